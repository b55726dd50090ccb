using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Core;
using Raylib_cs;
using RMesh = Raylib_cs.Mesh;

namespace Engine.Rendering;

/// <summary>The uploaded form of one engine mesh: one raylib mesh per part.</summary>
internal sealed class GpuMesh
{
    public GpuMesh(GpuMeshCache owner) => Owner = owner;

    public GpuMeshCache Owner { get; }

    public int Version { get; set; } = int.MinValue;

    public RMesh[] Parts { get; set; } = [];

    /// <summary>True once the mesh was found undrawable at this version (logged once).</summary>
    public bool Broken { get; set; }

    /// <summary>True once the split into parts was logged (a mesh rebuilt after every hit says it once).</summary>
    public bool SplitLogged { get; set; }
}

/// <summary>
/// Uploads engine meshes to the GPU on the main thread and keeps them until they change or are collected.
/// Arrays that already have raylib's layout (positions, normals, UVs, 16-bit indices) are passed to the upload
/// pinned in place; only colours (floats to bytes) and split parts that are not contiguous are converted.
/// Raylib keeps no CPU copy after the upload. Each copy is held with its mesh held weakly (<see cref="GpuCopies{TCopy}"/>).
/// </summary>
internal sealed unsafe class GpuMeshCache
{
    private readonly GpuCopies<GpuMesh> entries = new(Release, _ => false);

    /// <summary>Number of meshes on the GPU.</summary>
    public int Count => entries.Count;

    /// <summary>The meshes still alive that have a copy on the GPU.</summary>
    public List<Mesh> LiveMeshes() => [.. entries.Live<Mesh>().Select(e => e.Owner)];

    /// <summary>The GPU parts of <paramref name="mesh"/> at its current version; empty when it cannot be drawn.</summary>
    public ReadOnlySpan<RMesh> Get(Mesh mesh)
    {
        GpuMesh? gpu = mesh.Gpu;
        if (gpu is null || !ReferenceEquals(gpu.Owner, this))
        {
            gpu = new GpuMesh(this);
            mesh.Gpu = gpu;
            entries.Add(mesh, gpu);
        }

        if (gpu.Version != mesh.Version)
        {
            Release(gpu);
            gpu.Version = mesh.Version;
            gpu.Broken = false;
            gpu.Parts = Upload(mesh, gpu);
        }

        return gpu.Parts;
    }

    /// <summary>Frees the GPU copies of meshes that were garbage-collected (checked every few seconds).</summary>
    public void SweepCollected() => entries.Tick();

    /// <summary>Frees every GPU mesh (at shutdown, while the window still exists).</summary>
    public void Clear()
    {
        foreach ((Mesh mesh, GpuMesh gpu) in entries.Live<Mesh>())
        {
            if (ReferenceEquals(mesh.Gpu, gpu))
            {
                mesh.Gpu = null;
            }
        }

        entries.ReleaseAll();
    }

    private static void Release(GpuMesh gpu)
    {
        foreach (RMesh part in gpu.Parts)
        {
            RMesh p = part;

            // The index pointer is only a marker that tells DrawMesh to draw indexed (see Upload).
            if (p.Indices is not null)
            {
                NativeMemory.Free(p.Indices);
                p.Indices = null;
            }

            Raylib.UnloadMesh(p);
        }

        gpu.Parts = [];
    }

    private static RMesh[] Upload(Mesh mesh, GpuMesh gpu)
    {
        List<MeshPart>? parts = MeshSplitter.Split(mesh, out string? error);
        if (parts is null)
        {
            gpu.Broken = true;
            Log.Error("Mesh '" + mesh.name + "' cannot be drawn: " + error + ".");
            return [];
        }

        if (parts.Count > 1 && !gpu.SplitLogged)
        {
            gpu.SplitLogged = true;
            Log.Info("Mesh '" + mesh.name + "' has " + mesh.vertexCount + " vertices; it is drawn in " + parts.Count + " parts.");
        }

        // Only the mesh's used part is read: its arrays may be reused buffers longer than the data.
        Vector3[] normals = mesh.NormalStorage ?? mesh.ComputeNormals();
        var result = new RMesh[parts.Count];
        for (int i = 0; i < parts.Count; i++)
        {
            result[i] = UploadPart(mesh, normals, parts[i]);
        }

        return result;
    }

    private static RMesh UploadPart(Mesh mesh, Vector3[] normals, MeshPart part)
    {
        int vc = part.VertexCount;
        Vector3[] positions = mesh.VertexStorage;
        Vector2[] uvs = mesh.UvStorage ?? [];
        ReadOnlySpan<Vector4> colors = mesh.ColorSpan.Length == mesh.vertexCount ? mesh.ColorSpan : default;
        Vector3[]? gatheredPositions = null, gatheredNormals = null;
        Vector2[]? gatheredUvs = null;
        int first = part.FirstVertex;
        if (part.VertexMap is int[] map)
        {
            gatheredPositions = new Vector3[vc];
            gatheredNormals = new Vector3[vc];
            gatheredUvs = uvs.Length > 0 ? new Vector2[vc] : null;
            for (int i = 0; i < vc; i++)
            {
                gatheredPositions[i] = positions[map[i]];
                gatheredNormals[i] = normals[map[i]];
                if (gatheredUvs is not null)
                {
                    gatheredUvs[i] = uvs[map[i]];
                }
            }

            positions = gatheredPositions;
            normals = gatheredNormals;
            uvs = gatheredUvs ?? [];
            first = 0;
        }

        byte[] colorBytes = new byte[vc * 4];
        if (colors.IsEmpty)
        {
            colorBytes.AsSpan().Fill(255);
        }
        else
        {
            for (int i = 0; i < vc; i++)
            {
                Vector4 c = colors[part.SourceVertex(i)];
                colorBytes[(i * 4) + 0] = ToByte(c.X);
                colorBytes[(i * 4) + 1] = ToByte(c.Y);
                colorBytes[(i * 4) + 2] = ToByte(c.Z);
                colorBytes[(i * 4) + 3] = ToByte(c.W);
            }
        }

        float[]? zeroUvs = uvs.Length == 0 ? new float[vc * 2] : null;
        var gpu = new RMesh { VertexCount = vc, TriangleCount = part.IndexCount / 3 };
        fixed (Vector3* pv = positions)
        fixed (Vector3* pn = normals)
        fixed (Vector2* pt = uvs)
        fixed (float* pz = zeroUvs)
        fixed (byte* pc = colorBytes)
        fixed (ushort* pi = part.Indices)
        {
            gpu.Vertices = (float*)(pv + first);
            gpu.Normals = (float*)(pn + first);
            gpu.TexCoords = zeroUvs is not null ? pz : (float*)(pt + first);
            gpu.Colors = pc;
            gpu.Indices = pi;
            Raylib.UploadMesh(ref gpu, false);
        }

        // The data now lives on the GPU. Raylib draws indexed only while the index pointer is set, and frees
        // every CPU pointer on unload, so the managed arrays are detached and a small native marker stands in.
        gpu.Vertices = null;
        gpu.Normals = null;
        gpu.TexCoords = null;
        gpu.Colors = null;
        gpu.Indices = (ushort*)NativeMemory.Alloc(sizeof(ushort));
        return gpu;
    }

    private static byte ToByte(float f) => (byte)Math.Clamp((int)((f * 255f) + 0.5f), 0, 255);
}
