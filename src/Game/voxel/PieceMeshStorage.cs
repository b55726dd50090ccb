using Engine.Core;
using Engine.Rendering;

namespace Shardwright;

/// <summary>
/// Sits on a piece's mesh child and hands the pooled storage of the piece's mesh back to the pool when the child
/// is destroyed (its filter and collider, the only holders of the mesh, go with it). A piece's mesh is never
/// replaced, so its destruction is the one moment the storage is free.
/// </summary>
public sealed class PieceMeshStorage : Component
{
    [NonSerialized]
    private Mesh? mesh;

    [NonSerialized]
    private VoxelMeshData? data;

    /// <summary>Whether <paramref name="t"/>'s scene object is being destroyed, itself or with a parent.</summary>
    internal static bool IsGoing(Transform t)
    {
        for (Transform? at = t; at is not null; at = at.parent)
        {
            if (at.sceneObject.IsDestroyPending || at.sceneObject.IsDestroyed)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Takes charge of <paramref name="storage"/>, which <paramref name="shown"/> (this object's mesh) reads.</summary>
    internal void Keep(Mesh shown, VoxelMeshData storage)
    {
        mesh = shown;
        data = storage;
    }

    /// <summary>Clears the mesh and releases its storage when the object goes (not when only this component is removed).</summary>
    protected override void OnDetachedLive()
    {
        if (data is null || !IsGoing(transform))
        {
            return;
        }

        mesh?.Clear();
        data.Release();
        data = null;
        mesh = null;
    }
}
