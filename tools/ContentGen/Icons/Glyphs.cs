using ContentGen.Voxels;
using static ContentGen.Icons.Shapes;

namespace ContentGen.Icons;

/// <summary>The interface glyphs, drawn on a 128-pixel square.</summary>
public static class Glyphs
{
    private static readonly Rgb White = Rgb.Hex(0xFFFFFF);
    private static readonly Rgb Pale = Rgb.Hex(0xD6DCE8);

    /// <summary>Every glyph by icon name.</summary>
    public static IReadOnlyList<(string Name, Func<RgbaImage> Draw)> All { get; } =
    [
        ("Play", Play), ("Pause", Pause), ("Forward", Forward), ("Home", Home), ("Clear", Clear), ("Undo", Undo),
        ("Map", Map), ("Weather", Weather), ("Lock", Lock), ("AdBadge", AdBadge), ("Help", Help),
        ("Activate", Activate), ("Attack", Attack), ("Control", Control), ("Destroy", Destroy), ("Flip", Flip),
        ("Rockets", Rockets), ("SoundWave", SoundWave), ("FireRing", FireRing), ("Blast", Blast),
    ];

    private static RgbaImage Rockets()
    {
        // Two rockets climbing to the upper right, each a body, a pointed nose and a fin pair.
        Sdf Rocket(double x, double y) => Union(
            Capsule(x, y, x + 26, y - 26, 8),
            Polygon(2, (x + 22, y - 34), (x + 40, y - 40), (x + 34, y - 22)),
            Polygon(2, (x - 12, y - 4), (x - 2, y - 14), (x + 4, y + 4)),
            Polygon(2, (x + 4, y + 4), (x - 4, y + 14), (x + 14, y + 10)));
        return GlyphPainter.Paint(128, Plain(Union(Rocket(22, 70), Rocket(56, 100))));
    }

    private static RgbaImage SoundWave()
    {
        // A speaker cone with three arcs of sound going out to the right.
        Sdf cone = Union(Box(16, 50, 36, 78, 3), Polygon(3, (34, 52), (60, 30), (60, 98), (34, 76)));
        Sdf arcs = Union(Ring(60, 64, 20, 8), Ring(60, 64, 38, 8), Ring(60, 64, 56, 8));
        return GlyphPainter.Paint(128, Plain(Union(cone, Intersect(arcs, Intersect(HalfPlane(-1, 0, -72), Box(0, 8, 128, 120))))));
    }

    private static RgbaImage FireRing()
    {
        // A flame standing in a ring of fire on the ground.
        Sdf ring = Ring(64, 92, 34, 10);
        Sdf flame = Union(Circle(64, 74, 16), Polygon(2, (48, 72), (64, 18), (80, 72)));
        Sdf tongue = Subtract(flame, Union(Circle(64, 80, 7), Polygon(1, (58, 78), (64, 52), (70, 78))));
        return GlyphPainter.Paint(128, Plain(Union(Intersect(ring, HalfPlane(0, 1, 80)), tongue)));
    }

    private static RgbaImage Blast()
    {
        // A star burst: eight points round a round core.
        var points = new List<(double X, double Y)>();
        for (int i = 0; i < 16; i++)
        {
            double a = i * Math.PI / 8.0, r = i % 2 == 0 ? 56 : 26;
            points.Add((64 + (r * DetMath.Cos(a)), 64 + (r * DetMath.Sin(a))));
        }

        return GlyphPainter.Paint(128, Plain(Subtract(Polygon(2, [.. points]), Circle(64, 64, 12))));
    }

    private static GlyphLayer Plain(Sdf shape) => new(shape, White, Pale);

    private static RgbaImage Play() => GlyphPainter.Paint(128, Plain(Polygon(5, (42, 28), (42, 100), (100, 64))));

    private static RgbaImage Pause() => GlyphPainter.Paint(128, Plain(Union(Box(32, 26, 56, 102, 6), Box(72, 26, 96, 102, 6))));

    private static RgbaImage Forward() => GlyphPainter.Paint(
        128, Plain(Union(Polygon(4, (20, 34), (20, 94), (62, 64)), Polygon(4, (64, 34), (64, 94), (106, 64)))));

    private static RgbaImage Home()
    {
        Sdf roof = Polygon(4, (14, 64), (64, 20), (114, 64));
        Sdf body = Box(30, 56, 98, 106, 4);
        Sdf chimney = Box(80, 26, 94, 54, 2);
        Sdf door = Box(54, 74, 74, 107, 3);
        return GlyphPainter.Paint(128, Plain(Subtract(Union(roof, body, chimney), door)));
    }

    private static RgbaImage Clear()
    {
        Sdf lid = Union(Box(24, 30, 104, 40, 4), Subtract(Box(48, 18, 80, 34, 6), Box(56, 25, 72, 36, 2)));
        Sdf bin = Polygon(3, (32, 46), (96, 46), (88, 108), (40, 108));
        Sdf slots = Union(Box(47, 56, 54, 98, 3), Box(61, 56, 67, 98, 3), Box(74, 56, 81, 98, 3));
        return GlyphPainter.Paint(128, Plain(Union(lid, Subtract(bin, slots))));
    }

    private static RgbaImage Undo()
    {
        // An arc over the top and down the right side, with the arrow head at its left end.
        Sdf arc = Intersect(Ring(70, 66, 30, 16), Union(HalfPlane(0, 1, 66), HalfPlane(-1, 0, -70)));
        Sdf head = Polygon(3, (16, 58), (64, 58), (40, 90));
        Sdf tail = Box(56, 88, 72, 104, 3);
        return GlyphPainter.Paint(128, Plain(Union(arc, head, Intersect(tail, HalfPlane(1, 0, 71)))));
    }

    private static RgbaImage Map()
    {
        Sdf left = Polygon(2, (16, 30), (46, 20), (46, 98), (16, 108));
        Sdf middle = Polygon(2, (46, 20), (82, 30), (82, 108), (46, 98));
        Sdf right = Polygon(2, (82, 30), (112, 20), (112, 98), (82, 108));
        Sdf pin = Union(Circle(64, 54, 13), Polygon(1, (53, 60), (75, 60), (64, 82)));
        return GlyphPainter.Paint(
            128,
            new GlyphLayer(left, Rgb.Hex(0xF4E8C8), Rgb.Hex(0xE0CFA0)),
            new GlyphLayer(middle, Rgb.Hex(0xDCCB98), Rgb.Hex(0xC8B47A)),
            new GlyphLayer(right, Rgb.Hex(0xF4E8C8), Rgb.Hex(0xE0CFA0)),
            new GlyphLayer(Subtract(pin, Circle(64, 54, 5)), Rgb.Hex(0xF04A3A), Rgb.Hex(0xC82A22)));
    }

    private static RgbaImage Weather()
    {
        Sdf sun = Circle(48, 46, 26);
        Sdf cloud = Union(Circle(56, 82, 18), Circle(80, 70, 24), Circle(102, 86, 15), Box(40, 78, 112, 101, 11));
        return GlyphPainter.Paint(
            128,
            new GlyphLayer(sun, Rgb.Hex(0xFFE25A), Rgb.Hex(0xFFB020)),
            new GlyphLayer(cloud, White, Pale));
    }

    private static RgbaImage Help()
    {
        // A question mark: the hook over the top and down the right, a short stem below its end, and the dot.
        Sdf hook = Intersect(Ring(64, 44, 24, 11), Union(HalfPlane(0, 1, 44), HalfPlane(-1, 0, -64)));
        Sdf stem = Capsule(64, 66, 64, 80, 6);
        Sdf dot = Circle(64, 102, 8);
        return GlyphPainter.Paint(128, new GlyphLayer(Union(hook, stem, dot), Rgb.Hex(0x7FD4FF), Rgb.Hex(0x2F8FD8)));
    }

    private static RgbaImage Lock()
    {
        Sdf shackle = Intersect(Ring(64, 50, 24, 12), HalfPlane(0, 1, 60));
        Sdf legs = Union(Box(34, 48, 46, 64), Box(82, 48, 94, 64));
        Sdf body = Box(24, 58, 104, 112, 10);
        Sdf hole = Union(Circle(64, 78, 8), Box(60, 80, 68, 98, 2));
        return GlyphPainter.Paint(
            128,
            new GlyphLayer(Union(shackle, legs), Rgb.Hex(0xE8ECF2), Rgb.Hex(0xA8B0BC)),
            new GlyphLayer(Subtract(body, hole), Rgb.Hex(0xFFD24A), Rgb.Hex(0xE09A18)));
    }

    private static RgbaImage AdBadge()
    {
        Sdf screen = Box(14, 28, 114, 100, 16);
        Sdf play = Polygon(3, (52, 44), (52, 84), (86, 64));
        return GlyphPainter.Paint(
            128,
            new GlyphLayer(Subtract(screen, play), Rgb.Hex(0xFFB02A), Rgb.Hex(0xF07A10)),
            new GlyphLayer(Polygon(1, (57, 52), (57, 76), (76, 64)), White, Pale));
    }

    // The context actions' buttons: each kind in a colour of its own, so a glance tells them apart.
    private static RgbaImage Activate()
    {
        // The power sign: a ring open at the top with the bar standing in the gap.
        Sdf ring = Subtract(Ring(64, 70, 34, 12), Box(46, 14, 82, 52, 4));
        Sdf bar = Capsule(64, 18, 64, 62, 8);
        return GlyphPainter.Paint(128, new GlyphLayer(Union(ring, bar), Rgb.Hex(0x8CF29A), Rgb.Hex(0x2FB451)));
    }

    private static RgbaImage Attack()
    {
        // Two swords crossed, points up; the second is the first mirrored about the middle.
        static (Sdf Blade, Sdf Hilt) Sword(bool mirrored)
        {
            double X(double x) => mirrored ? 128 - x : x;
            Sdf blade = Polygon(2, (X(14), 14), (X(28), 17), (X(88), 77), (X(77), 88), (X(17), 28));
            Sdf hilt = Union(Capsule(X(66), 100, X(100), 66, 6), Capsule(X(86), 86, X(104), 104, 6), Circle(X(109), 109, 7));
            return (blade, hilt);
        }

        (Sdf leftBlade, Sdf leftHilt) = Sword(false);
        (Sdf rightBlade, Sdf rightHilt) = Sword(true);
        return GlyphPainter.Paint(
            128,
            new GlyphLayer(Union(leftBlade, rightBlade), White, Rgb.Hex(0xAEB8C8)),
            new GlyphLayer(Union(leftHilt, rightHilt), Rgb.Hex(0xFF6A4A), Rgb.Hex(0xC8302A)));
    }

    private static RgbaImage Control()
    {
        // A game pad: a rounded body with two grips, a cross on the left and two buttons on the right.
        Sdf body = Union(Box(14, 38, 114, 84, 22), Circle(34, 86, 20), Circle(94, 86, 20));
        Sdf cross = Union(Box(26, 56, 52, 66, 2), Box(34, 48, 44, 74, 2));
        Sdf buttons = Union(Circle(86, 54, 7), Circle(100, 68, 7));
        return GlyphPainter.Paint(128, new GlyphLayer(Subtract(body, Union(cross, buttons)), Rgb.Hex(0x7CCBFF), Rgb.Hex(0x2A7ED8)));
    }

    private static RgbaImage Destroy()
    {
        Sdf cross = Union(Capsule(42, 42, 86, 86, 10), Capsule(86, 42, 42, 86, 10));
        return GlyphPainter.Paint(
            128,
            new GlyphLayer(Circle(64, 64, 50), Rgb.Hex(0xFF6A5A), Rgb.Hex(0xC8282A)),
            new GlyphLayer(cross, White, Pale));
    }

    private static RgbaImage Flip()
    {
        // Two arrows pointing opposite ways: the object turns to face the other side.
        Sdf right = Union(Capsule(18, 42, 80, 42, 9), Polygon(2, (76, 18), (110, 42), (76, 66)));
        Sdf left = Union(Capsule(48, 86, 110, 86, 9), Polygon(2, (52, 62), (18, 86), (52, 110)));
        return GlyphPainter.Paint(128, new GlyphLayer(Union(right, left), Rgb.Hex(0xFFDA5A), Rgb.Hex(0xE8961A)));
    }
}
