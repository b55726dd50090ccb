using ContentGen.Voxels;

namespace ContentGen.Characters;

/// <summary>Clothing layers, gear and patterns painted over the base look.</summary>
public static class Outerwear
{
    /// <summary>The limbs a shirt covers.</summary>
    public static readonly string[] TorsoLimbs = ["Chest", "Spine"];

    /// <summary>A safety vest over chest and spine, open at the front, with reflective bands.</summary>
    public static void SafetyVest(CharacterModel m, Rgb vest, Rgb band)
    {
        foreach (string name in TorsoLimbs)
        {
            LimbCanvas l = m[name];
            l.Paint((x, y, z, c) => l.OnSurface(x, y, z) && !(x == 0 && z >= (l.D / 2) - 1 && z <= l.D / 2) ? vest : null);
        }

        m["Chest"].Paint((x, y, z, c) => y == 1 && c == vest ? band : null);
        m["Spine"].Paint((x, y, z, c) => y == 0 && c == vest ? band : null);
    }

    /// <summary>A backpack on the chest's back with a flap and a bedroll on top.</summary>
    public static void Backpack(CharacterModel m, Rgb pack, Rgb strap)
    {
        LimbCanvas chest = m["Chest"];
        int w = chest.W, h = chest.H, d = chest.D;
        chest.Box(w, 0, 1, w + 1, h - 1, d - 2, pack);
        chest.Box(w + 1, h - 2, 1, w + 1, h - 1, d - 2, pack.Shade(0.85));
        chest.Box(w, h - 1, 0, w + 1, h - 1, d - 1, strap.Shade(1.1));
        foreach (int z in new[] { 1, d - 2 })
        {
            chest.Box(0, 0, z, 0, h - 1, z, strap);
        }
    }

    /// <summary>A cape hanging down the back from the shoulders.</summary>
    public static void Cape(CharacterModel m, Rgb cloth, Rgb lining)
    {
        LimbCanvas chest = m["Chest"];
        int w = chest.W, h = chest.H, d = chest.D;
        chest.Box(w, 0, 0, w, h - 1, d - 1, cloth);
        chest.Box(w + 1, 0, 1, w + 1, h - 2, d - 2, cloth.Shade(0.9));
        chest.Box(w, h - 1, 0, w, h - 1, d - 1, lining);
    }

    /// <summary>A fur collar of white with black tips around the chest's top.</summary>
    public static void FurCollar(CharacterModel m, Rgb fur, Rgb spots)
    {
        LimbCanvas chest = m["Chest"];
        chest.Paint((x, y, z, c) => y == chest.H - 1 ? ((x + z) % 3 == 0 ? spots : fur) : null);
        chest.Box(-1, chest.H - 1, 1, -1, chest.H - 1, chest.D - 2, fur);
        chest.Set(-1, chest.H - 1, chest.D / 2, spots);
        LimbCanvas shoulder = m["L_upper_arm"];
        shoulder.Band(shoulder.H - 1, shoulder.H - 1, fur);
    }

    /// <summary>A tabard down the front and back of the torso with an emblem on the chest.</summary>
    public static void Tabard(CharacterModel m, Rgb cloth, Rgb emblem)
    {
        foreach (string name in new[] { "Chest", "Spine", "Hips" })
        {
            LimbCanvas l = m[name];
            l.Paint((x, y, z, c) => (x == 0 || x == l.W - 1) && z >= 1 && z <= l.D - 2 ? cloth : null);
        }

        LimbCanvas chest = m["Chest"];
        int mid = chest.D / 2;
        chest.Box(0, 0, mid - 1, 0, chest.H - 1, mid, emblem);
        chest.Box(0, chest.H - 2, 1, 0, chest.H - 2, chest.D - 2, emblem);
    }

    /// <summary>Armour plates: the given limbs take the steel colour with lighter edges and darker seams.</summary>
    public static void Armour(CharacterModel m, Rgb steel, params string[] limbNames)
    {
        foreach (string name in limbNames)
        {
            LimbCanvas l = m[name];
            l.Paint((x, y, z, c) => y == 0 ? steel.Shade(0.78) : y == l.H - 1 ? steel.Shade(1.12) : steel);
        }
    }

    /// <summary>A panel of lights on the front of the chest and a vent grille on the spine.</summary>
    public static void ChestPanel(CharacterModel m, Rgb panel, Rgb[] lights)
    {
        LimbCanvas chest = m["Chest"];
        int h = chest.H, d = chest.D;
        chest.Box(-1, 1, 1, -1, h - 2, d - 2, panel);
        for (int i = 0; i < lights.Length && i < d - 2; i++)
        {
            chest.Set(-1, h - 2, 1 + i, lights[i]);
        }

        LimbCanvas spine = m["Spine"];
        for (int z = 1; z < spine.D - 1; z += 2)
        {
            spine.Set(0, 0, z, panel.Shade(0.6));
            spine.Set(0, 1, z, panel.Shade(0.6));
        }
    }

    /// <summary>Camouflage: blotches of the given colours over every cell of <paramref name="baseColors"/>, continuous across limbs.</summary>
    public static void Camouflage(CharacterModel m, Rgb[] baseColors, Rgb[] blotches, ulong seed)
    {
        foreach (LimbCanvas l in m.All)
        {
            l.Paint((x, y, z, c) =>
            {
                if (Array.IndexOf(baseColors, c) < 0)
                {
                    return null;
                }

                (int bx, int by, int bz) = l.BodyCell(x, y, z);
                int pick = (int)(Hash((ulong)(bx + 64) / 2, (ulong)(by + 64) / 2, (ulong)(bz + 64) / 2, seed) % (ulong)(blotches.Length + 1));
                return pick < blotches.Length ? blotches[pick] : null;
            });
        }
    }

    /// <summary>Polka dots on the cells of one colour.</summary>
    public static void PolkaDots(CharacterModel m, Rgb cloth, Rgb dot)
    {
        foreach (LimbCanvas l in m.All)
        {
            l.Paint((x, y, z, c) =>
            {
                (int bx, int by, int bz) = l.BodyCell(x, y, z);
                return c == cloth && ((bx + (2 * by) + (3 * bz) + 300) % 5 == 0) ? dot : null;
            });
        }
    }

    /// <summary>Horizontal stripes on the cells of one colour, alternating every <paramref name="every"/> rows.</summary>
    public static void Stripes(CharacterModel m, Rgb cloth, Rgb stripe, int every)
    {
        foreach (LimbCanvas l in m.All)
        {
            l.Paint((x, y, z, c) =>
            {
                (_, int by, _) = l.BodyCell(x, y, z);
                return c == cloth && (by / every) % 2 == 1 ? stripe : null;
            });
        }
    }

    /// <summary>Rips in the clothes (skin shows through) and dark stains, at random on the surface.</summary>
    public static void Tatters(CharacterModel m, Rgb[] cloth, Rgb skin, Rgb stain, double ripChance, double stainChance)
    {
        foreach (LimbCanvas l in m.All)
        {
            l.Paint((x, y, z, c) =>
            {
                if (Array.IndexOf(cloth, c) < 0)
                {
                    return null;
                }

                double roll = m.Random.NextDouble();
                return roll < ripChance ? skin : roll < ripChance + stainChance ? stain : null;
            });
        }
    }

    /// <summary>Pouches on the belt at the front and back of the hips.</summary>
    public static void Pouches(CharacterModel m, Rgb pouch)
    {
        LimbCanvas hips = m["Hips"];
        foreach (int z in new[] { 0, hips.D - 1 })
        {
            hips.Set(0, hips.H - 1, z, pouch);
            hips.Set(0, hips.H - 2, z, pouch.Shade(0.9));
            hips.Set(hips.W - 1, hips.H - 1, z, pouch);
        }
    }

    private static ulong Hash(ulong x, ulong y, ulong z, ulong seed)
    {
        ulong h = (x * 0x9E3779B97F4A7C15UL) ^ (y * 0xC2B2AE3D27D4EB4FUL) ^ (z * 0x165667B19E3779F9UL) ^ seed;
        h ^= h >> 29;
        h *= 0xBF58476D1CE4E5B9UL;
        h ^= h >> 32;
        return h;
    }
}
