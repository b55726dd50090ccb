namespace Game.Ragdoll;

/// <summary>The model file that one kind of limb wears in a skin.</summary>
/// <param name="ragdollPartType">The limb kind; left and right limbs share it and so the file.</param>
/// <param name="voxPath">The model file under the skin's <see cref="CharacterSkinSO.parentPath"/>.</param>
[Serializable]
public readonly record struct SkinReplaceData(RagdollPartType ragdollPartType, string voxPath);
