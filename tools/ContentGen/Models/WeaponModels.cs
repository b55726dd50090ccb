/*
 * Builds weapons and a magnet, mostly from slabs, each method returning a new canvas through
 * ModelCatalog's delegates. Most canvases are three cells deep: thick parts span the whole depth,
 * while barrels, guards and edges take only z 1, the middle layer, through the two extra Slab
 * arguments. A detail has to follow the part it recolours, and a Paint rule keyed on position has
 * to run before later parts enter the cells it matches.
 */
using ContentGen.Voxels;

namespace ContentGen.Models;

/// <summary>Guns and blades. Guns point toward +x; blades point up.</summary>
public static class WeaponModels
{
    private static readonly Rgb Gunmetal = Rgb.Hex(0x3A3E46);
    private static readonly Rgb Steel = Rgb.Hex(0x8A929C);
    private static readonly Rgb Wood = Rgb.Hex(0x8A5A2E);

    /// <summary>A handgun: slide, barrel, trigger guard and a wooden grip.</summary>
    public static SceneCanvas Pistol()
    {
        var m = new SceneCanvas(11, 8, 3);
        m.Slab(0, 5, 10, 7, Gunmetal);
        m.Slab(0, 7, 10, 7, Gunmetal.Shade(1.25));
        m.Faces(1, 6, 8, 6, Gunmetal.Shade(0.8));
        m.Slab(10, 5, 10, 6, 1, 1, Rgb.Hex(0x14141A));
        m.Slab(0, 0, 3, 4, Wood);
        m.Slab(1, 1, 2, 3, 0, 0, Wood.Shade(1.2));
        // Bottom of the guard; with the upright after it, the slide above and the grip behind, it
        // closes a ring around the trigger.
        m.Slab(4, 2, 6, 2, 1, 1, Gunmetal);
        m.Slab(6, 3, 6, 4, 1, 1, Gunmetal);
        m.Slab(4, 3, 4, 4, 1, 1, Steel);
        m.Set(9, 7, 1, Steel);
        m.Set(1, 7, 1, Steel);
        return m;
    }

    /// <summary>An assault rifle: wooden stock and grip, long barrel, curved magazine and a sight.</summary>
    public static SceneCanvas Rifle()
    {
        var m = new SceneCanvas(26, 9, 3);
        m.Slab(0, 3, 5, 6, Wood);
        m.Slab(0, 2, 2, 6, Wood);
        m.Slab(0, 2, 0, 6, Wood.Shade(0.8));
        m.Slab(6, 4, 16, 6, Gunmetal);
        m.Slab(6, 6, 16, 6, Gunmetal.Shade(1.2));
        m.Slab(17, 5, 25, 5, 1, 1, Gunmetal.Shade(0.9));
        m.Slab(16, 4, 21, 4, 1, 1, Wood);
        m.Slab(16, 4, 21, 6, Wood.Shade(1.05));
        m.Slab(24, 5, 25, 7, 1, 1, Gunmetal);
        m.Slab(8, 0, 9, 3, Wood);
        m.Slab(11, 0, 13, 3, Gunmetal.Shade(0.8));
        // Adds a cell in front on the two lowest rows, the step that makes the magazine look
        // curved.
        m.Slab(12, 0, 14, 1, Gunmetal.Shade(0.8));
        m.Slab(10, 7, 14, 7, 1, 1, Gunmetal);
        m.Slab(11, 8, 11, 8, 1, 1, Gunmetal);
        m.Slab(14, 8, 14, 8, 1, 1, Gunmetal);
        m.Texture(Rng.For("Rifle"), 0.03);
        return m;
    }

    /// <summary>A white blaster with a glowing cyan orb that fires light balls.</summary>
    public static SceneCanvas LightBallGun()
    {
        var m = new SceneCanvas(16, 10, 5);
        Rgb shell = Rgb.Hex(0xECEEF2), trim = Rgb.Hex(0x3A6AE0), glow = Rgb.Hex(0x40D8FF);
        m.Slab(2, 4, 12, 8, 1, 3, shell);
        m.Slab(2, 8, 12, 8, 1, 3, shell.Shade(1.05));
        m.Slab(2, 4, 12, 4, 1, 3, trim);
        m.Rod(6, 2, 1.6, 12, 15, Steel);
        m.Slab(15, 5, 15, 7, 1, 3, glow);
        m.Slab(3, 0, 5, 4, 1, 3, Gunmetal);
        m.Slab(6, 2, 8, 2, 2, 2, Gunmetal);
        // Centred on the top row, y 9, so only the lower half fits and sinks into the shell. A
        // radius of 2.1 about z 2 makes it one cell wider than the shell on both sides.
        m.Ellipsoid(8, 9, 2, 2.1, 1.6, 2.1, glow);
        m.Set(7, 9, 0, Rgb.Hex(0xE8FCFF));
        m.Faces(3, 6, 11, 6, trim.Shade(1.2));
        return m;
    }

    /// <summary>A blade wreathed in flame: red-orange steel with a yellow edge and a flickering tip.</summary>
    public static SceneCanvas FireSword()
    {
        var m = new SceneCanvas(9, 26, 3);
        Rgb blade = Rgb.Hex(0xE8421A), edge = Rgb.Hex(0xFFD030), hot = Rgb.Hex(0xFF8A20);
        m.Slab(3, 7, 5, 21, blade);
        // Runs before the tip is added, since the tip also lies at x 4 above row 8 and would lose
        // its yellow.
        m.Paint((x, y, z, c) => x == 4 && y >= 8 ? hot : null);
        m.Slab(3, 7, 3, 21, 1, 1, edge);
        m.Slab(4, 22, 4, 23, 1, 1, edge);
        m.Set(4, 24, 1, Rgb.Hex(0xFFF0A0));
        foreach ((int x, int y) in new[] { (2, 12), (6, 15), (2, 18), (6, 10), (6, 20), (2, 9) })
        {
            // Right-hand flames pass y + 1, which swaps the two colours against the left side: (2,
            // 12) and (6, 15) both come out even, as 12 and 16, and match, while (2, 9) takes the
            // odd-row colour.
            m.Set(x, y, 1, x < 4 ? Flame(y) : Flame(y + 1));
            m.Set(x, y + 1, 1, Rgb.Hex(0xFFE060));
        }

        m.Slab(0, 5, 8, 6, Rgb.Hex(0x2A2228));
        m.Slab(0, 6, 0, 6, 1, 1, Rgb.Hex(0xF2C230));
        m.Slab(8, 6, 8, 6, 1, 1, Rgb.Hex(0xF2C230));
        m.Slab(4, 5, 4, 6, 0, 0, Rgb.Hex(0xFF3010));
        m.Slab(3, 1, 5, 4, 1, 1, Rgb.Hex(0x3A2A22));
        m.Slab(4, 1, 4, 4, Rgb.Hex(0x4A3428));
        m.Slab(3, 0, 5, 0, Rgb.Hex(0xF2C230));
        return m;

        static Rgb Flame(int y) => y % 2 == 0 ? Rgb.Hex(0xFF6A10) : Rgb.Hex(0xFFB020);
    }

    /// <summary>A pink blade with a heart for a guard and a heart at the pommel.</summary>
    public static SceneCanvas HeartSword()
    {
        var m = new SceneCanvas(9, 24, 3);
        Rgb blade = Rgb.Hex(0xF4A0C8), edge = Rgb.Hex(0xFFE0F0), heart = Rgb.Hex(0xE02050);
        m.Slab(3, 8, 5, 21, blade);
        m.Slab(3, 8, 3, 21, 1, 1, edge);
        m.Slab(4, 22, 4, 22, 1, 1, edge);
        m.Paint((x, y, z, c) => x == 4 && y > 8 && y % 3 == 0 ? Rgb.Hex(0xFFC8E0) : null);

        // Heart guard: two lobes on top of a point.
        m.Slab(0, 6, 3, 8, heart);
        m.Slab(5, 6, 8, 8, heart);
        m.Slab(1, 5, 7, 6, heart);
        m.Slab(2, 4, 6, 4, heart);
        m.Slab(3, 3, 5, 3, heart);
        // Trims row 8 at both outer corners and in the middle, which shapes the two lobes. The
        // middle cut also removes the blade's lowest cells at x 4; the blade still meets the guard
        // at x 3 and 5.
        m.ClearBox(0, 8, 0, 0, 8, 2);
        m.ClearBox(8, 8, 0, 8, 8, 2);
        m.ClearBox(4, 8, 0, 4, 8, 2);
        m.Set(1, 7, 0, Rgb.Hex(0xFF8AA8));
        m.Set(6, 7, 0, Rgb.Hex(0xFF8AA8));
        m.Slab(4, 0, 4, 3, Rgb.Hex(0xF8F0F4));
        m.Slab(3, 0, 5, 0, heart);
        return m;
    }

    /// <summary>The monkey king's staff: red lacquer with gold caps and bands.</summary>
    public static SceneCanvas WukongStaff()
    {
        var m = new SceneCanvas(3, 30, 3);
        Rgb red = Rgb.Hex(0xC8201E), gold = Rgb.Hex(0xF2C230);
        m.Slab(0, 0, 2, 29, red);
        // Skips the core, which the outer cells hide. Elsewhere the dark marks climb at a slant:
        // at x 0, z 0 they fall on y 5, 10, 15 and 20, and one cell further along x they sit a row
        // lower.
        m.Paint((x, y, z, c) => x == 1 && z == 1 ? null : (y + x + z) % 5 == 0 ? red.Shade(0.85) : null);
        m.Slab(0, 0, 2, 3, gold);
        m.Slab(0, 26, 2, 29, gold);
        m.Slab(0, 4, 2, 4, gold.Shade(0.8));
        m.Slab(0, 25, 2, 25, gold.Shade(0.8));
        m.Paint((x, y, z, c) => (y == 1 || y == 28) ? gold.Shade(1.2) : null);
        return m;
    }

    /// <summary>The classic horseshoe magnet, red with silver poles.</summary>
    public static SceneCanvas Magnet()
    {
        var m = new SceneCanvas(12, 12, 4);
        Rgb red = Rgb.Hex(0xD8241E), pole = Rgb.Hex(0xD8DCE2);
        m.Disc(5.5, 6.5, 5.6, 0, 3, red);
        // Compares squared distances to cut a round hole: (5, 5) gives 2.5, under 5.76, and goes,
        // while (5, 4) gives 6.5 and stays for now. Each has to allow a cell to be cleared while
        // it is being visited.
        m.Each((x, y, z) =>
        {
            double dx = x - 5.5, dy = y - 6.5;
            if ((dx * dx) + (dy * dy) <= 2.4 * 2.4)
            {
                m.Clear(x, y, z);
            }
        });
        // Opens the ring downward by removing its lower middle, (5, 4) included; the legs have to
        // be drawn after this, on either side of the gap.
        m.ClearBox(3, 0, 0, 8, 6, 3);
        m.Slab(0, 0, 2, 6, red);
        m.Slab(9, 0, 11, 6, red);
        m.Slab(0, 0, 2, 2, pole);
        m.Slab(9, 0, 11, 2, pole);
        m.Faces(1, 7, 1, 9, red.Shade(1.25));
        return m;
    }
}
