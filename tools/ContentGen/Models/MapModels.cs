/*
 * Paints four landscapes, each on its own new canvas, by laying the ground first and stacking
 * landmarks over it; a later call replaces the cells of an earlier one, so the order of calls is
 * part of the picture. ModelCatalog keeps the public methods as delegates, and ModelGenerator runs
 * them and checks the grid. City and Forest also draw from a named random stream, where adding,
 * removing or moving a draw changes what the later ones decide.
 */
using ContentGen.Voxels;

namespace ContentGen.Models;

/// <summary>
/// Backdrops of the maps: a strip of ground with the map's landmarks behind it, meant to stand behind the
/// play area at a large scale; their pictures are also the maps' icons.
/// </summary>
public static class MapModels
{
    /// <summary>
    /// 32 x 20 x 8 is 5,120 cells against the 5,461 that ModelGenerator.Check allows, and W already
    /// equals its longest side. A depth of 9 would give 5,760 cells and make generation throw.
    /// </summary>
    private const int W = 32, H = 20, D = 8;

    /// <summary>Streets: a road, a pavement and a row of buildings with lit windows.</summary>
    public static SceneCanvas City()
    {
        var m = new SceneCanvas(W, H, D);
        var rng = Rng.For("map:City");
        m.Box(0, 0, 0, W - 1, 0, D - 1, Rgb.Hex(0x3A3A40));
        m.Box(0, 0, 0, W - 1, 0, 1, Rgb.Hex(0x2E2E34));
        for (int x = 1; x < W; x += 4)
        {
            m.Box(x, 0, 1, x + 1, 0, 1, Rgb.Hex(0xF2F2F2));
        }

        m.Box(0, 1, 2, W - 1, 1, D - 1, Rgb.Hex(0xA8A8AE));
        Rgb[] walls = [Rgb.Hex(0xC86A4A), Rgb.Hex(0x8A9AB0), Rgb.Hex(0xE0C080), Rgb.Hex(0x6A7A8A), Rgb.Hex(0xB85A5A)];
        int at = 0, i = 0;
        while (at < W)
        {
            int width = rng.Next(5, 8), height = rng.Next(9, H - 1);
            // Clips the wall at the right edge, since the loop only tests where a building starts:
            // one at 28 with width 6 ends at 31, not 33.
            int x1 = Math.Min(W - 1, at + width - 1);
            Rgb wall = walls[i % walls.Length];
            m.Box(at, 2, 4, x1, height, D - 1, wall);
            m.Box(at, height, 4, x1, height, D - 1, wall.Shade(0.75));
            // Windows are two cells tall with a wall row between them, and stopping below height -
            // 1 keeps the upper cell under the roof row. With height 9 they start at y 4 and 7,
            // the last reaching 8.
            for (int y = 4; y < height - 1; y += 3)
            {
                for (int x = at + 1; x < x1; x += 2)
                {
                    m.Set(x, y, 4, rng.Chance(0.45) ? Rgb.Hex(0xFFE27A) : Rgb.Hex(0x2A3A5A));
                    m.Set(x, y + 1, 4, rng.Chance(0.45) ? Rgb.Hex(0xFFE27A) : Rgb.Hex(0x2A3A5A));
                }
            }

            m.Box(at + (width / 2) - 1, 2, 4, at + (width / 2), 4, 4, Rgb.Hex(0x4A3022));
            at += width + 1;
            i++;
        }

        m.Box(3, 2, 2, 3, 10, 2, Rgb.Hex(0x2E3440));
        m.Box(3, 10, 2, 5, 10, 2, Rgb.Hex(0x2E3440));
        m.Set(5, 9, 2, Rgb.Hex(0xFFF2A0));
        return m;
    }

    /// <summary>Desert: rolling dunes, a pyramid in the distance, cacti and bleached rocks.</summary>
    public static SceneCanvas Desert()
    {
        var m = new SceneCanvas(W, H, D);
        Rgb sand = Rgb.Hex(0xE8C878), stone = Rgb.Hex(0xD8B060);
        for (int x = 0; x < W; x++)
        {
            // The rounded part runs from 0 to 3, so dune tops lie between y 2 and 5. At x 0 it is
            // 1.5, which rounds to 2 and gives a top of 4.
            int top = 2 + (int)Math.Round(1.5 + (1.5 * DetMath.Sin(x * 0.35)), MidpointRounding.AwayFromZero);
            m.Box(x, 0, 0, x, top, D - 1, sand);
            m.Box(x, top, 0, x, top, D - 1, sand.Shade(1.06));
        }

        for (int layer = 0; layer < 10; layer++)
        {
            // Each step up loses one cell on either side: 19 wide at y 4, down to a single cell at
            // y 13.
            int y = 4 + layer, half = 9 - layer;
            m.Box(20 - half, y, D - 2, 20 + half, y, D - 1, stone.Shade(layer % 2 == 0 ? 1.0 : 0.92));
        }

        Rgb cactus = Rgb.Hex(0x3E9A48);
        foreach (int cx in new[] { 5, 28 })
        {
            m.Box(cx, 3, 3, cx + 1, 11, 4, cactus);
            m.Box(cx - 2, 7, 3, cx - 1, 7, 4, cactus);
            m.Box(cx - 2, 7, 3, cx - 2, 9, 4, cactus);
            m.Box(cx + 2, 8, 3, cx + 3, 8, 4, cactus);
            m.Box(cx + 3, 8, 3, cx + 3, 10, 4, cactus);
        }

        m.Box(12, 3, 1, 14, 4, 2, Rgb.Hex(0xC8B8A0));
        // Matches the plain sand colour only, so the lighter crests stay as they are. At (1, 0, 4)
        // the sum is 11, a multiple of 11, and the cell darkens.
        m.Paint((x, y, z, c) => c == sand && (x * 7 + (y * 3) + z) % 11 == 0 ? sand.Shade(0.9) : null);
        return m;
    }

    /// <summary>Snowfield: drifts, snow-capped pines and a frozen pond.</summary>
    public static SceneCanvas Snow()
    {
        var m = new SceneCanvas(W, H, D);
        Rgb snow = Rgb.Hex(0xF0F4FA), ice = Rgb.Hex(0x9AD0F0);
        for (int x = 0; x < W; x++)
        {
            int top = 2 + (int)Math.Round(1 + DetMath.Sin((x * 0.5) + 1), MidpointRounding.AwayFromZero);
            m.Box(x, 0, 0, x, top, D - 1, snow);
        }

        m.Box(12, 2, 0, 19, 3, 3, ice);
        m.Box(13, 3, 1, 18, 3, 2, ice.Shade(1.1));
        foreach ((int cx, int height) in new[] { (4, 14), (9, 10), (24, 16), (29, 11) })
        {
            Pine(m, cx, height);
        }

        return m;
    }

    /// <summary>Forest: grass over earth, broad trees, bushes, flowers and a rock.</summary>
    public static SceneCanvas Forest()
    {
        var m = new SceneCanvas(W, H, D);
        var rng = Rng.For("map:Forest");
        m.Box(0, 0, 0, W - 1, 1, D - 1, Rgb.Hex(0x6A4A2A));
        m.Box(0, 2, 0, W - 1, 2, D - 1, Rgb.Hex(0x4EA83E));
        Rgb leaf = Rgb.Hex(0x3E9A3A);
        foreach ((int cx, int crown) in new[] { (5, 13), (16, 15), (27, 12) })
        {
            m.Box(cx, 3, 5, cx + 1, crown - 2, 6, Rgb.Hex(0x6A4426));
            m.Ellipsoid(cx + 0.5, crown, 5.5, 4.5, 4, 2.6, leaf);
            m.Ellipsoid(cx + 2, crown - 2, 5.5, 3, 2.6, 2.4, leaf.Shade(0.88));
        }

        foreach (int bx in new[] { 10, 21 })
        {
            m.Ellipsoid(bx, 3, 3, 2.4, 1.8, 1.8, leaf.Shade(1.12));
        }

        for (int x = 1; x < W; x += 3)
        {
            if (rng.Chance(0.6))
            {
                m.Set(x, 3, rng.Next(0, 3), rng.Chance(0.5) ? Rgb.Hex(0xF8E040) : Rgb.Hex(0xE84A8A));
            }
        }

        m.Ellipsoid(13, 3, 1.5, 2, 1.5, 1.4, Rgb.Hex(0x8A8A90));
        // Chance is asked only for cells of the exact leaf colour, so the shaded lobes and bushes
        // neither change nor use up a draw.
        m.Paint((x, y, z, c) => c == leaf && rng.Chance(0.15) ? leaf.Shade(1.2) : null);
        return m;
    }

    private static void Pine(SceneCanvas m, int cx, int height)
    {
        Rgb needles = Rgb.Hex(0x2E6A3E), snow = Rgb.Hex(0xF4F8FC);
        m.Box(cx, 3, 4, cx, 5, 5, Rgb.Hex(0x5A3A22));
        for (int y = 5; y <= height; y++)
        {
            // Every third row down from the tip flares by one cell and is then covered with snow.
            // For height 10 the half-widths from y 10 down to 5 are 1, 0, 0, 2, 1, 1.
            int half = Math.Max(0, (height - y) / 3) + ((height - y) % 3 == 0 ? 1 : 0);
            m.Box(cx - half, y, 3, cx + half, y, 6, needles);
            if ((height - y) % 3 == 0)
            {
                m.Box(cx - half, y, 3, cx + half, y, 6, snow);
            }
        }
    }
}
