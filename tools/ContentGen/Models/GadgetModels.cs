using ContentGen.Voxels;

namespace ContentGen.Models;

/// <summary>The special items: charging, hopping, spawning and cutting bombs, the lightning gun and the thunderbolt.</summary>
public static class GadgetModels
{
    private static readonly Rgb Metal = Rgb.Hex(0x9AA2AC);
    private static readonly Rgb Dark = Rgb.Hex(0x2A2E36);

    /// <summary>The charging bomb: a steel canister with a glowing blue core and a row of charge lights.</summary>
    public static SceneCanvas Ebomb()
    {
        var m = new SceneCanvas(11, 13, 11);
        Rgb core = Rgb.Hex(0x30A8FF);
        m.Column(5, 5, 5.2, 2, 10, core);
        m.Column(5, 5, 5.4, 0, 1, Metal);
        m.Column(5, 5, 5.4, 11, 12, Metal);
        m.Column(5, 5, 2, 12, 12, Metal.Shade(1.15));
        m.Paint((x, y, z, c) => c == core && (x + z) % 4 == 0 ? Metal.Shade(0.9) : null);
        m.Paint((x, y, z, c) => c == core && y >= 5 && y <= 7 && z <= 2 ? Rgb.Hex(0xC8F0FF) : null);
        for (int i = 0; i < 4; i++)
        {
            m.Set(3 + (2 * i), 1, 0, i < 2 ? Rgb.Hex(0x40FF60) : Rgb.Hex(0x206030));
        }

        // A lightning mark on the front.
        m.Line(6, 9, 4, 6, 0, 0, Rgb.Hex(0xFFE040));
        m.Line(4, 6, 6, 6, 0, 0, Rgb.Hex(0xFFE040));
        m.Line(6, 6, 4, 3, 0, 0, Rgb.Hex(0xFFE040));
        return m;
    }

    /// <summary>The hopping bomb: a white bunny with a strapped charge and a fuse between its ears.</summary>
    public static SceneCanvas ExplosiveBunny()
    {
        var m = new SceneCanvas(11, 16, 8);
        Rgb fur = Rgb.Hex(0xF4F2EE), pink = Rgb.Hex(0xF4A0B4);
        m.Ellipsoid(5, 4, 3.5, 4.6, 4.2, 3.6, fur);
        m.Ellipsoid(4, 9, 3.5, 3.2, 2.8, 2.9, fur);
        m.Slab(2, 11, 3, 15, 2, 4, fur);
        m.Slab(5, 11, 6, 14, 2, 4, fur);
        m.Slab(2, 12, 3, 14, 2, 2, pink);
        m.Slab(5, 12, 6, 13, 2, 2, pink);
        m.Set(2, 9, 1, Rgb.Hex(0xD01818));
        m.Set(5, 9, 1, Rgb.Hex(0xD01818));
        m.Set(1, 8, 2, pink);
        m.Set(3, 7, 1, pink);
        m.Ellipsoid(10, 3, 3.5, 1.4, 1.4, 1.4, fur.Shade(0.95));
        m.Paint((x, y, z, c) => y == 4 || y == 5 ? Rgb.Hex(0xC8281E) : null);
        m.Slab(4, 4, 6, 5, 0, 0, Rgb.Hex(0x2A2A30));
        m.Set(5, 4, 0, Rgb.Hex(0xFF3020));
        m.Slab(4, 12, 4, 13, 3, 3, Rgb.Hex(0x8A6A3A));
        m.Set(4, 14, 3, Rgb.Hex(0xFFB020));
        m.Set(4, 15, 3, Rgb.Hex(0xFFE040));
        m.Slab(1, 0, 3, 0, 1, 5, fur.Shade(0.9));
        m.Slab(6, 0, 8, 0, 1, 5, fur.Shade(0.9));
        return m;
    }

    /// <summary>The spawning hat: a magician's top hat with bunny ears poking out and a sparkle.</summary>
    public static SceneCanvas ExplosiveBunnyHat()
    {
        var m = new SceneCanvas(13, 15, 11);
        Rgb hat = Rgb.Hex(0x22222A), band = Rgb.Hex(0xD82828);
        m.Column(6, 5, 6.2, 0, 0, hat.Shade(0.9));
        m.Column(6, 5, 4.1, 1, 8, hat);
        m.Column(6, 5, 4.1, 2, 3, band);
        m.Column(6, 5, 3.2, 8, 8, Rgb.Hex(0x101014));
        m.Slab(4, 9, 5, 13, 4, 5, Rgb.Hex(0xF4F2EE));
        m.Slab(7, 9, 8, 12, 4, 5, Rgb.Hex(0xF4F2EE));
        m.Slab(4, 10, 5, 12, 4, 4, Rgb.Hex(0xF4A0B4));
        m.Slab(7, 10, 8, 11, 4, 4, Rgb.Hex(0xF4A0B4));
        foreach ((int x, int y) in new[] { (1, 12), (11, 13), (10, 10), (2, 9) })
        {
            m.Set(x, y, 5, Rgb.Hex(0xFFE860));
            m.Set(x + 1, y, 5, Rgb.Hex(0xFFF8C0));
        }

        return m;
    }

    /// <summary>The cutting bomb: an armoured box with a red lens on every side and a warning light on top.</summary>
    public static SceneCanvas LazerCutBomb()
    {
        var m = new SceneCanvas(11, 11, 9);
        m.Box(1, 0, 1, 9, 8, 7, Metal);
        m.Box(1, 0, 1, 9, 0, 7, Dark);
        m.Paint((x, y, z, c) => y == 8 && (x + z) % 2 == 0 ? Metal.Shade(1.15) : null);
        Rgb lens = Rgb.Hex(0xFF2020), rim = Dark;
        m.Box(0, 3, 3, 0, 5, 5, rim);
        m.Box(10, 3, 3, 10, 5, 5, rim);
        m.Set(0, 4, 4, lens);
        m.Set(10, 4, 4, lens);
        m.Box(4, 3, 0, 6, 5, 0, rim);
        m.Set(5, 4, 0, lens);
        m.Box(4, 9, 3, 6, 9, 5, Dark);
        m.Set(5, 10, 4, Rgb.Hex(0xFF4040));
        for (int x = 1; x <= 9; x++)
        {
            m.Set(x, 1, 0, x % 2 == 0 ? Rgb.Hex(0xF2C21E) : Rgb.Hex(0x1E1E22));
        }

        return m;
    }

    /// <summary>The lightning gun: a grip and body carrying copper coils and a glowing emitter.</summary>
    public static SceneCanvas LightningGun()
    {
        var m = new SceneCanvas(18, 10, 5);
        Rgb copper = Rgb.Hex(0xC87A3A), glow = Rgb.Hex(0x8AE8FF);
        m.Slab(0, 4, 6, 7, 1, 3, Dark);
        m.Slab(1, 0, 3, 4, 1, 3, Rgb.Hex(0x5A3A26));
        m.Slab(4, 2, 5, 2, 2, 2, Dark);
        m.Rod(5.5, 2, 1.6, 6, 13, Metal);
        for (int x = 7; x <= 12; x += 2)
        {
            m.Rod(5.5, 2, 2.4, x, x, copper);
        }

        m.Rod(5.5, 2, 2.2, 14, 15, Dark);
        m.Rod(5.5, 2, 1.3, 16, 17, glow);
        m.Set(17, 5, 2, Rgb.Hex(0xF0FFFF));
        m.Slab(2, 8, 5, 8, 2, 2, Metal);
        m.Slab(3, 9, 4, 9, 2, 2, glow);
        return m;
    }

    /// <summary>A golden thunderbolt: the classic jagged bolt with a bright core line.</summary>
    public static SceneCanvas Thunderbolt()
    {
        var m = new SceneCanvas(12, 22, 3);
        Rgb gold = Rgb.Hex(0xFFC81E), core = Rgb.Hex(0xFFF6B0);
        m.Polygon(0, 2, gold, (7, 22), (12, 22), (7.5, 13), (11, 13), (2, 0), (4.5, 10), (1, 10));
        m.Paint((x, y, z, c) => z == 0 && y < 21 && y > 1 && m.Filled(x - 1, y, z) && m.Filled(x + 1, y, z) && (x + y) % 4 == 0 ? core : null);
        m.Paint((x, y, z, c) => y >= 20 ? gold.Shade(1.1) : y <= 2 ? gold.Shade(0.85) : null);
        return m;
    }
}
