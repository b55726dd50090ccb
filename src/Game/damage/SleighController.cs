using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Game.Frame;

namespace Game.Damage;

/// <summary>Drives a kinematic body toward −x at a steady speed once started (a sled, a cart on rails).</summary>
public sealed class SleighController : Behaviour
{
    /// <summary>The body moved; it should be kinematic.</summary>
    public Rigidbody? rb;

    /// <summary>Units per second of game time.</summary>
    public float speed = 3f;

    /// <summary>Raised when the body starts moving.</summary>
    public EventList OnStartMove = new();

    /// <summary>Raised when the body stops.</summary>
    public EventList OnStopMove = new();

    private readonly OnceWarning missingBody = new();

    /// <summary>Whether the body is being driven.</summary>
    public bool isMoving { get; private set; }

    /// <summary>Starts the drive; does nothing while it already runs.</summary>
    public void TriggerMove()
    {
        if (isMoving)
        {
            return;
        }

        isMoving = true;
        OnStartMove.Invoke();
    }

    /// <summary>Stops the drive; does nothing while it is stopped.</summary>
    public void StopMove()
    {
        if (!isMoving)
        {
            return;
        }

        isMoving = false;
        OnStopMove.Invoke();
    }

    /// <inheritdoc/>
    protected override void FixedUpdate()
    {
        if (!isMoving)
        {
            return;
        }

        if (!rb.IsAlive())
        {
            missingBody.Write("SleighController on '" + ObjectName + "' has no body to move.", this);
            return;
        }

        rb!.MovePosition(rb.position + (new Vector3(-1f, 0f, 0f) * speed * Time.deltaTime));
    }
}
