using ContentGen.Voxels;

namespace ContentGen.Models;

/// <summary>Bombs and things that burn or blow up, and the projectiles the guns fire.</summary>
public static class ExplosiveModels
{
    private static readonly Rgb Fuse = Rgb.Hex(0x8A6A3A);
    private static readonly Rgb Spark = Rgb.Hex(0xFFE040);
    private static readonly Rgb Flame = Rgb.Hex(0xFF8A1A);

    /// <summary>A red jerrycan with a handle, a yellow cap and the usual pressed X on its sides.</summary>
    public static SceneCanvas GasCan()
    {
        var m = new SceneCanvas(10, 13, 5);
        Rgb red = Rgb.Hex(0xD8261E);
        m.Slab(0, 0, 9, 10, red);
        m.Slab(0, 0, 9, 0, red.Shade(0.75));
        m.Faces(1, 1, 8, 9, red.Shade(0.88));
        for (int i = 0; i <= 7; i++)
        {
            m.Faces(1 + i, 2 + i, 1 + i, 2 + i, red.Shade(1.12));
            m.Faces(8 - i, 2 + i, 8 - i, 2 + i, red.Shade(1.12));
        }

        // Handles: one bar across the top with gaps under it.
        m.Slab(1, 11, 6, 11, 1, 3, red.Shade(0.9));
        m.Slab(1, 10, 1, 11, 1, 3, red.Shade(0.9));
        m.Slab(6, 10, 6, 11, 1, 3, red.Shade(0.9));
        m.ClearBox(2, 11, 2, 5, 11, 2);
        m.Slab(7, 11, 9, 12, 1, 3, Rgb.Hex(0xF2C21E));
        m.Slab(8, 12, 9, 12, 2, 2, Rgb.Hex(0xC89A10));
        m.Texture(Rng.For("GasCan"), 0.03);
        return m;
    }

    /// <summary>A green glass bottle with a burning rag stuffed into its neck.</summary>
    public static SceneCanvas Molotov()
    {
        var m = new SceneCanvas(7, 15, 7);
        Rgb glass = Rgb.Hex(0x3E8A44), liquid = Rgb.Hex(0xD88A1A);
        m.Column(3, 3, 3.1, 0, 6, glass);
        m.Column(3, 3, 2.2, 7, 7, glass);
        m.Column(3, 3, 1.2, 8, 10, glass.Shade(1.1));
        m.Paint((x, y, z, c) => y >= 1 && y <= 4 && (z == 0 || x == 0 || x == 6) && c == glass ? liquid : null);
        m.Paint((x, y, z, c) => x == 1 && z == 0 && y >= 2 && y <= 6 ? Rgb.Hex(0xB8F0C0) : null);
        m.Box(3, 11, 3, 3, 12, 3, Rgb.Hex(0xE8DEC0));
        m.Box(2, 11, 2, 3, 11, 3, Rgb.Hex(0xD8CCAA));
        m.Box(4, 12, 3, 4, 12, 3, Rgb.Hex(0xE8DEC0));
        m.Box(3, 13, 3, 4, 13, 3, Flame);
        m.Set(3, 14, 3, Spark);
        m.Set(5, 13, 3, Rgb.Hex(0xFF5A10));
        m.Texture(Rng.For("Molotov"), 0.03);
        return m;
    }

    /// <summary>The cartoon bomb: a black ball with a metal cap and a lit fuse.</summary>
    public static SceneCanvas Bomb()
    {
        var m = new SceneCanvas(12, 14, 10);
        Rgb black = Rgb.Hex(0x24242C);
        m.Ellipsoid(5, 5, 4.5, 5.1, 5.1, 4.6, black);
        m.Paint((x, y, z, c) => x <= 3 && y >= 6 && z <= 2 ? black.Shade(1.9) : null);
        m.Paint((x, y, z, c) => x <= 2 && y >= 7 && z <= 1 ? Rgb.Hex(0x9098A8) : null);
        m.Column(5, 4.5, 1.6, 10, 11, Rgb.Hex(0x8A8E96));
        m.Line(6, 12, 8, 12, 4, 4, Fuse);
        m.Set(9, 13, 4, Flame);
        m.Set(10, 13, 4, Spark);
        m.Set(9, 13, 3, Spark);
        m.Set(11, 12, 4, Flame);
        return m;
    }

    /// <summary>Sticks of dynamite taped together with a red digital timer strapped on the front.</summary>
    public static SceneCanvas TimeBomb()
    {
        var m = new SceneCanvas(12, 8, 6);
        Rgb stick = Rgb.Hex(0xC8281E);
        m.Rod(1.5, 3.5, 1.6, 0, 11, stick.Shade(0.9));
        m.Rod(4.5, 3.5, 1.6, 0, 11, stick.Shade(0.95));
        m.Rod(3.0, 1.5, 1.6, 0, 11, stick);
        m.Paint((x, y, z, c) => x == 0 || x == 11 ? Rgb.Hex(0xE8D8B0) : null);
        m.Paint((x, y, z, c) => x == 2 || x == 9 ? Rgb.Hex(0x2A2A30) : null);
        m.Slab(3, 1, 8, 5, 0, 0, Rgb.Hex(0x2A2A30));
        m.Box(4, 2, 0, 7, 4, 0, Rgb.Hex(0x400808));
        m.Box(4, 2, 0, 4, 4, 0, Rgb.Hex(0xFF3020));
        m.Box(6, 2, 0, 7, 2, 0, Rgb.Hex(0xFF3020));
        m.Box(6, 4, 0, 7, 4, 0, Rgb.Hex(0xFF3020));
        m.Box(7, 2, 0, 7, 4, 0, Rgb.Hex(0xFF3020));
        m.Line(8, 6, 10, 7, 2, 2, Rgb.Hex(0x2A60E0));
        m.Line(3, 6, 1, 7, 2, 2, Rgb.Hex(0xE8E030));
        return m;
    }

    /// <summary>A pineapple grenade: ribbed olive body, spoon and ring.</summary>
    public static SceneCanvas Grenade()
    {
        var m = new SceneCanvas(8, 11, 7);
        Rgb olive = Rgb.Hex(0x55622E);
        m.Ellipsoid(3.5, 3.8, 3, 3.4, 3.9, 3.1, olive);
        m.Paint((x, y, z, c) => (y % 2 == 0) ^ (x % 2 == 0) ? olive.Shade(0.78) : null);
        m.Column(3.5, 3, 1.6, 7, 8, Rgb.Hex(0x7A7E84));
        m.Box(4, 8, 3, 6, 8, 3, Rgb.Hex(0x9A9EA4));
        m.Box(6, 3, 3, 6, 8, 3, Rgb.Hex(0x9A9EA4));
        m.Box(2, 9, 3, 3, 10, 3, Rgb.Hex(0xC8A030));
        m.Box(1, 9, 3, 1, 10, 3, Rgb.Hex(0xC8A030));
        m.Clear(2, 9, 3);
        return m;
    }

    /// <summary>A brass round lying along x, its copper tip toward +x.</summary>
    public static SceneCanvas Bullet()
    {
        var m = new SceneCanvas(6, 3, 3);
        m.Rod(1, 1, 1.5, 0, 3, Rgb.Hex(0xD8A83A));
        m.Rod(1, 1, 1.5, 0, 0, Rgb.Hex(0xA87A22));
        m.Rod(1, 1, 1.1, 4, 4, Rgb.Hex(0xC86A3A));
        m.Set(5, 1, 1, Rgb.Hex(0xD88A4A));
        return m;
    }

    /// <summary>The speaker character's rocket, pointing +x: a red body, a white band, a grey nose and four fins.</summary>
    public static SceneCanvas RocketSpeaker()
    {
        var m = new SceneCanvas(12, 5, 5);
        Rgb body = Rgb.Hex(0xD23A2A), fin = Rgb.Hex(0x3A3A46);
        m.Rod(2, 2, 1.6, 1, 8, body);
        m.Rod(2, 2, 1.6, 5, 5, Rgb.Hex(0xF2F2F2));
        m.Rod(2, 2, 1.1, 9, 10, Rgb.Hex(0xB8BCC8));
        m.Set(11, 2, 2, Rgb.Hex(0x8A8E98));
        m.Slab(0, 0, 2, 4, 2, 2, fin);
        m.Set(0, 2, 0, fin);
        m.Set(0, 2, 4, fin);
        m.Set(0, 2, 2, Rgb.Hex(0xFFB020));
        return m;
    }

    /// <summary>A ball of light: a white core inside layers of cyan glow.</summary>
    public static SceneCanvas LightBall()
    {
        var m = new SceneCanvas(7, 7, 7);
        m.Ellipsoid(3, 3, 3, 3.4, 3.4, 3.4, Rgb.Hex(0x40C8FF));
        m.Paint((x, y, z, c) => (x - 3) * (x - 3) + ((y - 3) * (y - 3)) + ((z - 3) * (z - 3)) <= 6 ? Rgb.Hex(0xA8ECFF) : null);
        m.Paint((x, y, z, c) => x <= 2 && y >= 4 && z <= 2 ? Rgb.Hex(0xF0FCFF) : null);
        return m;
    }
}
