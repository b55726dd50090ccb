using Engine.Core;
using Engine.Rendering;

namespace Game.Prototypes;

/// <summary>An early experiment with sharing built voxel meshes by path; nothing fills it, so every look-up misses.</summary>
public sealed class MyVoxelCache : Behaviour
{
    private static readonly InstanceSlot<MyVoxelCache> registered = new();

    /// <summary>The meshes by model path.</summary>
    public Dictionary<string, Mesh> meshCache = [];

    /// <summary>The last cache created; null when there is none or it was destroyed.</summary>
    public static MyVoxelCache? Instance => registered.Value;

    /// <summary>The mesh cached under <paramref name="path"/>, or null.</summary>
    public Mesh? TryGetMesh(string? path) => path is not null && meshCache.TryGetValue(path, out Mesh? m) ? m : null;

    /// <inheritdoc/>
    protected override void Awake() => registered.Set(this);
}
