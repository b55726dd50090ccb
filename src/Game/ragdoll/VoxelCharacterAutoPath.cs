using Engine.Core;
using Shardwright;

namespace Game.Ragdoll;

/// <summary>
/// The content-building helper of a character template: it names each limb model's file by the character's
/// folder and the fixed per-limb suffixes, gives the models their common scale, and prepares or strips the
/// previews and blood effects of the limbs below it.
/// </summary>
public sealed class VoxelCharacterAutoPath : Behaviour, IRagdollBloodSource
{
    /// <summary>The uniform scale of every limb model.</summary>
    public const float LimbScale = 0.075f;

    /// <summary>The character's folder (also the start of its file names).</summary>
    public string folderPath = string.Empty;

    /// <summary>The limb models, in the order of <see cref="Suffixes"/>.</summary>
    public VoxelObject? Chest, Head, Hips, L_foot, L_hand, L_lower_arm, L_lower_leg, L_upper_arm, L_upper_leg,
        R_foot, R_hand, R_lower_arm, R_lower_leg, R_upper_arm, R_upper_leg, Spine;

    /// <summary>The file name ending of each limb reference, as the models were authored (the numbers differ between sides).</summary>
    public static IReadOnlyList<(string Reference, string Suffix)> Suffixes { get; } =
    [
        ("Chest", "-1-Body.vox"),
        ("Head", "-2-Head.vox"),
        ("Hips", "-0-Hip.vox"),
        ("L_foot", "-0-L_Foot.vox"),
        ("L_hand", "-10-L_Hand.vox"),
        ("L_lower_arm", "-6-L_Arm.vox"),
        ("L_lower_leg", "-1-L_Shin.vox"),
        ("L_upper_arm", "-11-L_Shoulder.vox"),
        ("L_upper_leg", "-4-L_Thigh.vox"),
        ("R_foot", "-6-R_Foot.vox"),
        ("R_hand", "-4-R_Hand.vox"),
        ("R_lower_arm", "-5-R_Arm.vox"),
        ("R_lower_leg", "-7-R_Shin.vox"),
        ("R_upper_arm", "-5-R_Shoulder.vox"),
        ("R_upper_leg", "-3-R_Thigh.vox"),
        ("Spine", "_Body_01.vox"),
    ];

    /// <summary>The template of the limbs' blood effect.</summary>
    public SceneObject? bloodPrefab { get; set; }

    /// <summary>The model file of one limb of the character in <paramref name="folder"/> (streaming-assets relative).</summary>
    public static string PathOf(string folder, string suffix) => "Character/" + folder + "/" + folder + suffix;

    /// <summary>Sets the limb reference named <paramref name="reference"/>; false for a name that is not one of the sixteen.</summary>
    public bool Assign(string reference, VoxelObject? model)
    {
        int index = IndexOf(reference);
        if (index < 0)
        {
            return false;
        }

        VoxelObject?[] all = All();
        all[index] = model;
        SetAll(all);
        return true;
    }

    /// <summary>Gives every referenced limb model its file path and the common scale.</summary>
    public void Repath()
    {
        VoxelObject?[] all = All();
        for (int i = 0; i < all.Length; i++)
        {
            if (all[i] is { } model)
            {
                model.path = PathOf(folderPath, Suffixes[i].Suffix);
                model.objectScale = LimbScale;
            }
        }
    }

    /// <summary>Lets every limb below adopt its preview mesh.</summary>
    public void PathPreview()
    {
        foreach (VoxelObjectController c in GetComponentsInChildren<VoxelObjectController>(true))
        {
            c.FindModel();
        }
    }

    /// <summary>Gives every limb below a copy of <see cref="bloodPrefab"/> as its damage effect.</summary>
    public void SetBlood()
    {
        foreach (RagdollBodyPart part in GetComponentsInChildren<RagdollBodyPart>(true))
        {
            part.SetBlood();
        }
    }

    /// <summary>Removes every limb's preview mesh.</summary>
    public void DestroyMesh()
    {
        foreach (VoxelObjectController c in GetComponentsInChildren<VoxelObjectController>(true))
        {
            c.DestroyPreview();
        }
    }

    private static int IndexOf(string reference)
    {
        for (int i = 0; i < Suffixes.Count; i++)
        {
            if (Suffixes[i].Reference == reference)
            {
                return i;
            }
        }

        return -1;
    }

    private VoxelObject?[] All() =>
        [Chest, Head, Hips, L_foot, L_hand, L_lower_arm, L_lower_leg, L_upper_arm, L_upper_leg, R_foot, R_hand, R_lower_arm, R_lower_leg, R_upper_arm, R_upper_leg, Spine];

    private void SetAll(VoxelObject?[] a) =>
        (Chest, Head, Hips, L_foot, L_hand, L_lower_arm, L_lower_leg, L_upper_arm, L_upper_leg, R_foot, R_hand, R_lower_arm, R_lower_leg, R_upper_arm, R_upper_leg, Spine) =
        (a[0], a[1], a[2], a[3], a[4], a[5], a[6], a[7], a[8], a[9], a[10], a[11], a[12], a[13], a[14], a[15]);
}
