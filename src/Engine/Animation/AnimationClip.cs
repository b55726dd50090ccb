using Engine.Core;

namespace Engine.Animation;

/// <summary>What one curve of an <see cref="AnimationClip"/> drives on its target object.</summary>
public enum AnimatedProperty
{
    /// <summary>Local position x (the anchored position's x on a UI element).</summary>
    PositionX,

    /// <summary>Local position y (the anchored position's y on a UI element).</summary>
    PositionY,

    /// <summary>Local position z.</summary>
    PositionZ,

    /// <summary>Local Euler angle about x, in degrees.</summary>
    RotationX,

    /// <summary>Local Euler angle about y, in degrees.</summary>
    RotationY,

    /// <summary>Local Euler angle about z, in degrees.</summary>
    RotationZ,

    /// <summary>Local scale x.</summary>
    ScaleX,

    /// <summary>Local scale y.</summary>
    ScaleY,

    /// <summary>Local scale z.</summary>
    ScaleZ,

    /// <summary>The alpha of the object's canvas group, or else of its graphic's colour.</summary>
    Alpha,

    /// <summary>The red channel of the object's graphic colour.</summary>
    ColorR,

    /// <summary>The green channel of the object's graphic colour.</summary>
    ColorG,

    /// <summary>The blue channel of the object's graphic colour.</summary>
    ColorB,
}

/// <summary>How a curve moves between two keys.</summary>
public enum CurveInterpolation
{
    /// <summary>A straight line.</summary>
    Linear,

    /// <summary>Eases out of one key and into the next (smoothstep): limbs that swing and stop without a jolt.</summary>
    Smooth,

    /// <summary>Holds a key's value until the next key.</summary>
    Constant,
}

/// <summary>A value at a time of a curve.</summary>
/// <param name="time">Seconds from the clip's start.</param>
/// <param name="value">The value at that time.</param>
public readonly record struct AnimationKey(float time, float value) : IAnimationKey
{
    float IAnimationKey.Time => time;

    float IAnimationKey.Value => value;
}

/// <summary>A key of any keyed curve: a time and a value.</summary>
public interface IAnimationKey
{
    /// <summary>Seconds from the start.</summary>
    float Time { get; }

    /// <summary>The value at that time.</summary>
    float Value { get; }
}

/// <summary>The one evaluation of keyed curves (the animator's and the UI rig player's).</summary>
public static class KeyInterpolation
{
    /// <summary>The value at a time: the first key's before it, the last key's after it, 0 with no keys.</summary>
    public static float Evaluate<TKey>(IReadOnlyList<TKey> keys, float t, CurveInterpolation interpolation = CurveInterpolation.Linear)
        where TKey : IAnimationKey
    {
        if (keys.Count == 0)
        {
            return 0f;
        }

        if (t <= keys[0].Time)
        {
            return keys[0].Value;
        }

        for (int i = 1; i < keys.Count; i++)
        {
            TKey a = keys[i - 1], b = keys[i];
            if (t < b.Time)
            {
                float span = b.Time - a.Time;
                float f = span <= 0f ? 1f : (t - a.Time) / span;
                f = interpolation switch
                {
                    CurveInterpolation.Smooth => f * f * (3f - (2f * f)),
                    CurveInterpolation.Constant => 0f,
                    _ => f,
                };
                return a.Value + ((b.Value - a.Value) * f);
            }
        }

        return keys[^1].Value;
    }
}

/// <summary>One property of one object under the animator (by child path; empty for the animator's own object).</summary>
[Serializable]
public sealed class AnimationCurve
{
    /// <summary>Child path from the animator's object ("Body/ArmL"); empty for the animator's own object.</summary>
    public string path = string.Empty;

    /// <summary>The property driven.</summary>
    public AnimatedProperty property;

    /// <summary>How values move between keys.</summary>
    public CurveInterpolation interpolation = CurveInterpolation.Linear;

    /// <summary>The keys, in time order.</summary>
    public List<AnimationKey> keys = new();

    /// <summary>The value at a time: the first key's before it, the last key's after it, 0 with no keys.</summary>
    public float Evaluate(float t) => KeyInterpolation.Evaluate(keys, t, interpolation);

    /// <summary>The time of the last key (0 with no keys).</summary>
    public float EndTime => keys.Count == 0 ? 0f : keys[^1].time;
}

/// <summary>A named moment of a clip and the integer it carries.</summary>
/// <param name="time">Seconds into the clip.</param>
/// <param name="name">The event's name.</param>
/// <param name="argument">The integer handed on with it.</param>
public readonly record struct AnimationEvent(float time, string name, int argument);

/// <summary>
/// A named motion: curves that drive positions, rotations, scales, alphas and colours of objects under an
/// <see cref="Animator"/> over time. Shared by every animator that plays it.
/// </summary>
public sealed class AnimationClip : Asset
{
    /// <summary>The curves.</summary>
    public List<AnimationCurve> curves = new();

    /// <summary>Whether the clip starts again at its end (a walk cycle) or holds its last values (a pop-up opening).</summary>
    public bool loop;

    /// <summary>Seconds the clip lasts; 0 or less uses its last key.</summary>
    public float duration;

    /// <summary>Named moments of the clip (the frame a blow lands), raised by the animator as its play passes them.</summary>
    public List<AnimationEvent> events = new();

    /// <summary>A clip with a name.</summary>
    public AnimationClip(string name, bool loop = false)
    {
        this.name = name;
        this.loop = loop;
    }

    /// <summary>The length in seconds used for playing and for normalized time.</summary>
    public float Length
    {
        get
        {
            if (duration > 0f)
            {
                return duration;
            }

            float end = 0f;
            foreach (AnimationCurve c in curves)
            {
                end = MathF.Max(end, c.EndTime);
            }

            return end;
        }
    }

    /// <summary>Adds a curve from (time, value) pairs and returns the clip, so clips are written in one expression.</summary>
    public AnimationClip Curve(string path, AnimatedProperty property, params (float time, float value)[] keys) =>
        Curve(path, property, CurveInterpolation.Linear, keys);

    /// <summary>Adds a curve with an interpolation from (time, value) pairs and returns the clip.</summary>
    public AnimationClip Curve(string path, AnimatedProperty property, CurveInterpolation interpolation, params (float time, float value)[] keys)
    {
        var curve = new AnimationCurve { path = path, property = property, interpolation = interpolation };
        foreach ((float time, float value) in keys.OrderBy(k => k.time))
        {
            curve.keys.Add(new AnimationKey(time, value));
        }

        curves.Add(curve);
        return this;
    }

    /// <summary>Adds a named moment at <paramref name="time"/> with an integer argument and returns the clip.</summary>
    public AnimationClip Event(float time, string eventName, int argument = 0)
    {
        events.Add(new AnimationEvent(time, eventName, argument));
        return this;
    }

    /// <summary>
    /// The events passed between two played times (<paramref name="fromSeconds"/> left out, <paramref name="toSeconds"/>
    /// included), in clip order: a looping clip passes its end and starts again at most once per call; a clip that holds
    /// its end passes nothing more once it got there.
    /// </summary>
    public IEnumerable<AnimationEvent> EventsBetween(float fromSeconds, float toSeconds)
    {
        float length = Length;
        if (events.Count == 0 || toSeconds <= fromSeconds || length <= 0f)
        {
            yield break;
        }

        float from = WrapTime(fromSeconds), to = WrapTime(toSeconds);
        bool wrapped = loop && (to < from || toSeconds - fromSeconds >= length);
        foreach (AnimationEvent e in events.OrderBy(e => e.time))
        {
            bool passed = wrapped ? e.time > from || e.time <= to : e.time > from && e.time <= to;

            // The clip's very start counts once, when the play begins.
            passed |= fromSeconds <= 0f && e.time <= 0f;
            if (passed)
            {
                yield return e;
            }
        }
    }

    /// <summary>The clip time that <paramref name="playedSeconds"/> of playing reach: wrapped when looping, held at the end otherwise.</summary>
    public float WrapTime(float playedSeconds)
    {
        float length = Length;
        if (length <= 0f)
        {
            return 0f;
        }

        if (loop)
        {
            float t = playedSeconds % length;
            return t < 0f ? t + length : t;
        }

        return Math.Clamp(playedSeconds, 0f, length);
    }

    /// <summary>Writes the clip's values at <paramref name="playedSeconds"/> onto the objects under <paramref name="root"/>.</summary>
    public void SampleAt(SceneObject root, float playedSeconds)
    {
        var writer = new PoseWriter();
        writer.Begin();
        writer.Add(this, WrapTime(playedSeconds), 1f);
        writer.Apply(root.transform);
    }
}
