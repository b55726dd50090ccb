using Engine.Core;

namespace Engine.Rendering;

/// <summary>A colour of a <see cref="Gradient"/> at a place in [0, 1].</summary>
/// <param name="color">The colour (its alpha is ignored; alpha comes from the alpha keys).</param>
/// <param name="time">Where the key sits, 0 to 1.</param>
public readonly record struct GradientColorKey(Color color, float time);

/// <summary>An alpha of a <see cref="Gradient"/> at a place in [0, 1].</summary>
/// <param name="alpha">The alpha, 0 to 1.</param>
/// <param name="time">Where the key sits, 0 to 1.</param>
public readonly record struct GradientAlphaKey(float alpha, float time);

/// <summary>How a gradient goes from one key to the next.</summary>
public enum GradientMode
{
    /// <summary>Linear blend between neighbouring keys.</summary>
    Blend,

    /// <summary>Each key's value holds until the next key.</summary>
    Fixed,
}

/// <summary>
/// A colour that changes along [0, 1], given by colour keys and separate alpha keys (as a line's colour from its
/// start to its end, or a particle's colour over its life). Without keys it is opaque white.
/// </summary>
[Serializable]
public sealed class Gradient
{
    [SerializeField]
    private GradientColorKey[] colorKeyValues = [new(Color.white, 0f), new(Color.white, 1f)];

    [SerializeField]
    private GradientAlphaKey[] alphaKeyValues = [new(1f, 0f), new(1f, 1f)];

    /// <summary>Blend or fixed steps.</summary>
    public GradientMode mode = GradientMode.Blend;

    /// <summary>Makes an opaque white gradient.</summary>
    public Gradient()
    {
    }

    /// <summary>Makes a two-key gradient from one colour (with its alpha) to another.</summary>
    public Gradient(Color start, Color end)
    {
        SetKeys([new(start, 0f), new(end, 1f)], [new(start.a, 0f), new(end.a, 1f)]);
    }

    /// <summary>The colour keys, sorted by time.</summary>
    public GradientColorKey[] colorKeys
    {
        get => colorKeyValues;
        set => SetKeys(value, alphaKeyValues);
    }

    /// <summary>The alpha keys, sorted by time.</summary>
    public GradientAlphaKey[] alphaKeys
    {
        get => alphaKeyValues;
        set => SetKeys(colorKeyValues, value);
    }

    /// <summary>Replaces both key sets (each is copied and sorted by time; an empty set means white or opaque).</summary>
    public void SetKeys(GradientColorKey[] colors, GradientAlphaKey[] alphas)
    {
        colorKeyValues = colors is { Length: > 0 } ? colors.OrderBy(k => k.time).ToArray() : [new(Color.white, 0f)];
        alphaKeyValues = alphas is { Length: > 0 } ? alphas.OrderBy(k => k.time).ToArray() : [new(1f, 0f)];
    }

    /// <summary>The colour at <paramref name="t"/> (clamped to [0, 1]).</summary>
    public Color Evaluate(float t)
    {
        t = MathEx.Clamp01(t);
        Color c = EvaluateColor(t);
        return c with { a = EvaluateAlpha(t) };
    }

    private Color EvaluateColor(float t)
    {
        GradientColorKey[] keys = colorKeyValues;
        if (t <= keys[0].time)
        {
            return keys[0].color;
        }

        for (int i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].time)
            {
                GradientColorKey a = keys[i - 1], b = keys[i];
                if (mode == GradientMode.Fixed)
                {
                    return b.color;
                }

                float span = b.time - a.time;
                return Color.Lerp(a.color, b.color, span <= 1e-6f ? 1f : (t - a.time) / span);
            }
        }

        return keys[^1].color;
    }

    private float EvaluateAlpha(float t)
    {
        GradientAlphaKey[] keys = alphaKeyValues;
        if (t <= keys[0].time)
        {
            return keys[0].alpha;
        }

        for (int i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].time)
            {
                GradientAlphaKey a = keys[i - 1], b = keys[i];
                if (mode == GradientMode.Fixed)
                {
                    return b.alpha;
                }

                float span = b.time - a.time;
                return MathEx.Lerp(a.alpha, b.alpha, span <= 1e-6f ? 1f : (t - a.time) / span);
            }
        }

        return keys[^1].alpha;
    }
}
