using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Game.Ragdoll;

/// <summary>
/// A ragdoll that gets about by hops instead of the walking gait: while its move is on it faces its target and,
/// whenever it stands on the ground upright and rested, leaps forward and up, then slams down a moment later.
/// Its <see cref="GroundCheck"/> says when it touches the ground and sets the body upright after each landing.
/// Everything else (limbs, balance, death, fire, targets, voxel models) is the base ragdoll's.
/// </summary>
public class OBRagdoll : RagdollController
{
    /// <summary>Upward impulse of a hop.</summary>
    public float jumpForce = 7f;

    /// <summary>Its magnitude is the downward impulse of the slam.</summary>
    public float smashForce = -20f;

    /// <summary>Seconds from a hop to its slam.</summary>
    public float timeBeforeSmash = 0.3f;

    /// <summary>Forward impulse of a hop.</summary>
    public float forwardForce = 5f;

    /// <summary>The ground sensor (required by the template).</summary>
    public GroundCheck? groundCheck;

    /// <summary>Seconds of rest between hops.</summary>
    public float timeBtwMove = 2f;

    /// <summary>Seconds left before the next hop may start.</summary>
    public float timeBtwMoveCd;

    /// <summary>Set by the first hop and never cleared.</summary>
    public bool isJumping;

    [NonSerialized]
    private bool reportedMissingParts;

    /// <summary>The slam after a hop: a downward push on the main body.</summary>
    public void SmashDown()
    {
        if (isJumping && rb.IsAlive())
        {
            rb!.AddForce(new Vector3(0f, -MathF.Abs(smashForce), 0f), ForceMode.Impulse);
        }
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        base.Awake();

        // The first hop waits a full rest.
        timeBtwMoveCd = timeBtwMove;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        base.Update();
        if (timeBtwMoveCd > 0f)
        {
            timeBtwMoveCd -= Time.deltaTime;
        }
    }

    /// <summary>A hop toward the facing side when grounded, upright and rested.</summary>
    protected override void Move()
    {
        UpdateTarget();
        GroundCheck? ground = groundCheck.OrNull();
        if (ground is null || !rb.IsAlive())
        {
            ReportMissingParts();
            return;
        }

        if (!ground.IsGrounded || ground.IsResettingRotation || timeBtwMoveCd > 0f)
        {
            return;
        }

        rb!.velocity = Vector3.Zero;
        rb.AddForce((HopDirection() * forwardForce) + (Vector3.UnitY * jumpForce), ForceMode.Impulse);
        isJumping = true;
        timeBtwMoveCd = timeBtwMove;
        Invoke(nameof(SmashDown), timeBeforeSmash);
    }

    /// <summary>
    /// The root's facing axis, turned back when the ragdoll faces −x. The root stands unturned, so its axis
    /// along the play plane toward +x is its right.
    /// </summary>
    private Vector3 HopDirection()
    {
        Vector3 f = transform.right;
        return FacesBuiltSide() ? -f : f;
    }

    private void ReportMissingParts()
    {
        if (!reportedMissingParts)
        {
            reportedMissingParts = true;
            Log.Warning("Hopping ragdoll '" + ObjectName + "' has no ground sensor or main body; it cannot hop.");
        }
    }
}
