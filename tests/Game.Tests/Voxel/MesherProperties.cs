/*
 * Checks the mesh builders on random grids, by comparing front ends with each other and by testing
 * each mesh against the grid it came from. GenGrid draws the grids, Build and Quads from the
 * harness produce the quads, and the second property looks up cells on both sides of each unit
 * face through CellAt. BoundaryFaces counts the expected faces straight from the cells, without
 * using a mesher.
 */
using System.Numerics;
using CsCheck;
using Shardwright;
using static Game.Tests.Voxel.MesherHarness;

namespace Game.Tests.Voxel;

public sealed class MesherProperties
{
    // Two far-apart colours and one within the merge epsilon of the first.
    private static readonly Vector4?[] Palette = [null, null, new Vector4(1, 0, 0, 1), new Vector4(0, 1, 0, 1), new Vector4(1, 3e-6f, 0, 1)];

    /// <summary>
    /// Sides run from 1 to 6, and two of the five palette entries are null, so about 2 in 5 cells
    /// are empty. The flat array has x running fastest, as in Grid.
    /// </summary>
    private static readonly Gen<VoxelData> GenGrid =
        Gen.Select(Gen.Int[1, 6], Gen.Int[1, 6], Gen.Int[1, 6]).SelectMany((x, y, z) =>
            Gen.Int[0, Palette.Length - 1].Array[x * y * z].Select(cells =>
                Grid(new Int3(x, y, z), (i, j, k) => Palette[cells[i + ((j + (k * y)) * x)]])));

    [Fact]
    public void AllFrontEndsGiveTheSameQuads()
    {
        GenGrid.Sample(
            grid =>
            {
                // The compared text includes colours, so where near-equal reds merge, the front
                // ends must also agree on which colour the quad keeps.
                List<string> reference = QuadSet(Build(FrontEnd.Safe, grid)!);
                foreach (FrontEnd f in All)
                {
                    Assert.Equal(reference, QuadSet(Build(f, grid)!));
                }
            },
            iter: 300);
    }

    [Fact]
    public void EveryFacePointsFromSolidToEmptyAndTheQuadsCoverEachBoundaryFaceOnce()
    {
        Gen.Select(GenGrid, Gen.OneOfConst(All)).Sample(
            (grid, frontEnd) =>
            {
                VoxelMeshData mesh = Build(frontEnd, grid)!;
                var area = new float[3];
                QuadKey[] quads = Quads(mesh);
                for (int k = 0; k < quads.Length; k++)
                {
                    QuadKey q = quads[k];
                    int t = 6 * k;
                    // Taken from the winding, not from the stored normals; both triangles of a
                    // quad must face the same way.
                    Vector3 n = TriangleNormal(mesh, t);
                    Assert.Equal(n, TriangleNormal(mesh, t + 3));
                    int axis = Array.FindIndex([n.X, n.Y, n.Z], c => c != 0f);
                    area[axis] += q.Area;

                    // Every unit face of the rectangle has its solid, equally coloured cell behind it and no cell in front.
                    Vector3 du = Vector3.Normalize(q.Width);
                    Vector3 dv = Vector3.Normalize(q.Height);
                    for (int a = 0; a < q.Width.Length(); a++)
                    {
                        for (int b = 0; b < q.Height.Length(); b++)
                        {
                            // For a lone cell's +x face the centre is (0.5, 0, 0): half a step
                            // back is the cell (0, 0, 0), half a step forward is (1, 0, 0),
                            // outside the grid and so empty.
                            Vector3 centre = q.BottomLeft + ((a + 0.5f) * du) + ((b + 0.5f) * dv);
                            Shardwright.Voxel? behind = CellAt(grid, centre - (0.5f * n));
                            Assert.True(behind is { active: true }, "no solid cell behind the face at " + centre);
                            // A merged quad keeps one colour for cells that may differ slightly,
                            // so exact equality would be too strict.
                            Assert.True(Vector4.DistanceSquared(behind!.Value.color, q.Color) < TempBlock.ColorEpsilonSquared);
                            Assert.False(CellAt(grid, centre + (0.5f * n)) is { active: true }, "a solid cell in front of the face at " + centre);
                        }
                    }
                }

                // A face covered twice adds 1 to its axis, and one left out takes 1 away.
                Assert.Equal(BoundaryFaces(grid), area);
            },
            iter: 300);
    }

    /// <summary>
    /// Here t is a position in Triangles, so quad k has its triangles at 6 * k and 6 * k + 3.
    /// </summary>
    private static Vector3 TriangleNormal(VoxelMeshData mesh, int t)
    {
        Vector3 a = mesh.Vertices[mesh.Triangles[t]];
        Vector3 b = mesh.Vertices[mesh.Triangles[t + 1]];
        Vector3 c = mesh.Vertices[mesh.Triangles[t + 2]];
        return Vector3.Normalize(Vector3.Cross(b - a, c - a));
    }

    private static Shardwright.Voxel? CellAt(VoxelData grid, Vector3 p)
    {
        // Cell centres are whole numbers, so rounding absorbs small float errors that a plain cast
        // would cut down to the wrong cell.
        int x = (int)MathF.Round(p.X);
        int y = (int)MathF.Round(p.Y);
        int z = (int)MathF.Round(p.Z);
        Int3 s = grid.Size;
        if (x < 0 || y < 0 || z < 0 || x >= s.X || y >= s.Y || z >= s.Z)
        {
            return null;
        }

        return grid.Blocks[x + ((y + (z * s.Y)) * s.X)];
    }

    /// <summary>Per axis, the cell pairs (including the outside) with exactly one solid cell.</summary>
    private static float[] BoundaryFaces(VoxelData grid)
    {
        var faces = new float[3];
        Int3 s = grid.Size;
        // Starting at -1 pairs the outside with the first cell, and the last cell is paired with
        // the outside beyond it. A single cell thus counts 2 on each axis.
        for (int z = -1; z < s.Z; z++)
        {
            for (int y = -1; y < s.Y; y++)
            {
                for (int x = -1; x < s.X; x++)
                {
                    bool here = Solid(grid, x, y, z);
                    faces[0] += y >= 0 && z >= 0 && here != Solid(grid, x + 1, y, z) ? 1 : 0;
                    faces[1] += x >= 0 && z >= 0 && here != Solid(grid, x, y + 1, z) ? 1 : 0;
                    faces[2] += x >= 0 && y >= 0 && here != Solid(grid, x, y, z + 1) ? 1 : 0;
                }
            }
        }

        return faces;
    }

    private static bool Solid(VoxelData grid, int x, int y, int z) => CellAt(grid, new Vector3(x, y, z)) is { active: true };
}
