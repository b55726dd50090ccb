namespace Game.Ragdoll;

/// <summary>The kind of a limb. Left and right limbs share a value, so skins and look-ups treat both sides alike.</summary>
public enum RagdollPartType
{
    /// <summary>Not a known limb.</summary>
    None = 0,

    /// <summary>The upper torso.</summary>
    Chest = 1,

    /// <summary>The head.</summary>
    Head = 2,

    /// <summary>The pelvis, the root of the limb tree.</summary>
    Hips = 3,

    /// <summary>A foot.</summary>
    Foot = 4,

    /// <summary>A hand.</summary>
    Hand = 5,

    /// <summary>A forearm.</summary>
    LowerArm = 6,

    /// <summary>An upper arm.</summary>
    UpperArm = 7,

    /// <summary>A shin.</summary>
    LowerLeg = 8,

    /// <summary>A thigh.</summary>
    UpperLeg = 9,

    /// <summary>The lower torso between hips and chest.</summary>
    Spine = 10,
}
