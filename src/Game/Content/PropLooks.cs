using System.Numerics;
using Engine.Rendering;
using Engine.Vox;

namespace Game.Content;

/// <summary>
/// The three staged looks of a prop, made from its generated model: the model as it is, the model knocked about
/// (a few holes punched through it, scorched round the holes, a little dulled), and the wreck (the lower part of
/// the model, broken up and charred). The same cells stay in the same places, so the looks line up when swapped.
/// The pattern is fixed by the cells, so every run builds the same looks.
/// </summary>
internal static class PropLooks
{
    private static readonly Vector4 Soot = new(38f, 33f, 30f, 255f);

    /// <summary>Intact, damaged and wreck meshes of <paramref name="model"/>.</summary>
    public static Mesh[] Build(SourceModel model)
    {
        SourceVoxel[] cells = model.Voxels;
        (Vector3 min, Vector3 max) = Extent(cells);
        float reach = 0.16f * MathF.Max(max.X - min.X, MathF.Max(max.Y - min.Y, max.Z - min.Z)) + 1f;

        // Holes at three cells spread through the file's order (which runs through the model layer by layer).
        Vector3[] holes = cells.Length == 0 ? [] : [cells[cells.Length / 5].Position, cells[cells.Length / 2].Position, cells[cells.Length * 4 / 5].Position];
        var damaged = new List<SourceVoxel>(cells.Length);
        var wreck = new List<SourceVoxel>(cells.Length);
        float height = max.Z - min.Z + 1f;
        foreach (SourceVoxel v in cells)
        {
            float nearest = holes.Length == 0 ? float.MaxValue : holes.Min(h => Vector3.Distance(h, v.Position));
            float noise = Hash(v.Position);
            if (nearest > reach * (0.75f + (0.5f * noise)))
            {
                float scorch = nearest < reach * 1.8f ? 0.55f : 0.15f;
                damaged.Add(v with { Color = Vector4.Lerp(v.Color, Soot, scorch) });
            }

            // The wreck: what is left standing is the lower part, with a ragged top edge and gaps.
            float top = min.Z + (height * (0.3f + (0.25f * Hash(new Vector3(v.Position.X, v.Position.Y, 0f)))));
            if (v.Position.Z <= top && noise > 0.22f)
            {
                wreck.Add(v with { Color = Vector4.Lerp(v.Color, Soot, 0.7f) });
            }
        }

        Mesh intact = VoxPreviewMesh.Build(model);
        intact.name = "Intact";
        Mesh hurt = VoxPreviewMesh.Build(new SourceModel(model.Size, [.. damaged]));
        hurt.name = "Damaged";
        Mesh ruin = VoxPreviewMesh.Build(new SourceModel(model.Size, [.. wreck]));
        ruin.name = "Wreck";
        return [intact, hurt, ruin];
    }

    private static (Vector3 Min, Vector3 Max) Extent(SourceVoxel[] cells)
    {
        if (cells.Length == 0)
        {
            return (Vector3.Zero, Vector3.Zero);
        }

        Vector3 min = cells[0].Position, max = min;
        foreach (SourceVoxel v in cells)
        {
            min = Vector3.Min(min, v.Position);
            max = Vector3.Max(max, v.Position);
        }

        return (min, max);
    }

    // A value in [0, 1) fixed by the cell.
    private static float Hash(Vector3 p)
    {
        unchecked
        {
            uint h = ((uint)(int)p.X * 73856093u) ^ ((uint)(int)p.Y * 19349663u) ^ ((uint)(int)p.Z * 83492791u);
            h ^= h >> 13;
            h *= 0x5bd1e995u;
            h ^= h >> 15;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }
}
