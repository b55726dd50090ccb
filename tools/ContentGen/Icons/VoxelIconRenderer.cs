/*
 * Turns voxel pieces into a square icon. Render asks CollectFaces for the exposed faces turned
 * toward the camera, projects their corners onto the view's right and up axes, and scales them to
 * fit. Triangle then fills the enlarged image together with a depth buffer of the same layout,
 * which DepthLines reads once all faces are drawn. Downsampling and the outline come last. The
 * order of Normals ties the steps together: a face stores its index there, and Brightness returns
 * its values in the same order.
 */
using ContentGen.Voxels;

namespace ContentGen.Icons;

/// <summary>
/// A small z-buffered renderer of voxel cube faces: orthographic projection, flat light per face direction,
/// dark lines where depth jumps (so parts in front of others stay apart), drawn four times larger and
/// filtered down, then ringed with a dark outline. Every step is plain arithmetic, so the same models give
/// the same pixels on every run.
/// </summary>
public static class VoxelIconRenderer
{
    /// <summary>
    /// Enlarged pixels per icon pixel along each axis: a 128 pixel icon is drawn at 512 by 512, so
    /// memory and fill work grow with the square of this.
    /// </summary>
    private const int Supersample = 4;

    // Face directions in scene axes, with the brightness each gets: the light comes from above, a little from
    // the front-left, as in the game's sky light.
    private static readonly (int X, int Y, int Z)[] Normals = [(-1, 0, 0), (1, 0, 0), (0, -1, 0), (0, 1, 0), (0, 0, -1), (0, 0, 1)];

    /// <summary>
    /// The four direct neighbours DepthLines looks at; diagonals are not checked.
    /// </summary>
    private static readonly (int X, int Y)[] Steps = [(1, 0), (-1, 0), (0, 1), (0, -1)];

    /// <summary>Renders <paramref name="pieces"/> into a square icon, fitted with a margin for the outline.</summary>
    public static RgbaImage Render(IReadOnlyList<VoxelPiece> pieces, IconView view, int size = 128, double margin = 7, bool outline = true)
    {
        int big = size * Supersample;
        var (fx, fy, fz) = view.Forward;
        var (rx, ry, rz) = view.Right;
        var (ux, uy, uz) = view.Up;
        double[] light = Brightness();
        List<Face> faces = CollectFaces(pieces, fx, fy, fz);
        // Without faces the bounds below would keep their extreme starting values and give no
        // usable scale, so an empty scene returns a transparent icon of the final size.
        if (faces.Count == 0)
        {
            return new RgbaImage(size, size);
        }

        double minX = double.MaxValue, maxX = double.MinValue, minY = double.MaxValue, maxY = double.MinValue;
        foreach (Face f in faces)
        {
            foreach ((double x, double y, double z) in f.Corners)
            {
                double sx = (x * rx) + (y * ry) + (z * rz), sy = (x * ux) + (y * uy) + (z * uz);
                minX = Math.Min(minX, sx);
                maxX = Math.Max(maxX, sx);
                minY = Math.Min(minY, sy);
                maxY = Math.Max(maxY, sy);
            }
        }

        // The margin is in icon pixels, hence the multiplication: size 128 and margin 7 leave 114
        // * 4 = 456 enlarged pixels. The margin must stay below half the size to keep the scale
        // positive.
        double usable = (size - (2 * margin)) * Supersample;
        // The larger extent sets one scale for both axes, so proportions hold and the shorter side
        // is centred.
        double scale = usable / Math.Max(maxX - minX, maxY - minY);
        double cx = (minX + maxX) / 2, cy = (minY + maxY) / 2;

        var image = new RgbaImage(big, big);
        var depth = new double[big * big];
        // MaxValue marks a pixel with nothing drawn; any face depth is smaller, and DepthLines
        // uses the same value to recognise background.
        Array.Fill(depth, double.MaxValue);
        // These buffers are reused for each face, which works because both Triangle calls finish
        // before the next face overwrites them.
        var sx4 = new double[4];
        var sy4 = new double[4];
        var sd4 = new double[4];
        foreach (Face f in faces)
        {
            for (int k = 0; k < 4; k++)
            {
                (double x, double y, double z) = f.Corners[k];
                double px = (x * rx) + (y * ry) + (z * rz), py = (x * ux) + (y * uy) + (z * uz);
                sx4[k] = (big / 2.0) + ((px - cx) * scale);
                // Subtracted because image rows run downward while the view's up axis runs upward.
                sy4[k] = (big / 2.0) - ((py - cy) * scale);
                // Depth grows away from the camera and is not multiplied by scale, so the jump
                // limit given to DepthLines means the same at any icon size.
                sd4[k] = (x * fx) + (y * fy) + (z * fz);
            }

            float shade = (float)light[f.Normal];
            float r = f.Color.R / 255f * shade, g = f.Color.G / 255f * shade, b = f.Color.B / 255f * shade;
            // The two triangles share the diagonal from corner 0 to corner 2, which relies on
            // Corners listing the square in order around its edge.
            Triangle(image, depth, sx4, sy4, sd4, 0, 1, 2, r, g, b);
            Triangle(image, depth, sx4, sy4, sd4, 0, 2, 3, r, g, b);
        }

        // Needs the complete depth buffer, and must precede downsampling because depth exists only
        // at the enlarged size. A reach of 2 enlarged pixels makes a line about half an icon pixel
        // wide.
        DepthLines(image, depth, 0.8, Supersample / 2);
        RgbaImage small = image.Downsample(Supersample);
        if (outline)
        {
            // Applied after shrinking, so the radius is in icon pixels; the rim ends within 2.7
            // pixels, inside the default margin of 7.
            small.Outline(2.2f, 0.09f, 0.08f, 0.12f);
        }

        return small;
    }

    /// <summary>The brightness of each face direction (faces the camera cannot see are never drawn).</summary>
    private static double[] Brightness()
    {
        // Light from above, toward the camera side and the viewer's left.
        (double lx, double ly, double lz) = (-0.45, 1.0, -0.55);
        double n = Math.Sqrt((lx * lx) + (ly * ly) + (lz * lz));
        var result = new double[6];
        for (int i = 0; i < 6; i++)
        {
            (int x, int y, int z) = Normals[i];
            double d = ((x * lx) + (y * ly) + (z * lz)) / n;
            // Faces turned to the light rise from 0.58 and those turned away sink slightly below
            // it: the top gets about 0.92, the front (−z) 0.77, the left (−x) 0.73 and the right
            // 0.55.
            result[i] = 0.58 + (0.42 * Math.Max(0, d)) + (d < 0 ? 0.08 * d : 0);
        }

        return result;
    }

    /// <summary>
    /// Looks for hidden faces only within a piece's own grid. Where two pieces touch or overlap,
    /// their faces stay in the list and the depth test in Triangle decides what shows.
    /// </summary>
    private static List<Face> CollectFaces(IReadOnlyList<VoxelPiece> pieces, double fx, double fy, double fz)
    {
        var faces = new List<Face>();
        foreach (VoxelPiece piece in pieces)
        {
            VoxelCanvas g = piece.Grid;
            for (int k = 0; k < g.SizeZ; k++)
            {
                for (int j = 0; j < g.SizeY; j++)
                {
                    for (int i = 0; i < g.SizeX; i++)
                    {
                        if (g.Get(i, j, k) is not Rgb color)
                        {
                            continue;
                        }

                        // Scene cell of grid (i, j, k) and the grid neighbour behind each scene face.
                        double x0 = piece.OffsetX + i, y0 = piece.OffsetY + k, z0 = piece.OffsetZ + (g.SizeY - 1 - j);
                        for (int n = 0; n < 6; n++)
                        {
                            (int nx, int ny, int nz) = Normals[n];
                            // A normal pointing along the view direction belongs to a back face,
                            // and a zero product to one seen edge-on, which would cover no area.
                            if ((nx * fx) + (ny * fy) + (nz * fz) >= 0)
                            {
                                continue;
                            }

                            // Scene +y is grid +z, scene +z is grid −y.
                            if (g.Filled(i + nx, j - nz, k + ny))
                            {
                                continue;
                            }

                            faces.Add(new Face(Corners(x0, y0, z0, nx, ny, nz), n, color));
                        }
                    }
                }
            }
        }

        return faces;
    }

    /// <summary>
    /// Returns the unit square on one side of the cell whose minimum corner is (x, y, z). Exactly
    /// one normal component may be nonzero; a positive one moves the square to the far side of the
    /// cell. Winding differs between directions, which Triangle tolerates.
    /// </summary>
    private static (double X, double Y, double Z)[] Corners(double x, double y, double z, int nx, int ny, int nz)
    {
        if (nx != 0)
        {
            double px = nx > 0 ? x + 1 : x;
            return [(px, y, z), (px, y + 1, z), (px, y + 1, z + 1), (px, y, z + 1)];
        }

        if (ny != 0)
        {
            double py = ny > 0 ? y + 1 : y;
            return [(x, py, z), (x + 1, py, z), (x + 1, py, z + 1), (x, py, z + 1)];
        }

        double pz = nz > 0 ? z + 1 : z;
        return [(x, y, pz), (x + 1, y, pz), (x + 1, y + 1, pz), (x, y + 1, pz)];
    }

    /// <summary>
    /// Fills one flat-coloured triangle, where a, b and c pick corners from the shared buffers. A
    /// pixel is written only if it lies nearer than what depth already holds, so faces need no
    /// sorting.
    /// </summary>
    private static void Triangle(RgbaImage img, double[] depth, double[] sx, double[] sy, double[] sd, int a, int b, int c, float r, float g, float bl)
    {
        // Twice the signed area. Its sign follows the winding, and dividing the weights by it
        // makes them positive inside for either winding.
        double area = ((sx[b] - sx[a]) * (sy[c] - sy[a])) - ((sx[c] - sx[a]) * (sy[b] - sy[a]));
        if (Math.Abs(area) < 1e-9)
        {
            return;
        }

        // The bounding box is clipped to the image, so a triangle wholly outside gives an empty
        // loop.
        int x0 = Math.Max(0, (int)Math.Floor(Math.Min(sx[a], Math.Min(sx[b], sx[c]))));
        int x1 = Math.Min(img.Width - 1, (int)Math.Ceiling(Math.Max(sx[a], Math.Max(sx[b], sx[c]))));
        int y0 = Math.Max(0, (int)Math.Floor(Math.Min(sy[a], Math.Min(sy[b], sy[c]))));
        int y1 = Math.Min(img.Height - 1, (int)Math.Ceiling(Math.Max(sy[a], Math.Max(sy[b], sy[c]))));
        for (int y = y0; y <= y1; y++)
        {
            double py = y + 0.5;
            for (int x = x0; x <= x1; x++)
            {
                double px = x + 0.5;
                // The weight of corner a: 1 at that corner and 0 along the opposite edge. The
                // three weights sum to 1.
                double w0 = (((sx[c] - sx[b]) * (py - sy[b])) - ((sy[c] - sy[b]) * (px - sx[b]))) / area;
                double w1 = (((sx[a] - sx[c]) * (py - sy[c])) - ((sy[a] - sy[c]) * (px - sx[c]))) / area;
                double w2 = 1 - w0 - w1;

                // A small tolerance closes the hairline cracks between neighbouring faces.
                const double eps = -1e-6;
                if (w0 < eps || w1 < eps || w2 < eps)
                {
                    continue;
                }

                // Plain linear interpolation is exact here because the projection has no
                // perspective.
                double d = (w0 * sd[a]) + (w1 * sd[b]) + (w2 * sd[c]);
                int i = (y * img.Width) + x;
                // On equal depth the face drawn first stays, so the order of pieces decides
                // between coinciding faces.
                if (d >= depth[i])
                {
                    continue;
                }

                depth[i] = d;
                img.R[i] = r;
                img.G[i] = g;
                img.B[i] = bl;
                // Coverage is all or nothing at this size; soft edges appear when Downsample
                // averages alpha.
                img.A[i] = 1;
            }
        }
    }

    /// <summary>Darkens pixels next to a jump in depth of more than <paramref name="jump"/> voxels.</summary>
    private static void DepthLines(RgbaImage img, double[] depth, double jump, int reach)
    {
        var dark = new bool[depth.Length];
        for (int y = 0; y < img.Height; y++)
        {
            for (int x = 0; x < img.Width; x++)
            {
                int i = (y * img.Width) + x;
                if (depth[i] == double.MaxValue)
                {
                    continue;
                }

                // The break below leaves only the loop over Steps; the dark test in this condition
                // ends the search at greater distances.
                for (int k = 1; k <= reach && !dark[i]; k++)
                {
                    foreach ((int sx, int sy) in Steps)
                    {
                        int xx = x + (sx * k), yy = y + (sy * k);
                        if ((uint)xx >= (uint)img.Width || (uint)yy >= (uint)img.Height)
                        {
                            continue;
                        }

                        double other = depth[(yy * img.Width) + xx];
                        // Only the farther pixel is marked, so the part in front keeps its full
                        // colour. With jump 0.8, depth 12 beside depth 11 is marked because 11 <
                        // 11.2, but not the reverse. Background neighbours are ignored, leaving
                        // the silhouette to Outline.
                        if (other != double.MaxValue && other < depth[i] - jump)
                        {
                            dark[i] = true;
                            break;
                        }
                    }
                }
            }
        }

        for (int i = 0; i < dark.Length; i++)
        {
            if (dark[i])
            {
                // Blue is reduced less, giving the lines a cool tint: a grey of 0.8 becomes 0.36,
                // 0.36, 0.40. Alpha stays as it was.
                img.R[i] *= 0.45f;
                img.G[i] *= 0.45f;
                img.B[i] *= 0.5f;
            }
        }
    }

    /// <summary>
    /// Corners holds four scene points in order around the square, Normal is an index into Normals,
    /// and Color is the voxel colour before shading.
    /// </summary>
    private sealed record Face((double X, double Y, double Z)[] Corners, int Normal, Rgb Color);
}
