using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Tween;

/// <summary>
/// Tweens of rigid bodies: each update asks the body to move (<see cref="Rigidbody.MovePosition"/>,
/// <see cref="Rigidbody.MoveRotation"/>), so a kinematic body pushes what is in its way and a dynamic one is
/// placed. <see cref="Tweens.Kill"/> finds these tweens by the body.
/// </summary>
public static class RigidbodyTweens
{
    /// <summary>Moves the body to a world position.</summary>
    public static Tweener<Vector3> TweenMove(this Rigidbody rb, Vector3 endValue, float duration, bool snapping = false) =>
        new Tweener<Vector3>(Checked(rb), () => rb.position, rb.MovePosition, endValue, duration, TweenMath.Vec3).SetSnapping(snapping);

    /// <summary>Turns the body to a world rotation the shortest way.</summary>
    public static Tweener<Quaternion> TweenRotate(this Rigidbody rb, Quaternion endValue, float duration) =>
        new(Checked(rb), () => rb.transform.rotation, rb.MoveRotation, Quaternion.Normalize(endValue), duration, TweenMath.Rotation);

    /// <summary>Turns the body to Euler angles in degrees (applied z, x, y) the shortest way.</summary>
    public static Tweener<Quaternion> TweenRotate(this Rigidbody rb, Vector3 endEuler, float duration) => TweenRotate(rb, MathEx.Euler(endEuler), duration);

    /// <summary>Moves the body to a world position in <paramref name="numJumps"/> hops of height <paramref name="jumpPower"/>.</summary>
    public static JumpTween TweenJump(this Rigidbody rb, Vector3 endValue, float jumpPower, int numJumps, float duration, bool snapping = false) =>
        new JumpTween(Checked(rb), () => rb.position, rb.MovePosition, endValue, jumpPower, numJumps, duration).SetSnapping(snapping);

    private static Rigidbody Checked(Rigidbody rb) => rb ?? throw new ArgumentNullException(nameof(rb));
}
