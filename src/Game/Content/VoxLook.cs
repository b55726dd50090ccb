using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Game.Content;

/// <summary>The plain look of a VOX model as a child of an object, centred on the object's origin.</summary>
internal static class VoxLook
{
    private static readonly Material Plain = new(Color.white) { name = "Vox Look" };

    /// <summary>
    /// Adds the model at <paramref name="path"/>, <paramref name="scale"/> units per voxel, standing upright (the
    /// file's z is up) and centred on <paramref name="root"/>; returns its box in the root's space (empty, with
    /// the file's one warning, when the file cannot be read). <paramref name="halfTurn"/> turns it about its up
    /// axis, for a model drawn facing the other way.
    /// </summary>
    public static Bounds Add(SceneObject root, string path, float scale, bool halfTurn = false)
    {
        Mesh? mesh = VoxPreviewMesh.Get(path);
        if (mesh is null)
        {
            return default;
        }

        Quaternion upright = MathEx.Euler(-90f, halfTurn ? 180f : 0f, 0f);
        Vector3 centre = Vector3.Transform(mesh.bounds.center * scale, upright);
        Vector3 size = Vector3.Abs(Vector3.Transform(mesh.bounds.size * scale, upright));
        var look = new SceneObject("Look", root.transform);
        look.transform.localPosition = -centre;
        look.transform.localRotation = upright;
        look.transform.localScale = new Vector3(scale, scale, scale);
        look.AddComponent<MeshFilter>().sharedMesh = mesh;
        look.AddComponent<MeshRenderer>().sharedMaterial = Plain;
        return new Bounds(Vector3.Zero, size);
    }
}
