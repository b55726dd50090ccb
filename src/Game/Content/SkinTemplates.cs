using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Game.Ragdoll;
using Color = Engine.Core.Color;

namespace Game.Content;

/// <summary>
/// The skins of the character table as data assets, and one pickup template per skin ("Skins/Doctor"): a small
/// body that shows the skin's chest and re-dresses the first fitting ragdoll it touches.
/// </summary>
public static class SkinTemplates
{
    /// <summary>The limb kind whose model the pickup shows.</summary>
    public const RagdollPartType ShownPart = RagdollPartType.Chest;

    private static readonly Material PickupMaterial = new(Color.white) { name = "Skin Pickup" };

    /// <summary>Registers a pickup template for every skin of the table; a missing table was already reported.</summary>
    public static void Register()
    {
        CharacterSkeleton? table = CharacterSkeleton.Load();
        if (table is null)
        {
            return;
        }

        foreach (SkeletonSkin skin in table.Skins)
        {
            SkeletonSkin s = skin;
            Resources.RegisterTemplate(Catalogue.SkinTemplatePrefix + s.Name, () => Build(Asset(s), table.ObjectScale));
        }
    }

    /// <summary>The data asset of one skin of the table; its body type is the shared avatar of that type.</summary>
    internal static CharacterSkinSO Asset(SkeletonSkin skin) => new()
    {
        name = skin.Name,
        avatar = RagdollTemplates.AvatarOf(skin.BodyType),
        parentPath = skin.ParentPath,
        skinData = [.. skin.Parts],
    };

    /// <summary>Builds a pickup that offers <paramref name="skin"/>, showing its chest model at <paramref name="scale"/>.</summary>
    internal static SceneObject Build(CharacterSkinSO skin, float scale)
    {
        SceneObject root = SceneObject.CreateTemplate(skin.name + " Skin");
        Rigidbody rb = root.AddComponent<Rigidbody>();
        rb.mass = 1f;
        rb.constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;
        rb.interpolation = RigidbodyInterpolation.Interpolate;
        DragTuning.AddTo(root, rb.mass);
        SkinItem item = root.AddComponent<SkinItem>();
        item.skins = [skin];

        Mesh? mesh = null;
        foreach (SkinReplaceData entry in skin.skinData)
        {
            if (entry.ragdollPartType == ShownPart)
            {
                mesh = VoxPreviewMesh.Get(skin.parentPath + entry.voxPath);
            }
        }

        BoxCollider box = root.AddComponent<BoxCollider>();
        if (mesh is null)
        {
            box.size = new Vector3(0.3f);
            return root;
        }

        // The model is centred on the body, turned from the file's z-up frame into y-up, with the collider around it.
        mesh.RecalculateBounds();
        Quaternion turn = MathEx.Euler(-90f, 0f, 0f);
        var view = new SceneObject("Model", root.transform);
        view.transform.localRotation = turn;
        view.transform.localScale = new Vector3(scale);
        view.transform.localPosition = -Vector3.Transform(mesh.bounds.center * scale, turn);
        view.AddComponent<MeshFilter>().sharedMesh = mesh;
        view.AddComponent<MeshRenderer>().sharedMaterial = PickupMaterial;
        Vector3 size = Vector3.Transform(mesh.bounds.size * scale, turn);
        box.size = new Vector3(MathF.Abs(size.X), MathF.Abs(size.Y), MathF.Abs(size.Z));
        return root;
    }
}
