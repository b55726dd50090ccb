using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Game.Ragdoll;

namespace Game.Damage;

/// <summary>
/// The "turn about" action: the toggle, then <see cref="Flip"/>. A jointed root (a ragdoll's balance joint) turns by
/// aiming the joint at yaw 0° or 180°; anything else is turned half a revolution about its chosen local axis.
/// </summary>
public class FlipAction : ActionItem, IFacingAction
{
    /// <summary>Half a revolution, in degrees.</summary>
    public const float FlipRotValue = 180f;

    /// <summary>The transform that turns; this object's own when left empty.</summary>
    public Transform? root;

    /// <summary>Axis flags of the jointless turn (local space); none set means the local up axis.</summary>
    public bool x;

    /// <summary>See <see cref="x"/>.</summary>
    public bool y;

    /// <summary>See <see cref="x"/>.</summary>
    public bool z;

    /// <summary>The joint whose target rotation carries the facing, when the root has one.</summary>
    public ConfigurableJoint? joint;

    /// <summary>Facing side: 1 = toward +x, 0 = toward −x.</summary>
    public int currentDir { get; private set; }

    /// <inheritdoc/>
    public override void Action()
    {
        base.Action();
        Flip();
    }

    /// <summary>Turns to face the other side.</summary>
    public void Flip()
    {
        currentDir = 1 - currentDir;
        if (joint.IsAlive())
        {
            joint!.targetRotation = MathEx.Euler(0f, currentDir * FlipRotValue, 0f);
            return;
        }

        Transform target = root.IsAlive() ? root! : transform;
        Vector3 axis = new(x ? 1f : 0f, y ? 1f : 0f, z ? 1f : 0f);
        if (axis == Vector3.Zero)
        {
            axis = Vector3.UnitY;
        }

        target.Rotate(axis, FlipRotValue, Space.Self);
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        if (!root.IsAlive())
        {
            root = transform;
        }

        joint = root!.sceneObject.GetComponent<ConfigurableJoint>();
    }
}
