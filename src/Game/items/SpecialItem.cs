using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Game.Damage;
using Game.Ragdoll;

namespace Game.Items;

/// <summary>
/// The base of the holdable items the player switches on and off. Each kind overrides the hooks it needs;
/// <see cref="ActiveItems"/> and <see cref="DeActiveItems"/> are what the templates' activate action raises.
/// </summary>
public class SpecialItem : Behaviour
{
    /// <summary>The item's grab part; its holder is the item's holder.</summary>
    public GrabableItem? GrabableItem;

    /// <summary>The ragdoll whose hand took the item last, or null.</summary>
    public RagdollController? RagdollController => GrabableItem.OrNull()?.RagdollController;

    /// <summary>Switches the item's effect on.</summary>
    public virtual void ActiveItems()
    {
    }

    /// <summary>Switches the item's effect off.</summary>
    public virtual void DeActiveItems()
    {
    }

    /// <summary>
    /// Stops <paramref name="currentCol"/> from touching any limb of the holder, for good. Without a holder it
    /// does nothing.
    /// </summary>
    public void IgnoreCollision(Collider? currentCol)
    {
        if (currentCol is null || currentCol.IsDestroyed || RagdollController is not { } holder)
        {
            return;
        }

        foreach (Collider limb in HolderColliders(holder))
        {
            Physics.IgnoreCollision(currentCol, limb);
        }
    }

    /// <summary>The collider on each of <paramref name="holder"/>'s limbs that still has one.</summary>
    protected static HashSet<Collider> HolderColliders(RagdollController? holder)
    {
        var set = new HashSet<Collider>();
        if (holder is null)
        {
            return set;
        }

        foreach (RagdollBodyPart part in holder.bodyParts)
        {
            if (part.IsAlive() && part.GetComponent<Collider>() is { IsDestroyed: false } col)
            {
                set.Add(col);
            }
        }

        return set;
    }

    /// <summary>
    /// A line drawn in world space, on an object of its own named <paramref name="name"/> (under
    /// <paramref name="parent"/> when given): the look of ropes and bolts, casting and taking no shadows.
    /// </summary>
    protected static LineRenderer NewLine(string name, Transform? parent, Material? material, int points, float widthMultiplier)
    {
        var so = parent is null ? new SceneObject(name) : new SceneObject(name, parent);
        LineRenderer line = so.AddComponent<LineRenderer>();
        line.sharedMaterial = material;
        line.positionCount = Math.Max(points, 0);
        line.widthMultiplier = widthMultiplier;
        line.shadowCastingMode = ShadowCastingMode.Off;
        line.receiveShadows = false;
        line.useWorldSpace = true;
        return line;
    }

    /// <summary>Destroys the object of every line of <paramref name="lines"/> still there and empties the list.</summary>
    protected static void DestroyLines(List<LineRenderer> lines)
    {
        foreach (LineRenderer line in lines)
        {
            if (line.IsAlive())
            {
                Destroy(line.sceneObject);
            }
        }

        lines.Clear();
    }

    /// <inheritdoc/>
    protected override void Start()
    {
    }

    /// <inheritdoc/>
    protected override void Update()
    {
    }

    /// <inheritdoc/>
    protected override void FixedUpdate()
    {
    }
}
