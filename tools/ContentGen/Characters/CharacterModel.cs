using ContentGen.Voxels;

namespace ContentGen.Characters;

/// <summary>The sixteen limb models of one character while they are painted.</summary>
public sealed class CharacterModel
{
    private readonly Dictionary<string, LimbCanvas> limbs = new(StringComparer.Ordinal);

    /// <summary>Creates empty limbs for a body type.</summary>
    public CharacterModel(BodyType body, Outfit outfit, string seedName)
    {
        Body = body;
        Outfit = outfit;
        Random = Rng.For(seedName);
        foreach (LimbLayout layout in body.Limbs)
        {
            limbs[layout.Name] = new LimbCanvas(layout);
        }
    }

    /// <summary>The body type.</summary>
    public BodyType Body { get; }

    /// <summary>The base look.</summary>
    public Outfit Outfit { get; }

    /// <summary>The character's own random sequence (texture noise, wear, patterns).</summary>
    public Rng Random { get; }

    /// <summary>A limb's model.</summary>
    public LimbCanvas this[string name] => limbs[name];

    /// <summary>Both limbs of a pair, left first ("upper_arm" gives L_upper_arm and R_upper_arm).</summary>
    public (LimbCanvas Left, LimbCanvas Right) Pair(string suffix) => (limbs["L_" + suffix], limbs["R_" + suffix]);

    /// <summary>Every limb in the body type's order.</summary>
    public IEnumerable<LimbCanvas> All => Body.Limbs.Select(l => limbs[l.Name]);

    /// <summary>Replaces each right limb by the mirror image of its left twin.</summary>
    public void MirrorLeftToRight()
    {
        foreach (LimbLayout layout in Body.Limbs.Where(l => l.IsRight))
        {
            limbs[layout.Name] = limbs[BodyType.Mirror(layout.Name)].MirroredFor(layout);
        }
    }

    /// <summary>
    /// Adds a slight, seeded brightness wobble to every voxel so that large areas read as cloth, skin or metal
    /// rather than flat plastic; <paramref name="amount"/> is the largest change (0.04 = ±4 %).
    /// </summary>
    public void Texture(double amount)
    {
        foreach (LimbCanvas limb in All)
        {
            limb.Grid.Paint((_, _, _, c) => c.Shade(1.0 + (Random.Signed() * amount)));
        }
    }
}
