using Engine.Core;
using Engine.Vox;

namespace Shardwright;

/// <summary>Collapse: the parts a hit has cut off the rest fall away as loose pieces.</summary>
public sealed partial class VoxelObject
{
    /// <summary>Starts a search for cut-off parts once no hit is in flight, and applies a finished one.</summary>
    protected override void Update()
    {
        if (collapse && needsCollapsing && !activeCollapsing && destructionCount == 0 && data.Blocks is not null)
        {
            needsCollapsing = false;
            collapseBuilder = new CollapseBuilder(data.GetVoxels(), length);
            activeCollapsing = true;
        }

        if (!activeCollapsing || collapseBuilder is null || !collapseBuilder.IsCompleted())
        {
            return;
        }

        int[] result = collapseBuilder.GetResult();
        if (debug)
        {
            Log.Info("Collapsing job finished, result/original length: " + result.Length + ", " + GetVoxelCount(), this);
        }

        try
        {
            if (Array.IndexOf(result, -1) >= 0)
            {
                ApplyCollapse(result);
            }
        }
        finally
        {
            collapseBuilder.Dispose();
            collapseBuilder = null;
            activeCollapsing = false;
        }
    }

    /// <summary>The groups of a search result (cut at every −1), each in the order the search found its cells.</summary>
    internal static List<int[]> SplitGroups(int[] result)
    {
        var groups = new List<int[]>();
        int from = 0;
        for (int i = 0; i <= result.Length; i++)
        {
            if (i == result.Length || result[i] == -1)
            {
                groups.Add(result[from..i]);
                from = i + 1;
            }
        }

        return groups;
    }

    /// <summary>Keeps the first largest group and makes every other one a falling piece, then rebuilds the model.</summary>
    private void ApplyCollapse(int[] result)
    {
        List<int[]> groups = SplitGroups(result);
        int keep = 0;
        for (int g = 1; g < groups.Count; g++)
        {
            if (groups[g].Length > groups[keep].Length)
            {
                keep = g;
            }
        }

        for (int g = 0; g < groups.Count; g++)
        {
            if (g != keep)
            {
                CutOff(groups[g]);
            }
        }

        QuitRecalculation();
        recalculationI = StartCoroutine(CreateVoxelMesh(meshFiler, false));
    }

    private void CutOff(int[] group)
    {
        // Cells a hit took while the search ran are gone already: they do not come back in the piece.
        var records = new List<SourceVoxel>(group.Length);
        foreach (int cell in group)
        {
            if (data.Blocks[cell].active)
            {
                records.Add(PieceVoxel(cell));
            }

            VoxelGrid.Remove(data, cell);
        }

        if (!activeRb && physicsOnCollapse && records.Count > collapsePhysicsLimit)
        {
            MakePhysicsBody();
        }

        if (debug)
        {
            Log.Info("Removed " + records.Count + " voxels using collapsing", this);
        }

        if (records.Count > 0)
        {
            SceneObject piece = MakeLoosePiece([.. records], " Fragment Collapsed");
            AddPieceBody(piece, records.Count);
        }
    }
}
