using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Game.Frame;

namespace Game.Ragdoll;

/// <summary>The sandbox's record of spawned objects, as far as ragdolls use it (targets, the living count).</summary>
public interface IRagdollSpawnTracking
{
    /// <summary>A new list of the spawned objects of one catalogue category, in spawn order.</summary>
    List<SceneObject> GetAllItemByCategory(int category);

    /// <summary>A ragdoll died: the living count drops by one (never below 0).</summary>
    void RemoveLimitOnDeath();

    /// <summary>
    /// The ragdoll on <paramref name="ragdoll"/> died. A tracker that knows which objects it spawned lowers the
    /// living count only for its own characters, and only once for each.
    /// </summary>
    void RemoveLimitOnDeath(SceneObject ragdoll) => RemoveLimitOnDeath();
}

/// <summary>The pooled flames that burning limbs wear.</summary>
public interface IRagdollFireEffects
{
    /// <summary>Puts a flame on <paramref name="part"/> and lets it die by fire after its <see cref="RagdollBodyPart.timeFireToDie"/>.</summary>
    void SetFireOnRagDoll(RagdollBodyPart part);

    /// <summary>Gives <paramref name="effect"/> back to its pool when it is one of the pooled flames; leaves other effects alone.</summary>
    void RestoreFireOnRagdollEffects(ParticleSystem effect);
}

/// <summary>The global attack switch of the sandbox's interface.</summary>
public interface IGlobalAttackSwitch
{
    /// <summary>Whether every character should be attacking.</summary>
    bool globalAttackState { get; }
}

/// <summary>An object's table of context actions, found by the action's type name.</summary>
public interface IContextActionHub
{
    /// <summary>The action registered under <paramref name="actionTypeName"/>, or null.</summary>
    object? GetActionItem(string actionTypeName);
}

/// <summary>The turn-around action: which side the object faces, and the call that turns it.</summary>
public interface IFacingAction
{
    /// <summary>1 when facing +x, 0 when facing −x.</summary>
    int currentDir { get; }

    /// <summary>Turns to the other side.</summary>
    void Action();
}

/// <summary>An on/off action such as attacking.</summary>
public interface IToggleAction
{
    /// <summary>Whether the action is on.</summary>
    bool actionState { get; }

    /// <summary>Switches the action.</summary>
    void Action();
}

/// <summary>An item a ragdoll hand can hold.</summary>
public interface IGrabbable
{
    /// <summary>Whether some hand holds it.</summary>
    bool isGrabbed { get; }

    /// <summary>The hand that holds it now, or null.</summary>
    Rigidbody? holder { get; }

    /// <summary>Stops it colliding with the holder's colliders.</summary>
    void IgnoreCollision(Collider[] colliders);

    /// <summary>Holds it at <paramref name="hand"/>; an item that cannot be held stays free (<see cref="isGrabbed"/> false).</summary>
    void AttachedTo(Rigidbody hand);

    /// <summary>Lets it go.</summary>
    void Remove();
}

/// <summary>A character steered by the player; a target for walking ragdolls while alive.</summary>
public interface IControllableCharacter
{
    /// <summary>Whether the character died.</summary>
    bool isDead { get; }
}

/// <summary>The builder of one limb's breakable model.</summary>
public interface IRagdollLimbModel
{
    /// <summary>Removes the plain preview mesh.</summary>
    void DestroyPreview();

    /// <summary>Switches whether hits break the model.</summary>
    void SetActiveDestruction(bool state);

    /// <summary>Builds the model once.</summary>
    void StartCreateDestruction();
}

/// <summary>Scenery with whole-number health that a limb damages when it hits it.</summary>
public interface IRagdollHittable
{
    /// <summary>Takes <paramref name="damage"/> points.</summary>
    void TakeDamage(int damage);
}

/// <summary>A character tool that holds the template of the limbs' blood effect.</summary>
public interface IRagdollBloodSource
{
    /// <summary>The blood effect template, or null.</summary>
    SceneObject? bloodPrefab { get; }
}

/// <summary>
/// Where a ragdoll finds the scene-wide parts it works with. Each is registered by its owner when the owner
/// exists and is handed out only while it is alive in the current engine run; callers test for null.
/// </summary>
public static class RagdollLinks
{
    private static readonly InstanceSlot<Component> Spawn = new();
    private static readonly InstanceSlot<Component> Fire = new();
    private static readonly InstanceSlot<Component> Attack = new();

    /// <summary>The spawn tracking of the scene, or null.</summary>
    public static IRagdollSpawnTracking? SpawnTracking => Spawn.Value as IRagdollSpawnTracking;

    /// <summary>The fire effects of the scene, or null.</summary>
    public static IRagdollFireEffects? FireEffects => Fire.Value as IRagdollFireEffects;

    /// <summary>The global attack switch of the scene, or null.</summary>
    public static IGlobalAttackSwitch? GlobalAttack => Attack.Value as IGlobalAttackSwitch;

    /// <summary>Registers the scene's spawn tracking (null clears it).</summary>
    public static void SetSpawnTracking<T>(T? owner)
        where T : Component, IRagdollSpawnTracking => Spawn.Set(owner);

    /// <summary>Registers the scene's fire effects (null clears them).</summary>
    public static void SetFireEffects<T>(T? owner)
        where T : Component, IRagdollFireEffects => Fire.Set(owner);

    /// <summary>Registers the scene's global attack switch (null clears it).</summary>
    public static void SetGlobalAttack<T>(T? owner)
        where T : Component, IGlobalAttackSwitch => Attack.Set(owner);
}
