using System.Numerics;
using Engine.Core;

namespace Engine.Tween;

/// <summary>Arithmetic a <see cref="Tweener{T}"/> needs for its value type.</summary>
internal interface ITweenMath<T>
{
    /// <summary>The value between <paramref name="a"/> and <paramref name="b"/> at <paramref name="t"/> (t may leave [0, 1] for overshooting eases).</summary>
    T Lerp(T a, T b, float t);

    /// <summary>The sum (a relative end is start plus offset).</summary>
    T Add(T a, T b);

    /// <summary>The difference (an incremental loop adds it again).</summary>
    T Subtract(T a, T b);

    /// <summary><paramref name="a"/> times <paramref name="k"/>.</summary>
    T Scale(T a, int k);

    /// <summary>Rounds to whole numbers.</summary>
    T Snap(T a);
}

/// <summary>
/// A tween of a value read and written through a getter and a setter: positions, scales, colours, fill amounts,
/// any float. The setter is called with the value for each update.
/// </summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly ITweenMath<T> math;
    private readonly T endArgument;
    private Func<bool>? gone;
    private T start = default!;
    private T end = default!;

    internal Tweener(object? target, Func<T> getter, Action<T> setter, T endValue, float duration, ITweenMath<T> math)
        : base(target, duration)
    {
        this.getter = getter;
        this.setter = setter;
        this.math = math;
        endArgument = endValue;
    }

    /// <summary>Rounds every value set to whole numbers.</summary>
    public bool snapping { get; private set; }

    /// <summary>The start value (read when the tween started).</summary>
    public T startValue => start;

    /// <summary>The end value of the first loop.</summary>
    public T endValue => hasStarted ? end : endArgument;

    /// <summary>Rounds values to whole numbers (pixels, whole units).</summary>
    public Tweener<T> SetSnapping(bool snap = true)
    {
        snapping = snap;
        return this;
    }

    /// <summary>Adds a test for a vanished target beyond the engine object the tween was made on.</summary>
    internal Tweener<T> EndsWhen(Func<bool> targetGone)
    {
        gone = targetGone;
        return this;
    }

    /// <inheritdoc/>
    protected override bool TargetGone() => base.TargetGone() || (gone?.Invoke() ?? false);

    /// <inheritdoc/>
    protected override void Capture()
    {
        start = getter();
        end = isRelative ? math.Add(start, endArgument) : endArgument;
    }

    /// <inheritdoc/>
    protected override void Apply(float t, int loop)
    {
        T a = start, b = end;
        if (loop > 0)
        {
            T step = math.Scale(math.Subtract(end, start), loop);
            a = math.Add(a, step);
            b = math.Add(b, step);
        }

        T v = math.Lerp(a, b, t);
        setter(snapping ? math.Snap(v) : v);
    }
}

/// <summary>The value types tweens know.</summary>
internal static class TweenMath
{
    public static readonly ITweenMath<float> Float = new FloatMath();
    public static readonly ITweenMath<Vector2> Vec2 = new Vector2Math();
    public static readonly ITweenMath<Vector3> Vec3 = new Vector3Math();
    public static readonly ITweenMath<Quaternion> Rotation = new QuaternionMath();
    public static readonly ITweenMath<Color> Colour = new ColorMath();

    private sealed class FloatMath : ITweenMath<float>
    {
        public float Lerp(float a, float b, float t) => a + ((b - a) * t);

        public float Add(float a, float b) => a + b;

        public float Subtract(float a, float b) => a - b;

        public float Scale(float a, int k) => a * k;

        public float Snap(float a) => MathF.Round(a);
    }

    private sealed class Vector2Math : ITweenMath<Vector2>
    {
        public Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + ((b - a) * t);

        public Vector2 Add(Vector2 a, Vector2 b) => a + b;

        public Vector2 Subtract(Vector2 a, Vector2 b) => a - b;

        public Vector2 Scale(Vector2 a, int k) => a * k;

        public Vector2 Snap(Vector2 a) => new(MathF.Round(a.X), MathF.Round(a.Y));
    }

    private sealed class Vector3Math : ITweenMath<Vector3>
    {
        public Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + ((b - a) * t);

        public Vector3 Add(Vector3 a, Vector3 b) => a + b;

        public Vector3 Subtract(Vector3 a, Vector3 b) => a - b;

        public Vector3 Scale(Vector3 a, int k) => a * k;

        public Vector3 Snap(Vector3 a) => new(MathF.Round(a.X), MathF.Round(a.Y), MathF.Round(a.Z));
    }

    private sealed class QuaternionMath : ITweenMath<Quaternion>
    {
        public Quaternion Lerp(Quaternion a, Quaternion b, float t)
        {
            // The shorter way round; overshooting eases turn a little past the end.
            if (Quaternion.Dot(a, b) < 0f)
            {
                b = -b;
            }

            return Quaternion.Normalize(Quaternion.Slerp(a, b, t));
        }

        public Quaternion Add(Quaternion a, Quaternion b) => Quaternion.Normalize(b * a);

        public Quaternion Subtract(Quaternion a, Quaternion b) => Quaternion.Normalize(a * Quaternion.Inverse(b));

        public Quaternion Scale(Quaternion a, int k)
        {
            Quaternion r = Quaternion.Identity;
            for (int i = 0; i < Math.Abs(k); i++)
            {
                r = a * r;
            }

            return k < 0 ? Quaternion.Inverse(r) : r;
        }

        public Quaternion Snap(Quaternion a) => a;
    }

    private sealed class ColorMath : ITweenMath<Color>
    {
        public Color Lerp(Color a, Color b, float t) => Color.Lerp(a, b, t);

        public Color Add(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);

        public Color Subtract(Color a, Color b) => new(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a);

        public Color Scale(Color a, int k) => new(a.r * k, a.g * k, a.b * k, a.a * k);

        public Color Snap(Color a) => a;
    }
}
