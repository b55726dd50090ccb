using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Engine.Input;

/// <summary>
/// Drags the rigid body on its object with the fingers its filter passes, by velocity: each fixed step the body
/// is given the velocity that closes a share of the way to the point under the fingers (at the body's own depth
/// in front of the camera), so it still collides on the way. Variants replace <see cref="FixedUpdate"/> and use
/// <see cref="VelocityToward"/> for another target.
/// </summary>
public class DragTranslateRigidbody : Behaviour
{
    [NonSerialized]
    private FingerTarget target;

    /// <summary>The fingers that drag.</summary>
    public FingerFilter Use = new(true);

    /// <summary>The camera the fingers are seen through (the main camera when empty).</summary>
    public Camera? cameraOverride;

    /// <summary>How fast the body catches up, per second (below 0: all the way each step).</summary>
    public float damping = 10f;

    /// <summary>The body moved (the one on this object, found when it wakes).</summary>
    [NonSerialized]
    public Rigidbody? cachedRigidbody;

    /// <summary>Whether fingers hold the drag now.</summary>
    public bool TargetSet => target.IsSet;

    /// <summary>The screen point the body is dragged toward.</summary>
    public Vector2 TargetScreenPoint => target.ScreenPoint;

    /// <summary>The camera in use, or null when there is none.</summary>
    public Camera? Camera => cameraOverride.OrNull() ?? Camera.main;

    /// <summary>The share of the remaining way closed in one step of <paramref name="step"/> seconds (1 for a negative damping).</summary>
    public static float StepShare(float damping, float step) => damping < 0f ? 1f : 1f - MathF.Exp(-damping * step);

    /// <summary>The velocity that takes the object's position a damped share of the way to <paramref name="world"/> in one fixed step.</summary>
    public Vector3 VelocityToward(Vector3 world)
    {
        float step = Time.fixedDeltaTime;
        return step <= 0f ? Vector3.Zero : (world - transform.position) / step * StepShare(damping, step);
    }

    /// <inheritdoc/>
    protected internal override void Awake() => cachedRigidbody = GetComponent<Rigidbody>();

    /// <inheritdoc/>
    protected internal override void Update() => target.Follow(Use.UpdateAndGetFingers());

    /// <inheritdoc/>
    protected internal override void FixedUpdate()
    {
        if (Camera is not { } cam || !TargetSet || cachedRigidbody.OrNull() is not { } body)
        {
            return;
        }

        float depth = cam.WorldToScreenPoint(transform.position).Z;
        body.velocity = VelocityToward(cam.ScreenToWorldPoint(new Vector3(TargetScreenPoint, depth)));
    }
}
