using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Game.Ragdoll;

/// <summary>A kinematic follower: each physics step <see cref="bone"/> moves to <see cref="body"/> and turns toward <see cref="TargetDirection"/>.</summary>
public sealed class Balance : Behaviour
{
    /// <summary>The kinematic body moved each step.</summary>
    public Rigidbody? bone;

    /// <summary>Not read.</summary>
    public float restRot;

    /// <summary>Not read.</summary>
    public float force;

    /// <summary>The transform followed.</summary>
    public Transform? body;

    [NonSerialized]
    private Quaternion targetRotation = Quaternion.Identity;

    /// <summary>The direction to face; zero keeps the identity rotation.</summary>
    public Vector3 TargetDirection { get; set; }

    /// <inheritdoc/>
    protected override void Start() => UpdateTargetRotation();

    /// <inheritdoc/>
    protected override void FixedUpdate()
    {
        UpdateTargetRotation();
        if (bone.IsAlive() && body.IsAlive())
        {
            bone!.MovePosition(body!.position);
            bone.MoveRotation(targetRotation);
        }
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (body.IsAlive())
        {
            transform.position = body!.position;
        }
    }

    private void UpdateTargetRotation() =>
        targetRotation = TargetDirection.LengthSquared() < 1e-10f ? Quaternion.Identity : MathEx.LookRotation(TargetDirection, Vector3.UnitY);
}
