using System.Numerics;

namespace Engine.Tween;

/// <summary>
/// Moves a transform or a body to a point in hops: the straight way there follows the tween's ease, and on top of it the
/// height rises and falls <see cref="jumps"/> times by up to <see cref="power"/> (each hop a parabola: an
/// out-quad rise and an in-quad fall).
/// </summary>
public sealed class JumpTween : Tween
{
    private readonly Func<Vector3> getter;
    private readonly Action<Vector3> setter;
    private readonly Vector3 endArgument;
    private Vector3 start;
    private Vector3 end;

    internal JumpTween(object target, Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float power, int jumps, float duration)
        : base(target, duration)
    {
        this.getter = getter;
        this.setter = setter;
        endArgument = endValue;
        this.power = float.IsFinite(power) ? power : 0f;
        this.jumps = Math.Max(jumps, 0);
    }

    /// <summary>The height of each hop.</summary>
    public float power { get; }

    /// <summary>The number of hops.</summary>
    public int jumps { get; }

    /// <summary>Rounds positions to whole units.</summary>
    public bool snapping { get; private set; }

    /// <summary>Rounds positions to whole units.</summary>
    public JumpTween SetSnapping(bool snap = true)
    {
        snapping = snap;
        return this;
    }

    /// <summary>The hop height at shaped progress <paramref name="p"/> for <paramref name="count"/> hops: 0 at each landing, 1 at each top.</summary>
    public static float HopHeight(float p, int count)
    {
        if (count <= 0)
        {
            return 0f;
        }

        float x = p * count;
        float f = x - MathF.Floor(x);
        if (p >= 1f || p <= 0f)
        {
            f = 0f;
        }

        return 4f * f * (1f - f);
    }

    /// <inheritdoc/>
    protected override void Capture()
    {
        start = getter();
        end = isRelative ? start + endArgument : endArgument;
    }

    /// <inheritdoc/>
    protected override void Apply(float t, int loop)
    {
        Vector3 a = start + ((end - start) * loop), b = end + ((end - start) * loop);
        Vector3 p = a + ((b - a) * t);
        p.Y += power * HopHeight(t, jumps);
        if (snapping)
        {
            p = new Vector3(MathF.Round(p.X), MathF.Round(p.Y), MathF.Round(p.Z));
        }

        setter(p);
    }
}
