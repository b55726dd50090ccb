namespace ContentGen.Characters;

/// <summary>
/// One character or skin: a body type, a base look and the steps that add its gear. <see cref="Decorate"/>
/// paints the left and middle limbs before the right side is mirrored from the left; <see cref="Finish"/>
/// runs afterwards for details that should differ between the sides.
/// </summary>
public sealed record CharacterDesign(string Name, string DisplayName, BodyType Body, Outfit Outfit, Action<CharacterModel> Decorate)
{
    /// <summary>Steps after mirroring (wear and tear, one-sided details); none by default.</summary>
    public Action<CharacterModel>? Finish { get; init; }

    /// <summary>Whether the character gets about by hopping instead of walking (the game builds it as a hopper).</summary>
    public bool Hops { get; init; }

    /// <summary>Whether the character is an animated fighter with abilities that the player may steer, not a ragdoll.</summary>
    public bool Animated { get; init; }

    /// <summary>How much the brightness of each voxel wobbles (0.04 = ±4 %).</summary>
    public double TextureAmount { get; init; } = 0.035;

    /// <summary>Paints the character from scratch; the same design always gives the same voxels.</summary>
    public CharacterModel Build()
    {
        var model = new CharacterModel(Body, Outfit, "character:" + Name);
        Wardrobe.Dress(model);
        Decorate(model);
        model.MirrorLeftToRight();
        Finish?.Invoke(model);
        model.Texture(TextureAmount);
        return model;
    }
}
