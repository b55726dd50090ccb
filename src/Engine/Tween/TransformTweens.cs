using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Tween;

/// <summary>How a rotation tween given in Euler angles turns.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the end rotation.</summary>
    Fast,

    /// <summary>Through the Euler angles as given, so 360 and more make full turns.</summary>
    FastBeyond360,
}

/// <summary>
/// Tweens of transforms: moves (world and local, per axis), scales, rotations and jumps. World moves and turns
/// of a transform whose object carries a kinematic rigid body go through the body's kinematic move, so it
/// pushes what it meets on the way; any other transform is moved directly (the physics layer notices the move
/// through the transform's change count and carries a dynamic body along). Tweens end quietly when the
/// transform's object is destroyed.
/// </summary>
public static class TransformTweens
{
    /// <summary>Moves the world position to <paramref name="endValue"/>.</summary>
    public static Tweener<Vector3> TweenMove(this Transform t, Vector3 endValue, float duration, bool snapping = false) =>
        Vec3(t, () => t.position, v => SetPosition(t, v), endValue, duration).SetSnapping(snapping);

    /// <summary>Moves the world x.</summary>
    public static Tweener<float> TweenMoveX(this Transform t, float endValue, float duration, bool snapping = false) =>
        Float(t, () => t.position.X, v => SetPosition(t, t.position with { X = v }), endValue, duration).SetSnapping(snapping);

    /// <summary>Moves the world y.</summary>
    public static Tweener<float> TweenMoveY(this Transform t, float endValue, float duration, bool snapping = false) =>
        Float(t, () => t.position.Y, v => SetPosition(t, t.position with { Y = v }), endValue, duration).SetSnapping(snapping);

    /// <summary>Moves the world z.</summary>
    public static Tweener<float> TweenMoveZ(this Transform t, float endValue, float duration, bool snapping = false) =>
        Float(t, () => t.position.Z, v => SetPosition(t, t.position with { Z = v }), endValue, duration).SetSnapping(snapping);

    /// <summary>Moves the local position.</summary>
    public static Tweener<Vector3> TweenLocalMove(this Transform t, Vector3 endValue, float duration, bool snapping = false) =>
        Vec3(t, () => t.localPosition, v => t.localPosition = v, endValue, duration).SetSnapping(snapping);

    /// <summary>Moves the local x.</summary>
    public static Tweener<float> TweenLocalMoveX(this Transform t, float endValue, float duration, bool snapping = false) =>
        Float(t, () => t.localPosition.X, v => t.localPosition = t.localPosition with { X = v }, endValue, duration).SetSnapping(snapping);

    /// <summary>Moves the local y.</summary>
    public static Tweener<float> TweenLocalMoveY(this Transform t, float endValue, float duration, bool snapping = false) =>
        Float(t, () => t.localPosition.Y, v => t.localPosition = t.localPosition with { Y = v }, endValue, duration).SetSnapping(snapping);

    /// <summary>Moves the local z.</summary>
    public static Tweener<float> TweenLocalMoveZ(this Transform t, float endValue, float duration, bool snapping = false) =>
        Float(t, () => t.localPosition.Z, v => t.localPosition = t.localPosition with { Z = v }, endValue, duration).SetSnapping(snapping);

    /// <summary>Scales the local scale to <paramref name="endValue"/>.</summary>
    public static Tweener<Vector3> TweenScale(this Transform t, Vector3 endValue, float duration) =>
        Vec3(t, () => t.localScale, v => t.localScale = v, endValue, duration);

    /// <summary>Scales the local scale to the same value on every axis.</summary>
    public static Tweener<Vector3> TweenScale(this Transform t, float endValue, float duration) => TweenScale(t, new Vector3(endValue), duration);

    /// <summary>Scales the local x scale.</summary>
    public static Tweener<float> TweenScaleX(this Transform t, float endValue, float duration) =>
        Float(t, () => t.localScale.X, v => t.localScale = t.localScale with { X = v }, endValue, duration);

    /// <summary>Scales the local y scale.</summary>
    public static Tweener<float> TweenScaleY(this Transform t, float endValue, float duration) =>
        Float(t, () => t.localScale.Y, v => t.localScale = t.localScale with { Y = v }, endValue, duration);

    /// <summary>Scales the local z scale.</summary>
    public static Tweener<float> TweenScaleZ(this Transform t, float endValue, float duration) =>
        Float(t, () => t.localScale.Z, v => t.localScale = t.localScale with { Z = v }, endValue, duration);

    /// <summary>Turns the world rotation to Euler angles in degrees (applied z, x, y).</summary>
    public static Tween TweenRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        mode == RotateMode.FastBeyond360
            ? Vec3(t, () => t.eulerAngles, v => SetRotation(t, MathEx.Euler(v)), endEuler, duration)
            : TweenRotateQuaternion(t, MathEx.Euler(endEuler), duration);

    /// <summary>Turns the world rotation to <paramref name="endValue"/> the shortest way.</summary>
    public static Tweener<Quaternion> TweenRotateQuaternion(this Transform t, Quaternion endValue, float duration) =>
        new(Checked(t), () => t.rotation, v => SetRotation(t, v), Quaternion.Normalize(endValue), duration, TweenMath.Rotation);

    /// <summary>Turns the local rotation to Euler angles in degrees.</summary>
    public static Tween TweenLocalRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        mode == RotateMode.FastBeyond360
            ? Vec3(t, () => t.localEulerAngles, v => t.localRotation = MathEx.Euler(v), endEuler, duration)
            : TweenLocalRotateQuaternion(t, MathEx.Euler(endEuler), duration);

    /// <summary>Turns the local rotation to <paramref name="endValue"/> the shortest way.</summary>
    public static Tweener<Quaternion> TweenLocalRotateQuaternion(this Transform t, Quaternion endValue, float duration) =>
        new(Checked(t), () => t.localRotation, v => t.localRotation = v, Quaternion.Normalize(endValue), duration, TweenMath.Rotation);

    /// <summary>Moves the world position to <paramref name="endValue"/> in <paramref name="numJumps"/> hops of height <paramref name="jumpPower"/>.</summary>
    public static JumpTween TweenJump(this Transform t, Vector3 endValue, float jumpPower, int numJumps, float duration, bool snapping = false) =>
        new JumpTween(Checked(t), () => t.position, p => SetPosition(t, p), endValue, jumpPower, numJumps, duration).SetSnapping(snapping);

    /// <summary>Moves the local position in hops.</summary>
    public static JumpTween TweenLocalJump(this Transform t, Vector3 endValue, float jumpPower, int numJumps, float duration, bool snapping = false) =>
        new JumpTween(Checked(t), () => t.localPosition, p => t.localPosition = p, endValue, jumpPower, numJumps, duration).SetSnapping(snapping);

    /// <summary>Ends the tweens of this transform; with <paramref name="complete"/> they jump to their end first.</summary>
    public static int KillTweens(this Transform t, bool complete = false) => Tweens.Kill(t, complete);

    /// <summary>Puts a transform at a world position: through the kinematic move of its body when it has a kinematic one.</summary>
    internal static void SetPosition(Transform t, Vector3 p)
    {
        if (KinematicBody(t) is Rigidbody rb)
        {
            rb.MovePosition(p);
        }
        else
        {
            t.position = p;
        }
    }

    private static void SetRotation(Transform t, Quaternion q)
    {
        if (KinematicBody(t) is Rigidbody rb)
        {
            rb.MoveRotation(q);
        }
        else
        {
            t.rotation = q;
        }
    }

    private static Rigidbody? KinematicBody(Transform t) =>
        t.sceneObject.GetComponent<Rigidbody>() is Rigidbody rb && rb.isKinematic && t.sceneObject.activeInHierarchy ? rb : null;

    private static Tweener<Vector3> Vec3(Transform t, Func<Vector3> get, Action<Vector3> set, Vector3 end, float duration) =>
        new(Checked(t), get, set, end, duration, TweenMath.Vec3);

    private static Tweener<float> Float(Transform t, Func<float> get, Action<float> set, float end, float duration) =>
        new(Checked(t), get, set, end, duration, TweenMath.Float);

    private static Transform Checked(Transform t) => t ?? throw new ArgumentNullException(nameof(t));
}
