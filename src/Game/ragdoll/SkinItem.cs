using Engine.Core;
using Engine.Physics;
using Game.UI;

namespace Game.Ragdoll;

/// <summary>
/// A skin pickup: touching an unharmed ragdoll of a body type it has a skin for re-dresses the ragdoll's limbs
/// and uses the pickup up. A refused touch leaves the pickup in place to try again.
/// </summary>
public sealed class SkinItem : Behaviour
{
    /// <summary>The toast of a refused touch, whatever the reason.</summary>
    public const string RefusalMessage = "Can't equip on damaged character!!!";

    /// <summary>The skins on offer, one per body type (the first that fits wins).</summary>
    public CharacterSkinSO[] skins = [];

    /// <summary>Raised on every contact while the pickup is live.</summary>
    public EventList onCollision = new();

    /// <summary>Raised when a skin is handed over.</summary>
    public EventList onEquiped = new();

    /// <summary>Whether the skin was handed over (the pickup then ignores further contacts).</summary>
    public bool isEquip;

    /// <summary>Points each limb kind named by <paramref name="skin"/> at the skin's file and rebuilds those limbs.</summary>
    public static void ApplySkin(RagdollController ragdoll, CharacterSkinSO skin)
    {
        ArgumentNullException.ThrowIfNull(ragdoll);
        ArgumentNullException.ThrowIfNull(skin);
        foreach (SkinReplaceData entry in skin.skinData)
        {
            string path = skin.parentPath + entry.voxPath;
            List<RagdollBodyPart>? parts = ragdoll.GetBodyPartsByType(entry.ragdollPartType);
            if (parts is null)
            {
                continue;
            }

            foreach (RagdollBodyPart part in parts)
            {
                if (!part.IsAlive() || part.GetComponentInChildren<VoxelObjectController>() is not { } controller || !controller.voxelObject.IsAlive())
                {
                    continue;
                }

                controller.voxelObject!.path = path;
                controller.RecreateDestruction();
            }
        }
    }

    /// <summary>Whether some limb's model is still being built; a ragdoll without limbs counts as ready.</summary>
    public static bool AnyLimbBuilding(RagdollController ragdoll)
    {
        ArgumentNullException.ThrowIfNull(ragdoll);
        return ragdoll.bodyParts is { } parts && parts.Any(p => p.IsAlive() && p.VoxelObject.IsAlive() && p.VoxelObject!.isCreateModel);
    }

    /// <summary>The first skin that fits <paramref name="avatar"/>, or null.</summary>
    public CharacterSkinSO? SkinFor(CharacterSkinAvatarSO? avatar) =>
        skins.FirstOrDefault(s => s is not null && ReferenceEquals(s.avatar, avatar));

    /// <inheritdoc/>
    protected override void OnCollisionEnter(Collision collision)
    {
        ArgumentNullException.ThrowIfNull(collision);
        TryEquip(collision.gameObject);
    }

    /// <summary>A contact with <paramref name="other"/> began.</summary>
    internal void TryEquip(SceneObject other)
    {
        if (isEquip)
        {
            return;
        }

        onCollision.Invoke();
        RagdollController? ragdoll = other.GetComponentInParent<RagdollController>();
        if (ragdoll is null)
        {
            return;
        }

        CharacterSkinSO? skin = SkinFor(ragdoll.avatar);
        if (!ragdoll.IsFullLife || ragdoll.isDead || skin is null || AnyLimbBuilding(ragdoll))
        {
            ToastManager.Show(RefusalMessage, 1f);
            return;
        }

        isEquip = true;
        onEquiped.Invoke();
        ApplySkin(ragdoll, skin);
        Destroy(sceneObject);
    }
}
