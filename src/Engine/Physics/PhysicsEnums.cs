namespace Engine.Physics;

/// <summary>Per-axis freeze flags of a <see cref="Rigidbody"/>, in world axes.</summary>
[Flags]
public enum RigidbodyConstraints
{
    /// <summary>Nothing frozen.</summary>
    None = 0,

    /// <summary>No motion along world x.</summary>
    FreezePositionX = 1 << 1,

    /// <summary>No motion along world y.</summary>
    FreezePositionY = 1 << 2,

    /// <summary>No motion along world z (keeps a body in its plane).</summary>
    FreezePositionZ = 1 << 3,

    /// <summary>No rotation about world x.</summary>
    FreezeRotationX = 1 << 4,

    /// <summary>No rotation about world y.</summary>
    FreezeRotationY = 1 << 5,

    /// <summary>No rotation about world z.</summary>
    FreezeRotationZ = 1 << 6,

    /// <summary>All three positions frozen.</summary>
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,

    /// <summary>All three rotations frozen.</summary>
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,

    /// <summary>Everything frozen.</summary>
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>How <see cref="Rigidbody.AddForce(System.Numerics.Vector3, ForceMode)"/> reads its argument.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over one fixed step (mass matters).</summary>
    Force = 0,

    /// <summary>An acceleration, applied over one fixed step (mass ignored).</summary>
    Acceleration = 5,

    /// <summary>An instant impulse in newton-seconds (mass matters).</summary>
    Impulse = 1,

    /// <summary>An instant change of velocity (mass ignored).</summary>
    VelocityChange = 2,
}

/// <summary>How a body's drawn pose is smoothed between fixed steps.</summary>
public enum RigidbodyInterpolation
{
    /// <summary>The transform shows the pose of the last fixed step.</summary>
    None,

    /// <summary>The transform shows a blend of the last two fixed-step poses.</summary>
    Interpolate,

    /// <summary>The transform shows the last pose moved ahead by the body's velocity.</summary>
    Extrapolate,
}

/// <summary>Collision detection of a fast body.</summary>
public enum CollisionDetectionMode
{
    /// <summary>Contacts found at the fixed steps only.</summary>
    Discrete,

    /// <summary>Swept detection against everything (continuous collision detection).</summary>
    Continuous,

    /// <summary>Swept detection (treated as <see cref="Continuous"/>).</summary>
    ContinuousDynamic,

    /// <summary>Speculative swept detection (treated as <see cref="Continuous"/>).</summary>
    ContinuousSpeculative,
}

/// <summary>Whether a query sees trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.queriesHitTriggers"/>.</summary>
    UseGlobal,

    /// <summary>Triggers are never reported.</summary>
    Ignore,

    /// <summary>Triggers are reported.</summary>
    Collide,
}

/// <summary>How a joint treats one of its six degrees of freedom.</summary>
public enum ConfigurableJointMotion
{
    /// <summary>No motion.</summary>
    Locked,

    /// <summary>Motion within the joint's limit.</summary>
    Limited,

    /// <summary>Free motion.</summary>
    Free,
}

/// <summary>How the friction or bounciness of two touching materials is combined.</summary>
public enum PhysicMaterialCombine
{
    /// <summary>The mean of the two values.</summary>
    Average = 0,

    /// <summary>The smaller value.</summary>
    Minimum = 2,

    /// <summary>The product of the two values.</summary>
    Multiply = 1,

    /// <summary>The larger value.</summary>
    Maximum = 3,
}
