using Engine.Core;

namespace Game.Ragdoll;

/// <summary>The identity of one ragdoll body type; a ragdoll names its own, skins name the one they fit.</summary>
public sealed class CharacterSkinAvatarSO : DataAsset;
