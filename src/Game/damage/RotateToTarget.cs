using System.Numerics;
using Engine.Core;

namespace Game.Damage;

/// <summary>
/// Turns its object, at a limited angular speed, to face a target (a turret following what it aims at); without a
/// target it turns back to the direction it faced at its start.
/// </summary>
public sealed class RotateToTarget : Behaviour
{
    /// <summary>Most radians turned per second of game time.</summary>
    public float speed;

    /// <summary>Ignore the height difference to the target (turn about the vertical only).</summary>
    public bool freezeY;

    /// <summary>Ignore the depth difference to the target (turn within the play plane only).</summary>
    public bool rotateLeftRight;

    /// <summary>The object faced, or none.</summary>
    public SceneObject? target { get; private set; }

    /// <summary>The forward direction the object had at its start.</summary>
    public Vector3 cacheForward { get; private set; }

    /// <summary>Faces <paramref name="newTarget"/> from now on; none turns back to the starting direction.</summary>
    public void UpdateTarget(SceneObject? newTarget) => target = newTarget;

    /// <inheritdoc/>
    protected override void Start() => cacheForward = transform.forward;

    /// <inheritdoc/>
    protected override void Update()
    {
        Vector3 desired = cacheForward;
        if (target.IsAlive())
        {
            desired = target!.transform.position - transform.position;
            if (rotateLeftRight)
            {
                desired.Z = 0f;
            }

            if (freezeY)
            {
                desired.Y = 0f;
            }
        }

        Vector3 facing = TurnTowards(transform.forward, desired, speed * Time.deltaTime);
        if (facing.LengthSquared() > 1e-12f)
        {
            transform.rotation = MathEx.LookRotation(facing, Vector3.UnitY);
        }
    }

    /// <summary>
    /// <paramref name="current"/> turned toward the direction of <paramref name="goal"/> by at most
    /// <paramref name="maxRadians"/>, keeping its length; a zero goal leaves it as it is.
    /// </summary>
    internal static Vector3 TurnTowards(Vector3 current, Vector3 goal, float maxRadians)
    {
        float length = current.Length();
        if (length < 1e-6f || goal.LengthSquared() < 1e-12f || !(maxRadians > 0f))
        {
            return current;
        }

        Vector3 from = current / length;
        Vector3 to = Vector3.Normalize(goal);
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(from, to), -1f, 1f));
        if (angle <= maxRadians)
        {
            return to * length;
        }

        Vector3 axis = Vector3.Cross(from, to);
        if (axis.LengthSquared() < 1e-12f)
        {
            // Facing straight away: any axis across the current direction turns it.
            axis = Vector3.Cross(from, MathF.Abs(from.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        }

        Quaternion turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), maxRadians);
        return Vector3.Transform(from, turn) * length;
    }
}
