using ContentGen.Voxels;

namespace ContentGen.Characters;

/// <summary>
/// Things worn on the head. They use the room the head's model keeps around its core: one cell in front,
/// behind and to each side, four above. Coordinates are the head's own (x = 0 is the face side).
/// </summary>
public static class Headgear
{
    /// <summary>A builder's hard hat: a rounded shell with a brim and a ridge along the top.</summary>
    public static void HardHat(LimbCanvas head, Rgb color)
    {
        int w = head.W, h = head.H, d = head.D;
        head.ClearBox(0, h, 0, w - 1, h + 3, d - 1);
        head.Box(-1, h - 1, -1, w, h - 1, d, color.Shade(0.9));
        head.Box(0, h, 0, w - 1, h + 1, d - 1, color);
        head.Box(1, h + 2, 1, w - 2, h + 2, d - 2, color);
        head.Box(-1, h - 1, 1, -1, h - 1, d - 2, color.Shade(0.8));
        head.Box(1, h + 2, (d / 2) - 1, w - 2, h + 2, d / 2, color.Shade(1.15));
        head.Box(0, h + 1, (d / 2) - 1, 0, h + 1, d / 2, color.Shade(1.15));
    }

    /// <summary>A soldier's helmet: a dome that comes down over the back and sides, with a chin strap.</summary>
    public static void ArmyHelmet(LimbCanvas head, Rgb color, Rgb strap)
    {
        int w = head.W, h = head.H, d = head.D;
        head.ClearBox(0, h, 0, w - 1, h + 3, d - 1);
        head.Box(-1, h - 1, -1, w, h, d, color);
        head.Box(0, h + 1, 0, w - 1, h + 1, d - 1, color.Shade(1.08));
        head.Box(1, h + 2, 1, w - 2, h + 2, d - 2, color.Shade(1.12));
        head.Box(2, h - 3, -1, w, h - 2, -1, color.Shade(0.92));
        head.Box(2, h - 3, d, w, h - 2, d, color.Shade(0.92));
        head.Box(w, h - 3, 0, w, h - 2, d - 1, color.Shade(0.92));
        head.Box(-1, h - 1, -1, -1, h - 1, d, color.Shade(0.8));
        foreach (int z in new[] { 0, d - 1 })
        {
            head.Box(2, 0, z, 2, h - 4, z, strap);
        }

        head.Box(2, 0, 1, 2, 0, d - 2, strap);
    }

    /// <summary>A closed knight's helm with a dark visor slit, breathing holes and a plume.</summary>
    public static void KnightHelm(LimbCanvas head, Rgb steel, Rgb plume)
    {
        int w = head.W, h = head.H, d = head.D;
        head.ClearBox(-1, 0, -1, w, h + 3, d);
        head.Box(-1, 0, -1, w, h, d, steel);
        head.Box(0, h + 1, 0, w - 1, h + 1, d - 1, steel.Shade(1.1));
        head.Box(-1, h, -1, w, h, d, steel.Shade(0.9));
        Rgb slit = Rgb.Hex(0x14161C);
        int y = h / 2;
        head.Box(-1, y, 0, -1, y, d - 1, slit);
        head.Box(-1, y, -1, 1, y, -1, slit);
        head.Box(-1, y, d, 1, y, d, slit);
        head.Box(-1, y + 1, -1, w, y + 1, -1, steel.Shade(1.12));
        head.Box(-1, y + 1, d, w, y + 1, d, steel.Shade(1.12));
        for (int z = 1; z < d - 1; z += 2)
        {
            head.Set(-1, 1, z, slit);
        }

        head.Box(-1, 0, (d / 2) - 1, -1, h, d / 2, steel.Shade(1.2));
        head.Box(-1, y, (d / 2) - 1, -1, y, d / 2, slit);
        head.Box(1, h + 2, (d / 2) - 1, w - 1, h + 2, d / 2, plume);
        head.Box(2, h + 3, (d / 2) - 1, w, h + 3, d / 2, plume.Shade(1.1));
        head.Box(w, h, (d / 2) - 1, w, h + 2, d / 2, plume.Shade(0.85));
    }

    /// <summary>A gold crown: a band with five points and gems in front and on the sides.</summary>
    public static void Crown(LimbCanvas head, Rgb gold, Rgb gem, Rgb gem2)
    {
        int w = head.W, h = head.H, d = head.D;
        head.ClearBox(0, h, 0, w - 1, h + 3, d - 1);
        for (int x = 0; x < w; x++)
        {
            for (int z = 0; z < d; z++)
            {
                bool rim = x == 0 || z == 0 || x == w - 1 || z == d - 1;
                if (rim)
                {
                    head.Set(x, h, z, gold);
                    head.Set(x, h + 1, z, gold.Shade(1.08));
                    bool point = (x + z) % 2 == 0;
                    if (point)
                    {
                        head.Set(x, h + 2, z, gold.Shade(1.15));
                    }
                }
            }
        }

        foreach ((int x, int z) in new[] { (0, 0), (0, d - 1), (w - 1, 0), (w - 1, d - 1), (0, d / 2), (w / 2, 0), (w / 2, d - 1) })
        {
            head.Set(x, h + 3, z, gold.Shade(1.25));
        }

        head.Set(0, h, (d / 2) - 1, gem);
        head.Set(0, h, d / 2, gem);
        head.Set(w / 2, h, 0, gem2);
        head.Set(w / 2, h, d - 1, gem2);
        head.Set(w / 2 - 1, h, 0, gem);
        head.Set(w / 2 - 1, h, d - 1, gem);
    }

    /// <summary>A robot's wrap-around visor: a glowing band across the front and the front half of each side.</summary>
    public static void Visor(LimbCanvas head, Rgb glow, Rgb frame)
    {
        int w = head.W, d = head.D;
        int y = head.H / 2;
        head.Box(-1, y - 1, 0, -1, y + 1, d - 1, frame);
        head.Box(-1, y, 0, -1, y, d - 1, glow);
        foreach (int z in new[] { 0, d - 1 })
        {
            head.Box(0, y - 1, z, (w / 2) - 1, y + 1, z, frame);
            head.Box(0, y, z, (w / 2) - 1, y, z, glow);
        }

        head.Set(-1, y, 1, glow.Shade(1.2));
        head.Set(-1, y, d - 2, glow.Shade(1.2));
    }

    /// <summary>An antenna on top of the head with a bright tip.</summary>
    public static void Antenna(LimbCanvas head, Rgb rod, Rgb tip)
    {
        int h = head.H;
        int x = head.W / 2, z = head.D / 2;
        head.Box(x - 1, h, z - 1, x, h, z, rod.Shade(0.8));
        head.Set(x, h + 1, z, rod);
        head.Set(x, h + 2, z, rod);
        head.Set(x, h + 3, z, tip);
    }

    /// <summary>A big round red nose in front of the face.</summary>
    public static void ClownNose(LimbCanvas head, Rgb color)
    {
        int y = Wardrobe.EyeRow(head) - 1, d = head.D;
        head.Box(-1, y, (d / 2) - 1, -1, y + 1, d / 2, color);
        head.Set(-1, y + 1, (d / 2) - 1, color.Shade(1.3));
    }

    /// <summary>A beard over the chin and jaw that leaves the nose free.</summary>
    public static void Beard(LimbCanvas head, Rgb color)
    {
        int d = head.D, nose = Wardrobe.EyeRow(head) - 1;
        head.Box(-1, 0, 0, -1, nose - 1, d - 1, color);
        head.Box(-1, nose, 0, -1, nose, (d / 2) - 2, color);
        head.Box(-1, nose, (d / 2) + 1, -1, nose, d - 1, color);
        head.Box(-1, 0, 1, -1, 0, d - 2, color.Shade(0.9));
        foreach (int z in new[] { 0, d - 1 })
        {
            head.Box(0, 0, z, 2, nose, z, color);
        }

        head.Box(0, 0, 1, head.W - 3, 0, d - 2, color);
    }

    /// <summary>A moustache under the nose.</summary>
    public static void Moustache(LimbCanvas head, Rgb color)
    {
        int y = Wardrobe.EyeRow(head) - 2, d = head.D;
        head.Box(-1, y, 1, -1, y, d - 2, color);
        head.Set(0, y, 0, color);
        head.Set(0, y, d - 1, color);
    }

    /// <summary>A cloth band around the forehead, tied at the back with two loose tails.</summary>
    public static void Headband(LimbCanvas head, Rgb color)
    {
        int w = head.W, d = head.D, y = (head.H / 2) + 1;
        for (int x = 0; x < w; x++)
        {
            for (int z = 0; z < d; z++)
            {
                if (x == 0 || z == 0 || x == w - 1 || z == d - 1)
                {
                    head.Set(x, y, z, color);
                }
            }
        }

        head.Box(w, y - 2, (d / 2) - 1, w, y, (d / 2) - 1, color.Shade(0.9));
        head.Box(w, y - 3, d / 2, w, y, d / 2, color);
    }

    /// <summary>A mask that hides everything but a strip across the eyes.</summary>
    public static void NinjaHood(LimbCanvas head, Rgb cloth, Rgb skin, Rgb eye)
    {
        int w = head.W, h = head.H, d = head.D;
        int y = Wardrobe.EyeRow(head);
        head.Paint((x, yy, z, c) => cloth.Shade(0.95 + ((x + yy + z) % 3 * 0.04)));
        head.Box(0, h, 0, w - 1, h, d - 1, cloth);
        foreach (int z in new[] { 0, d - 1 })
        {
            head.Box(0, y, z, 2, y + 1, z, skin);
            head.Box(0, y, z, 0, y + 1, z, eye);
        }

        head.Box(0, y, 1, 0, y + 1, d - 2, skin);
        head.Box(0, y, 1, 0, y + 1, 1, eye);
        head.Box(0, y, d - 2, 0, y + 1, d - 2, eye);
    }

    /// <summary>A tall top hat with a band.</summary>
    public static void TopHat(LimbCanvas head, Rgb color, Rgb band)
    {
        int w = head.W, h = head.H, d = head.D;
        head.ClearBox(0, h, 0, w - 1, h + 3, d - 1);
        head.Box(-1, h, -1, w, h, d, color);
        head.Box(1, h + 1, 1, w - 2, h + 3, d - 2, color);
        head.Box(1, h + 1, 1, w - 2, h + 1, d - 2, band);
    }

    /// <summary>A frog hood over the top, back and sides of the head, the face left open, with two bulging eyes on top.</summary>
    public static void FrogHood(LimbCanvas head, Rgb hood, Rgb eyeWhite, Rgb pupil)
    {
        int w = head.W, h = head.H, d = head.D;
        head.ClearBox(0, h, 0, w - 1, h + 3, d - 1);
        head.Paint((x, y, z, c) => x >= 2 || y >= h - 1 ? hood.Shade(0.96 + ((x + y + z) % 2 * 0.06)) : null);
        head.Box(-1, h - 1, 0, -1, h - 1, d - 1, hood.Shade(0.85));
        head.Box(0, h, 0, w - 1, h, d - 1, hood);
        foreach (int z in new[] { 0, d - 2 })
        {
            head.Box(0, h + 1, z, 2, h + 2, z + 1, hood);
            head.Box(-1, h + 1, z, -1, h + 2, z + 1, eyeWhite);
            head.Box(-1, h + 2, z, -1, h + 2, z + 1, pupil);
        }
    }
}
