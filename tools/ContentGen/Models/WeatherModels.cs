/*
 * Builds the four small voxel scenes behind the weather names, each on a fresh canvas that its
 * builder fills and returns. The name list pairs every weather with its builder, and
 * Manifest.Write turns those same names into icon paths, so renaming one also changes the
 * manifest. Rain, Snow and Storm first draw the shared cloud with its base at height 8, then hang
 * their own shapes in the rows beneath it.
 */
using ContentGen.Voxels;

namespace ContentGen.Models;

/// <summary>Little voxel scenes for the weather picker's icons (drawn only, not written as models).</summary>
public static class WeatherModels
{
    /// <summary>The weathers by name, in picker order.</summary>
    public static IReadOnlyList<(string Name, Func<SceneCanvas> Build)> All { get; } =
    [
        ("Sunny", Sunny), ("Rain", Rain), ("Snow", Snow), ("Storm", Storm),
    ];

    private static SceneCanvas Sunny()
    {
        var m = new SceneCanvas(17, 17, 3);
        m.Disc(8, 8, 4.6, 0, 2, Rgb.Hex(0xFFC81E));
        m.Disc(7, 9, 2.4, 0, 0, Rgb.Hex(0xFFE870));
        for (int i = 0; i < 8; i++)
        {
            // Eight rays stand 45 degrees apart, each made of voxels at radius 7 and 6. For i = 1
            // the offsets 4.95 and 4.24 round to 5 and 4, giving (13, 13) and (12, 12), which
            // touch at a corner.
            double a = i * Math.PI / 4;
            int x = 8 + (int)Math.Round(7 * DetMath.Cos(a), MidpointRounding.AwayFromZero);
            int y = 8 + (int)Math.Round(7 * DetMath.Sin(a), MidpointRounding.AwayFromZero);
            m.Box(x, y, 1, x, y, 1, Rgb.Hex(0xFFB020));
            int x2 = 8 + (int)Math.Round(6 * DetMath.Cos(a), MidpointRounding.AwayFromZero);
            int y2 = 8 + (int)Math.Round(6 * DetMath.Sin(a), MidpointRounding.AwayFromZero);
            m.Box(x2, y2, 1, x2, y2, 1, Rgb.Hex(0xFFB020));
        }

        return m;
    }

    private static void Cloud(SceneCanvas m, Rgb color, int baseY)
    {
        m.Ellipsoid(5, baseY + 2, 2, 3.2, 2.6, 2.2, color);
        m.Ellipsoid(9, baseY + 4, 2, 4, 3.6, 2.4, color);
        m.Ellipsoid(13, baseY + 2, 2, 3, 2.4, 2.2, color);
        m.Box(3, baseY, 1, 15, baseY + 2, 3, color);
        // The test looks at height alone, so callers add drops, flakes or lightning after the
        // cloud, or the shade would apply to them too.
        m.Paint((x, y, z, c) => y <= baseY ? color.Shade(0.85) : null);
    }

    private static SceneCanvas Rain()
    {
        var m = new SceneCanvas(18, 18, 5);
        Cloud(m, Rgb.Hex(0xE8EEF6), 8);
        // Drops are two voxels tall, so the highest, at y = 6, ends at 7, just under the cloud's
        // base.
        foreach ((int x, int y) in new[] { (4, 4), (8, 2), (12, 5), (15, 1), (6, 0), (10, 6) })
        {
            m.Box(x, y, 2, x, y + 1, 2, Rgb.Hex(0x3A8AF0));
        }

        return m;
    }

    private static SceneCanvas Snow()
    {
        var m = new SceneCanvas(18, 18, 5);
        Cloud(m, Rgb.Hex(0xE8EEF6), 8);
        foreach ((int x, int y) in new[] { (4, 4), (9, 1), (13, 5), (7, 6), (15, 2) })
        {
            // Two crossing bars make a plus three voxels wide; the centres keep at least 1 from
            // the floor because the arms reach y - 1.
            m.Box(x - 1, y, 2, x + 1, y, 2, Rgb.Hex(0xFFFFFF));
            m.Box(x, y - 1, 2, x, y + 1, 2, Rgb.Hex(0xFFFFFF));
            m.Set(x, y, 1, Rgb.Hex(0xB8E0FF));
        }

        return m;
    }

    private static SceneCanvas Storm()
    {
        var m = new SceneCanvas(18, 18, 5);
        Cloud(m, Rgb.Hex(0x6A7080), 8);
        // Each stroke starts where the last one ended: from the cloud's base at y = 8 to 4,
        // across, then down to 0.
        m.Line(10, 8, 7, 4, 1, 1, Rgb.Hex(0xFFE040));
        m.Line(7, 4, 10, 4, 1, 1, Rgb.Hex(0xFFE040));
        m.Line(10, 4, 7, 0, 1, 1, Rgb.Hex(0xFFE040));
        m.Box(4, 3, 2, 4, 4, 2, Rgb.Hex(0x3A8AF0));
        m.Box(14, 4, 2, 14, 5, 2, Rgb.Hex(0x3A8AF0));
        return m;
    }
}
