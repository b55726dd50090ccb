/*
 * Models scenery and vehicles, one method and one new canvas per model, for ModelCatalog to refer
 * to and ModelGenerator to run. A method lays down solid shapes, then often recolours them with
 * Paint, whose callback gets a cell's position and current colour and returns a new colour, or
 * null to leave it. Later steps overwrite earlier ones, and some callbacks recognise a material by
 * its exact colour, so steps cannot be swapped freely. Centres on a half, such as 4.5 in a width
 * of 10, keep a shape symmetric over an even number of cells.
 */
using ContentGen.Voxels;

namespace ContentGen.Models;

/// <summary>Scenery and vehicles.</summary>
public static class PropModels
{
    private static readonly Rgb Tyre = Rgb.Hex(0x22222A);
    private static readonly Rgb Hub = Rgb.Hex(0xB8BEC6);

    /// <summary>A wooden crate: planks inside a darker frame with a diagonal brace on the faces.</summary>
    public static SceneCanvas Crate()
    {
        var m = new SceneCanvas(12, 12, 12);
        Rgb plank = Rgb.Hex(0xC8904A), frame = Rgb.Hex(0x8A5A2A);
        m.Box(0, 0, 0, 11, 11, 11, plank);
        m.Paint((x, y, z, c) => y % 3 == 0 ? plank.Shade(0.88) : null);
        m.Paint((x, y, z, c) =>
        {
            // Counts the axes on which the cell lies at an outer side: one means the inside of a
            // face, two an edge, three a corner. (0, 5, 11) scores 2 and becomes frame, (0, 5, 5)
            // scores 1 and stays plank.
            int edges = (x == 0 || x == 11 ? 1 : 0) + (y == 0 || y == 11 ? 1 : 0) + (z == 0 || z == 11 ? 1 : 0);
            return edges >= 2 ? frame : null;
        });
        // Runs from 1 to 10 so the frame's corners keep their colour. The brace follows x = y on
        // the z faces and y = z on the x faces; top and bottom get none.
        for (int i = 1; i < 11; i++)
        {
            foreach (int z in new[] { 0, 11 })
            {
                m.Set(i, i, z, frame.Shade(1.1));
            }

            foreach (int x in new[] { 0, 11 })
            {
                m.Set(x, i, i, frame.Shade(1.1));
            }
        }

        m.Texture(Rng.For("Crate"), 0.05);
        return m;
    }

    /// <summary>A wooden barrel with dark iron hoops.</summary>
    public static SceneCanvas Barrel()
    {
        var m = new SceneCanvas(10, 13, 10);
        Rgb wood = Rgb.Hex(0x9A6232), hoop = Rgb.Hex(0x4A4A52);
        for (int y = 0; y < 13; y++)
        {
            // The radius swells from 4.2 at both ends to 5.0 at the middle row, with 4.6 at y 3.
            // Dividing by 6.0 keeps the fraction that integer division would drop.
            double bulge = 4.2 + (0.8 * (1 - (Math.Abs(y - 6) / 6.0)));
            m.Column(4.5, 4.5, bulge, y, y, wood);
        }

        m.Paint((x, y, z, c) => (x + z) % 3 == 0 ? wood.Shade(0.85) : null);
        m.Paint((x, y, z, c) => y is 1 or 2 or 10 or 11 ? hoop : null);
        m.Paint((x, y, z, c) => y == 12 ? Rgb.Hex(0x7A4A22) : null);
        m.Texture(Rng.For("Barrel"), 0.04);
        return m;
    }

    /// <summary>A red oil drum with a yellow warning band and a flame sign: it explodes.</summary>
    public static SceneCanvas ExplosiveBarrel()
    {
        var m = new SceneCanvas(10, 13, 10);
        Rgb red = Rgb.Hex(0xC8221C), band = Rgb.Hex(0xF2C21E);
        m.Column(4.5, 4.5, 4.9, 0, 12, red);
        m.Paint((x, y, z, c) => y is 0 or 4 or 12 ? red.Shade(0.75) : null);
        m.Paint((x, y, z, c) => y is 6 or 7 or 8 ? band : null);
        m.Paint((x, y, z, c) => y == 7 && (x + z) % 2 == 0 ? Rgb.Hex(0x1E1E22) : null);
        // The drum already fills row 12, the top one, so the cap is set flush into the lid instead
        // of standing on it.
        m.Column(2.5, 2.5, 0.9, 12, 12, Rgb.Hex(0x8A8E96));
        m.Texture(Rng.For("ExplosiveBarrel"), 0.03);
        return m;
    }

    /// <summary>A brick wall section with staggered bricks and mortar joints.</summary>
    public static SceneCanvas BrickWall()
    {
        var m = new SceneCanvas(24, 20, 4);
        Rgb brick = Rgb.Hex(0xB04A32), mortar = Rgb.Hex(0xC8BCA8);
        var rng = Rng.For("BrickWall");
        m.Box(0, 0, 0, 23, 19, 3, brick);
        m.Paint((x, y, z, c) =>
        {
            int row = y / 2;
            int offset = row % 2 == 0 ? 0 : 2;
            // Odd rows are mortar, and so is every fourth cell of an even one, which leaves bricks
            // three cells long and one high. In row 0 the first joint is at x 3; the offset of 2
            // moves it to x 1 in row 1, which staggers the courses.
            bool joint = y % 2 == 1 || (x + offset) % 4 == 3;
            return joint ? mortar : null;
        });

        // Each brick gets its own shade.
        var shades = new Dictionary<(int, int), double>();
        m.Paint((x, y, z, c) =>
        {
            if (c == mortar)
            {
                return null;
            }

            int row = y / 2, offset = row % 2 == 0 ? 0 : 2;
            // Uses the same offset as the joints, so all cells of a brick share a key: in row 1, x
            // 2 to 4 give 1. The shade is drawn when a key first appears and then reused, so which
            // brick gets which shade depends on the order in which Paint visits cells.
            var key = (row, (x + offset) / 4);
            if (!shades.TryGetValue(key, out double s))
            {
                s = rng.Range(0.82, 1.12);
                shades[key] = s;
            }

            return brick.Shade(s);
        });
        m.Slab(0, 19, 23, 19, Rgb.Hex(0x9A9290));
        return m;
    }

    /// <summary>A car tyre on its side, seen side-on: black rubber around a grey hub.</summary>
    public static SceneCanvas Tire()
    {
        var m = new SceneCanvas(10, 10, 4);
        m.Disc(4.5, 4.5, 5, 0, 3, Tyre);
        m.Disc(4.5, 4.5, 2.6, 0, 3, Hub);
        m.Disc(4.5, 4.5, 1.0, 0, 3, Hub.Shade(0.7));
        m.Paint((x, y, z, c) => c == Tyre && (x + y) % 2 == 0 && (z == 0 || z == 3) ? Tyre.Shade(1.3) : null);
        return m;
    }

    /// <summary>An orange traffic cone with white bands on a square base.</summary>
    public static SceneCanvas TrafficCone()
    {
        var m = new SceneCanvas(8, 11, 8);
        Rgb orange = Rgb.Hex(0xFF6A14);
        m.Box(0, 0, 0, 7, 0, 7, orange.Shade(0.8));
        for (int y = 1; y <= 10; y++)
        {
            double r = 3.6 - (y * 0.3);
            m.Column(3.5, 3.5, r, y, y, y is 4 or 5 or 8 ? Rgb.Hex(0xF4F4F4) : orange);
        }

        return m;
    }

    /// <summary>A leafy tree: a trunk with a branch and a round crown in three greens.</summary>
    public static SceneCanvas Tree()
    {
        var m = new SceneCanvas(14, 26, 14);
        Rgb bark = Rgb.Hex(0x6A4426), leaf = Rgb.Hex(0x3E9A3A);
        m.Column(6.5, 6.5, 1.6, 0, 14, bark);
        m.Column(6.5, 6.5, 2.4, 0, 1, bark.Shade(0.9));
        m.Line(7, 10, 10, 14, 6, 7, bark);
        var rng = Rng.For("Tree");
        m.Ellipsoid(6.5, 17, 6.5, 6.6, 6.2, 6.6, leaf);
        m.Ellipsoid(9, 14, 6.5, 4, 3.5, 4.5, leaf.Shade(0.9));
        m.Ellipsoid(5.5, 21, 6, 4.5, 4, 4.5, leaf.Shade(1.1));
        // Picks foliage by ratio, not exact colour, so the shaded greens pass too: leaf has 154
        // green to 62 red, bark 68 to 106. The second chance is asked only when the first fails,
        // so about 20% turn dark, 15% of the remaining 80%, or 12%, turn light, and the rest keep
        // their lobe's green.
        m.Paint((x, y, z, c) => c.G > c.R * 2 ? (rng.Chance(0.2) ? leaf.Shade(0.75) : rng.Chance(0.15) ? leaf.Shade(1.25) : null) : null);
        m.Set(3, 18, 0, Rgb.Hex(0xE8302A));
        m.Set(10, 15, 1, Rgb.Hex(0xE8302A));
        m.Set(7, 22, 1, Rgb.Hex(0xE8302A));
        return m;
    }

    /// <summary>A grey boulder with moss on top.</summary>
    public static SceneCanvas Rock()
    {
        var m = new SceneCanvas(12, 8, 9);
        Rgb stone = Rgb.Hex(0x8A8A90);
        // Centred only 2 above the floor with a vertical radius of 6, so the lower part falls
        // outside the canvas and the boulder rests on a broad, flat cut.
        m.Ellipsoid(5.5, 2, 4, 6.2, 6, 4.6, stone);
        m.Ellipsoid(8, 4, 4, 3.5, 3, 3.5, stone.Shade(0.92));
        m.Paint((x, y, z, c) => y >= 6 ? Rgb.Hex(0x5A8A3A) : null);
        m.Texture(Rng.For("Rock"), 0.09);
        return m;
    }

    /// <summary>A street lamp: a dark post with an arm and a warm light.</summary>
    public static SceneCanvas StreetLamp()
    {
        var m = new SceneCanvas(8, 30, 3);
        Rgb post = Rgb.Hex(0x2E3440);
        m.Slab(0, 0, 3, 1, post.Shade(0.8));
        m.Slab(1, 2, 2, 27, post);
        m.Slab(1, 27, 6, 28, post);
        m.Slab(5, 25, 7, 26, post.Shade(1.2));
        m.Slab(5, 24, 7, 24, Rgb.Hex(0xFFE8A0));
        m.Slab(6, 24, 6, 24, 1, 1, Rgb.Hex(0xFFFFE0));
        m.Slab(1, 29, 2, 29, post.Shade(1.2));
        return m;
    }

    /// <summary>A saguaro cactus with two arms.</summary>
    public static SceneCanvas Cactus()
    {
        var m = new SceneCanvas(11, 18, 5);
        Rgb green = Rgb.Hex(0x3E9A48);
        m.Column(5, 2, 2.1, 0, 17, green);
        // Overlaps the trunk, which spans x 3 to 7, so that the arm is joined to it; the next slab
        // turns the arm upward.
        m.Slab(1, 7, 3, 8, 1, 3, green);
        m.Slab(1, 7, 2, 12, 1, 3, green);
        m.Slab(7, 9, 9, 10, 1, 3, green);
        m.Slab(8, 9, 9, 14, 1, 3, green);
        m.Paint((x, y, z, c) => (x + y) % 3 == 0 ? green.Shade(1.2) : null);
        m.Set(5, 17, 0, Rgb.Hex(0xF86AA8));
        m.Set(5, 17, 1, Rgb.Hex(0xF86AA8));
        return m;
    }

    /// <summary>A snowman with a carrot nose, coal eyes, a scarf and a little hat.</summary>
    public static SceneCanvas Snowman()
    {
        var m = new SceneCanvas(12, 20, 10);
        Rgb snow = Rgb.Hex(0xF2F6FA);
        m.Ellipsoid(5.5, 3.5, 4.5, 5, 4, 4.6, snow);
        m.Ellipsoid(5.5, 9.5, 4.5, 3.8, 3.2, 3.6, snow);
        m.Ellipsoid(5.5, 14, 4.5, 2.8, 2.6, 2.8, snow);
        m.Paint((x, y, z, c) => y <= 1 ? snow.Shade(0.9) : null);
        // The face looks toward low z. The head's front lies at 4.5 - 2.8 = 1.7, so features at z
        // 1 sit just before it and the nose sticks out to z 0.
        m.Set(4, 15, 1, Rgb.Hex(0x1A1A22));
        m.Set(7, 15, 1, Rgb.Hex(0x1A1A22));
        m.Set(5, 14, 1, Rgb.Hex(0xFF7A1A));
        m.Set(5, 14, 0, Rgb.Hex(0xFF7A1A));
        m.Set(5, 10, 1, Rgb.Hex(0x1A1A22));
        m.Set(5, 8, 1, Rgb.Hex(0x1A1A22));
        // The middle ball reaches up to 12.7 and the head down to 11.4, so y 12 is the neck, and
        // recolouring the whole layer wraps the scarf round it.
        m.Paint((x, y, z, c) => y == 12 ? Rgb.Hex(0xD8282A) : null);
        m.Box(8, 10, 1, 8, 11, 1, Rgb.Hex(0xD8282A));
        m.Column(5.5, 4.5, 2.6, 16, 16, Rgb.Hex(0x22222A));
        m.Column(5.5, 4.5, 1.7, 17, 19, Rgb.Hex(0x22222A));
        return m;
    }

    /// <summary>A small red hatchback: windows, headlights, tail lights and four wheels.</summary>
    public static SceneCanvas Car()
    {
        // 30 x 13 x 14 is 5,460 cells, one short of ModelGenerator.MaxCells, so a single extra
        // cell on any axis makes Check throw.
        var m = new SceneCanvas(30, 13, 14);
        Rgb paint = Rgb.Hex(0xD8281E), glass = Rgb.Hex(0x8AC8E8), trim = Rgb.Hex(0x2A2A32);
        m.Box(0, 3, 1, 29, 7, 12, paint);
        m.Box(1, 2, 1, 28, 2, 12, trim);
        m.Box(6, 8, 1, 24, 12, 12, paint);
        m.Box(6, 12, 1, 24, 12, 12, paint.Shade(1.1));

        // Side windows in two panes either side of the middle pillar, and the windscreen and rear window.
        foreach (int z in new[] { 1, 12 })
        {
            m.Box(8, 9, z, 14, 11, z, glass);
            m.Box(17, 9, z, 22, 11, z, glass);
            m.Box(8, 9, z, 8, 9, z, paint);
        }

        m.Box(6, 9, 2, 6, 11, 11, glass.Shade(1.1));
        m.Box(24, 9, 2, 24, 11, 11, glass.Shade(0.9));
        m.Box(0, 5, 2, 0, 6, 4, Rgb.Hex(0xFFF2A0));
        m.Box(0, 5, 9, 0, 6, 11, Rgb.Hex(0xFFF2A0));
        m.Box(29, 5, 2, 29, 6, 3, Rgb.Hex(0xFF3030));
        m.Box(29, 5, 10, 29, 6, 11, Rgb.Hex(0xFF3030));
        m.Box(0, 3, 1, 0, 3, 12, trim);
        m.Box(29, 3, 1, 29, 3, 12, trim);
        m.Paint((x, y, z, c) => y == 5 && c == paint && (z == 1 || z == 12) ? paint.Shade(0.8) : null);
        foreach (int cx in new[] { 6, 23 })
        {
            // Each wheel is three cells deep and juts one cell past the body, which spans z 1 to
            // 12. A radius of 3.4 about y 3 brings the tyre down to row 0, and the hub goes only
            // on the outer face, z 0 or 13.
            foreach ((int z0, int z1) in new[] { (0, 2), (11, 13) })
            {
                for (int z = z0; z <= z1; z++)
                {
                    m.Disc(cx, 3, 3.4, z, z, Tyre);
                }

                m.Disc(cx, 3, 1.5, z0 == 0 ? 0 : 13, z0 == 0 ? 0 : 13, Hub);
            }
        }

        m.Box(12, 7, 0, 13, 7, 0, Rgb.Hex(0x1A1A22));
        return m;
    }

    /// <summary>A green tank: tracks with road wheels, hull, turret and a long gun.</summary>
    public static SceneCanvas Tank()
    {
        var m = new SceneCanvas(30, 12, 12);
        Rgb hull = Rgb.Hex(0x5A6A32), track = Rgb.Hex(0x2E2E30);
        m.Box(1, 0, 0, 24, 3, 11, track);
        // One cell longer at each end than the box before it, but only in rows 1 and 2, which
        // rounds off the tracks.
        m.Box(0, 1, 0, 25, 2, 11, track);
        for (int x = 3; x <= 22; x += 4)
        {
            m.Disc(x, 1.5, 1.2, 0, 0, Rgb.Hex(0x6A6E74));
            m.Disc(x, 1.5, 1.2, 11, 11, Rgb.Hex(0x6A6E74));
        }

        m.Box(0, 4, 1, 25, 6, 10, hull);
        m.Box(2, 4, 0, 23, 4, 11, hull.Shade(0.85));
        m.Box(7, 7, 2, 18, 9, 9, hull.Shade(1.08));
        m.Box(9, 10, 4, 14, 10, 7, hull.Shade(1.15));
        // Begins one cell past the turret, which ends at x 18, and runs to the last column. The
        // hull stops at 25, so the gun alone sets the canvas length; z 5.5 is the middle of a
        // depth of 12.
        m.Rod(8, 5.5, 1.0, 19, 29, hull.Shade(0.9));
        m.Rod(8, 5.5, 1.3, 27, 29, hull.Shade(0.8));
        m.Box(10, 8, 1, 12, 8, 1, Rgb.Hex(0xF2F2F2));
        m.Texture(Rng.For("Tank"), 0.04);
        return m;
    }
}
