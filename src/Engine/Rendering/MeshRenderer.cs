using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with a material.</summary>
public sealed class MeshRenderer : Renderer, ISlotted
{
    internal int slot = -1;
    private MeshFilter? filter;

    int ISlotted.Slot
    {
        get => slot;
        set => slot = value;
    }

    /// <summary>The mesh drawn: the shared mesh of the filter on the same object, if any.</summary>
    internal Mesh? DrawnMesh
    {
        get
        {
            if (filter is null || filter.IsDestroyed)
            {
                filter = HasOwner && !IsDestroyed ? sceneObject.GetComponent<MeshFilter>() : null;
            }

            return filter?.sharedMesh;
        }
    }

    /// <summary>The world-space box of the drawn mesh.</summary>
    public override Bounds bounds
    {
        get
        {
            Mesh? m = DrawnMesh;
            if (m is null)
            {
                return new Bounds(transform.position, Vector3.Zero);
            }

            Matrix4x4 toWorld = transform.localToWorldMatrix;
            Bounds local = m.bounds;
            Vector3 mn = local.min, mx = local.max;
            var b = new Bounds(Vector3.Transform(mn, toWorld), Vector3.Zero);
            for (int i = 1; i < 8; i++)
            {
                var corner = new Vector3((i & 1) != 0 ? mx.X : mn.X, (i & 2) != 0 ? mx.Y : mn.Y, (i & 4) != 0 ? mx.Z : mn.Z);
                b.Encapsulate(Vector3.Transform(corner, toWorld));
            }

            return b;
        }
    }

    /// <summary>A sphere around the drawn mesh in world space (for culling and depth order), from a model matrix.</summary>
    internal static void WorldSphere(Mesh mesh, in Matrix4x4 toWorld, out Vector3 center, out float radius)
    {
        Bounds local = mesh.bounds;
        center = Vector3.Transform(local.center, toWorld);
        float sx = new Vector3(toWorld.M11, toWorld.M12, toWorld.M13).LengthSquared();
        float sy = new Vector3(toWorld.M21, toWorld.M22, toWorld.M23).LengthSquared();
        float sz = new Vector3(toWorld.M31, toWorld.M32, toWorld.M33).LengthSquared();
        radius = local.extents.Length() * MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
    }

    private protected override void SetRegistered(RenderWorld world, bool value) => RenderWorld.Sync(world.MeshRenderers, this, value);
}
