using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Storage;
using Engine.Vox;

namespace Shardwright;

/// <summary>Prepared fragments: read from a file beside the model or split at random, parked hidden, released near hits.</summary>
public sealed partial class VoxelObject
{
    // Every prepared fragment of the model in the order it was built, for a reset to put back into the slots.
    private readonly List<VoxelFragment> preparedFragments = new();

    /// <summary>Builds the fragments listed in a fragment file's text; a text that does not parse is reported and the model is split at random instead.</summary>
    public void ProcessFragments(string frag)
    {
        List<int[]?>? lists = FragmentFile.Parse(frag, data.Blocks?.Length ?? 0, out string? error);
        if (lists is null)
        {
            Log.Warning("The fragment file of " + ObjectName + " cannot be used (" + error + "); the model is split at random instead.", this);
            SplitIntoSpheres();
            return;
        }

        BuildFragments(lists);
    }

    /// <summary>Splits the model into random spheres and builds them as fragments (the model has no fragment file).</summary>
    public void LoadFragments()
    {
        Log.Warning("No Fragment File found, consider precaulculating Fragments in the Editor", this);
        SplitIntoSpheres();
    }

    /// <summary>The seed of the next sphere of the split (see <see cref="SphereSplit.GetNext"/>).</summary>
    public int GetNext(VoxelData temp) => SphereSplit.GetNext(temp);

    /// <summary>The sphere split of the model's grid with radii drawn from its settings; null when it could not end.</summary>
    internal List<int[]>? SphereLists() =>
        SphereSplit.Split(data, () => GameRandom.Range(destructionPFS.fragSphereRadiusMin, destructionPFS.fragSphereRadiusMax));

    /// <summary>Picks the prepared fragments: from the file beside the model, else by the sphere split.</summary>
    partial void PrecalculateFragments(int modelIndex)
    {
        string file = FragmentFile.PathOf(path, modelIndex);
        string? text = null;
        try
        {
            if (StreamingAssets.Exists(file))
            {
                text = StreamingAssets.ReadText(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning("The fragment file " + file + " cannot be read: " + e.Message, this);
        }

        if (text is null)
        {
            LoadFragments();
        }
        else
        {
            ProcessFragments(text);
        }
    }

    private void SplitIntoSpheres()
    {
        List<int[]>? lists = SphereLists();
        if (lists is null)
        {
            Log.Error("Calculating fragments caused Stackoverflow, make sure values are correct!", this);
            return;
        }

        BuildFragments([.. lists]);
    }

    /// <summary>Parks one hidden fragment per non-empty list under "FragmentParent"; every list keeps a slot, empty ones stay empty.</summary>
    private void BuildFragments(List<int[]?> lists)
    {
        var parent = new SceneObject("FragmentParent", meshFiler!.transform);
        parent.transform.localPosition = Vector3.Zero;
        parent.transform.localRotation = Quaternion.Identity;
        parent.transform.localScale = Vector3.One;
        fragmentParent = parent.transform;
        fragmentsT = new Transform?[lists.Count];
        preparedFragments.Clear();
        for (int k = 0; k < lists.Count; k++)
        {
            if (lists[k] is not { Length: > 0 } list)
            {
                continue;
            }

            if (debug)
            {
                var paint = new Vector4(GameRandom.Value, GameRandom.Value, GameRandom.Value, 1f);
                foreach (int cell in list)
                {
                    VoxelGrid.SetCell(data, cell, data.Blocks[cell] with { color = paint });
                }
            }

            var records = new SourceVoxel[list.Length];
            for (int i = 0; i < list.Length; i++)
            {
                records[i] = PieceVoxel(list[i]);
            }

            var piece = new SceneObject();
            piece.transform.position = ToWorld(VoxelGrid.GetMinV3(records));
            piece.transform.rotation = PieceRotation();
            piece.transform.SetParent(fragmentParent, true);
            piece.name = sceneObject.name + " Fragment " + k;
            piece.transform.localScale = Vector3.One;
            VoxelFragment fragment = piece.AddComponent<VoxelFragment>();
            fragment.BuildObject(records, list, material, this);
            if (!SlotFilled(piece.transform))
            {
                continue;
            }

            fragmentsT[k] = piece.transform;
            preparedFragments.Add(fragment);
            AddPieceBody(piece, list.Length);

            // Its shape is made on a worker while it waits, so a blast that releases hundreds at once does not build them.
            if (FragmentRelease.Current.PrepareShapes)
            {
                piece.GetComponentInChildren<MeshCollider>(includeInactive: true)?.PrepareShape();
            }
        }
    }

    // A slot whose fragment is still there (not released, not destroyed for an empty mesh).
    private static bool SlotFilled(Transform? t) => t.IsAlive() && !t!.sceneObject.IsDestroyPending && !t.sceneObject.IsDestroyed;

    /// <summary>The release of the prepared fragments nearest a hit (the work of a hit on a model with prepared fragments).</summary>
    private IEnumerator ReleaseFragments(DestructionRun run)
    {
        float d = run.relativeVel * destructionGS.collisionStrength;
        if (!destructionPFS.useJobFragmentation)
        {
            ReleaseNearestByScan(run, (int)MathF.Floor(d));
            yield break;
        }

        run.removalCount = (int)MathF.Floor(d / ((destructionPFS.fragSphereRadiusMax + destructionPFS.fragSphereRadiusMin) * 0.5f));
        if (run.removalCount < 1)
        {
            yield break;
        }

        // One selection per model at a time; a selection that has been disposed is over.
        run.j = 0;
        while (fragmentBuilder is { IsDisposed: false })
        {
            if (run.j >= 10)
            {
                run.gaveUp = true;
                yield break;
            }

            yield return null;
            run.j++;
        }

        // Empty slots have no position: they never reach the job.
        CompactSlots();
        run.ownBuilder = new FragmentBuilder(fragmentsT, run.removalCount, run.point);
        fragmentBuilder = run.ownBuilder;
        if (delayRecalculation)
        {
            yield return null;
        }

        int[] indices = run.ownBuilder.GetFragments();
        ReleaseOwnSelection(run);
        float maxD = MaxDistance(run);
        foreach (int s in indices)
        {
            if (s == -1 || s >= fragmentsT.Length)
            {
                break;
            }

            if (SlotFilled(fragmentsT[s]) && Vector3.DistanceSquared(fragmentsT[s]!.position, run.point) <= maxD * maxD)
            {
                ReleaseSlot(s, run);
            }
        }

        CompactSlots();
    }

    private void ReleaseNearestByScan(DestructionRun run, int budget)
    {
        int spent = 0;
        while (spent < budget)
        {
            int best = -1;
            float bestSq = float.PositiveInfinity;
            for (int i = 0; i < fragmentsT.Length; i++)
            {
                Transform? t = fragmentsT[i];
                if (SlotFilled(t) && !t!.sceneObject.activeInHierarchy)
                {
                    float sq = Vector3.DistanceSquared(t.position, run.point);
                    if (sq < bestSq)
                    {
                        best = i;
                        bestSq = sq;
                    }
                }
            }

            float maxD = MaxDistance(run);
            if (best < 0 || bestSq > maxD * maxD)
            {
                break;
            }

            spent += fragmentsT[best]!.GetComponent<VoxelFragment>()?.fragment.Length ?? 0;
            ReleaseSlot(best, run);
        }

        CompactSlots();
    }

    private void ReleaseSlot(int s, DestructionRun run)
    {
        Transform t = fragmentsT[s]!;
        fragmentsT[s] = null;
        if (t.GetComponent<VoxelFragment>() is { } fragment)
        {
            foreach (int cell in fragment.fragment)
            {
                if ((uint)cell < (uint)data.Blocks.Length)
                {
                    VoxelGrid.SetCell(data, cell, data.Blocks[cell] with { active = false });
                }
            }

            fragment.GetComponent<Rigidbody>()?.ApplyPieceSettings(this, fragment.fragment.Length, run.normal * destructionGS.collisionForce);
        }

        // Let go at once, so that it outlives its model; it is shown (and its body enters) when a frame has room.
        t.SetParent(null, true);
        FragmentRelease.Current.Release(t);
    }

    /// <summary>Gives back the fragment selection a run started, also when the run failed or was stopped.</summary>
    private void ReleaseOwnSelection(DestructionRun run)
    {
        if (run.ownBuilder is not { } own)
        {
            return;
        }

        own.Dispose();
        if (ReferenceEquals(fragmentBuilder, own))
        {
            fragmentBuilder = null;
        }

        run.ownBuilder = null;
    }

    // The slots that still hold a fragment, in their order.
    private void CompactSlots()
    {
        if (Array.TrueForAll(fragmentsT, SlotFilled))
        {
            return;
        }

        fragmentsT = Array.FindAll(fragmentsT, SlotFilled);
    }

    // After a reset: every fragment parked again under the model fills a slot, in build order.
    private void RefillSlots()
    {
        preparedFragments.RemoveAll(f => !f.IsAlive());
        var slots = new List<Transform?>();
        foreach (VoxelFragment f in preparedFragments)
        {
            if (f.transform.parent == fragmentParent && SlotFilled(f.transform))
            {
                if (f.GetComponent<PieceLifetime>() is { } lifetime)
                {
                    DestroyImmediate(lifetime);
                }

                slots.Add(f.transform);
            }
        }

        fragmentsT = [.. slots];
    }
}

/// <summary>The rigid-body settings a voxel model gives the pieces it releases.</summary>
internal static class PieceBodies
{
    /// <summary>Pushes the body, then gives it the model's settings and the mass of <paramref name="cells"/> cells.</summary>
    public static void ApplyPieceSettings(this Rigidbody rb, VoxelObject model, int cells, Vector3 impulse)
    {
        rb.AddForce(impulse, ForceMode.Impulse);
        rb.mass = model.CellMass * cells;
        rb.drag = model.drag;
        rb.angularDrag = model.angularDrag;
        rb.constraints = model.constraints;
        rb.interpolation = model.interpolation;
        rb.collisionDetectionMode = model.collisionMode;
    }
}
