using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Game.Content;

/// <summary>
/// The parts every small item template starts from: a body that lies in the play plane and, disabled on the root,
/// the box that tells the spawn how much room the item takes; and the item's generated model, standing upright.
/// </summary>
internal static class ItemBodies
{
    /// <summary>
    /// Adds to <paramref name="root"/> a body of <paramref name="mass"/> kept in the plane z = 0 and turning about z
    /// only, and the room marker (the first box on the root: the spawn reads it, then removes it). The caller sizes
    /// the marker.
    /// </summary>
    public static (Rigidbody Body, BoxCollider Marker) Planar(SceneObject root, float mass)
    {
        Rigidbody body = root.AddComponent<Rigidbody>();
        body.mass = mass;
        body.angularDrag = 0.3f;
        body.constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;
        body.interpolation = RigidbodyInterpolation.Interpolate;
        BoxCollider marker = root.AddComponent<BoxCollider>();
        marker.enabled = false;
        return (body, marker);
    }

    /// <summary>
    /// The model at <paramref name="path"/> as a "Look" child of <paramref name="parent"/>: standing upright (the
    /// file's z is up), centred on the parent, <paramref name="scale"/> units per voxel. Gives its box size in the
    /// parent's space and its renderer, or nothing (after the file's one warning) when the file cannot be read.
    /// </summary>
    public static (Vector3 Size, MeshRenderer Renderer)? AddLook(SceneObject parent, string path, float scale, Material material)
    {
        if (VoxPreviewMesh.Get(path) is not { } mesh)
        {
            return null;
        }

        Quaternion upright = Shardwright.VoxelObject.MeshChildRotation;
        var look = new SceneObject("Look", parent.transform);
        look.transform.localRotation = upright;
        look.transform.localScale = new Vector3(scale);
        look.transform.localPosition = -Vector3.Transform(mesh.bounds.center * scale, upright);
        look.AddComponent<MeshFilter>().sharedMesh = mesh;
        MeshRenderer renderer = look.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = material;
        return (Vector3.Abs(Vector3.Transform(mesh.bounds.size * scale, upright)), renderer);
    }
}
