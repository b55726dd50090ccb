using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Tween;

namespace Game.Damage;

/// <summary>
/// A burning patch that a molotov or a gas can leaves: from the moment it is switched on it sinks to the ground
/// (y = 0), sets alight whatever enters its trigger, and after <see cref="Lifetime"/> seconds switches itself off,
/// which frees it in the effects manager's pool.
/// </summary>
public sealed class FireArea : Behaviour
{
    /// <summary>Seconds the area burns before it switches itself off.</summary>
    public const float Lifetime = 5f;

    /// <summary>Seconds of sinking per world unit of height.</summary>
    public float offsetTime = 0.6f;

    /// <summary>Radius of the editor's outline; the area's reach is its trigger.</summary>
    public float ratdius = 5f;

    /// <summary>
    /// Seconds an area at height <paramref name="height"/> takes to reach the ground: the distance it travels at
    /// <paramref name="secondsPerUnit"/>, so one placed below the ground rises to it at the same pace (never a
    /// negative length).
    /// </summary>
    public static float SinkSeconds(float height, float secondsPerUnit) =>
        float.IsFinite(height) && float.IsFinite(secondsPerUnit) ? MathF.Abs(height) * MathF.Max(0f, secondsPerUnit) : 0f;

    /// <summary>Switches the area off; its pool counts it free again.</summary>
    public void HideObj() => sceneObject.SetActive(false);

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        Invoke(nameof(HideObj), Lifetime);
        Vector3 p = transform.position;
        transform.TweenMove(new Vector3(p.X, 0f, p.Z), SinkSeconds(p.Y, offsetTime));
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        Tweens.Kill(transform);

        // A copy handed out again must live its full time, not end on a call left from its last use.
        CancelInvoke(nameof(HideObj));
    }

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other) => ImpactFire.IgniteAndSetOff(ImpactFire.TargetOf(other));
}
