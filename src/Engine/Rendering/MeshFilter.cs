using Engine.Core;

namespace Engine.Rendering;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    /// <summary>The mesh (shared between copies).</summary>
    public Mesh? sharedMesh;

    /// <summary>The mesh (same as <see cref="sharedMesh"/>; meshes are edited in place by their owner).</summary>
    public Mesh? mesh
    {
        get => sharedMesh;
        set => sharedMesh = value;
    }
}
