using Engine.Core;

namespace Game.Ragdoll;

/// <summary>One skin: the body type it fits and the model file of each limb kind it re-dresses.</summary>
public sealed class CharacterSkinSO : DataAsset
{
    /// <summary>The body type this skin fits.</summary>
    public CharacterSkinAvatarSO? avatar;

    /// <summary>Prefix of the model paths (streaming-assets relative), joined to each entry's file without a separator.</summary>
    public string parentPath = string.Empty;

    /// <summary>One entry per limb kind to re-dress; a later entry for the same kind wins.</summary>
    public SkinReplaceData[] skinData = [];
}
