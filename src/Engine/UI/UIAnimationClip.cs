using System.Numerics;
using Engine.Animation;
using Engine.Core;

namespace Engine.UI;

/// <summary>What a keyframed track of a <see cref="UIAnimationClip"/> moves.</summary>
public enum UIAnimatedProperty
{
    /// <summary>The anchored position's x.</summary>
    PositionX,

    /// <summary>The anchored position's y.</summary>
    PositionY,

    /// <summary>The rotation about z, in degrees.</summary>
    Rotation,

    /// <summary>The local x scale.</summary>
    ScaleX,

    /// <summary>The local y scale.</summary>
    ScaleY,

    /// <summary>The alpha of the graphic's colour.</summary>
    Alpha,
}

/// <summary>A value at a time (seconds from the clip's start).</summary>
[Serializable]
public sealed class UIKeyframe : IAnimationKey
{
    /// <summary>Seconds from the start of the clip.</summary>
    public float time;

    /// <summary>The value at that time.</summary>
    public float value;

    /// <summary>A key with a time and a value.</summary>
    public UIKeyframe()
    {
    }

    /// <summary>A key with a time and a value.</summary>
    public UIKeyframe(float time, float value)
    {
        this.time = time;
        this.value = value;
    }

    float IAnimationKey.Time => time;

    float IAnimationKey.Value => value;
}

/// <summary>One property of one child (by path from the player; empty: the player's own object), interpolated linearly between keys.</summary>
[Serializable]
public sealed class UIAnimationTrack
{
    /// <summary>Child path from the player ("Arm/Hand"); empty for the player's object.</summary>
    public string path = string.Empty;

    /// <summary>The property moved.</summary>
    public UIAnimatedProperty property;

    /// <summary>The keys, in time order.</summary>
    public List<UIKeyframe> keys = new();

    /// <summary>The value at a time (the first key's before it, the last key's after it).</summary>
    public float Evaluate(float t) => KeyInterpolation.Evaluate(keys, t);
}

/// <summary>A sequence of sprites shown one after another on the image at a path, at a frame rate.</summary>
[Serializable]
public sealed class UISpriteTrack
{
    /// <summary>Child path from the player; empty for the player's object.</summary>
    public string path = string.Empty;

    /// <summary>The frames, in order.</summary>
    public List<Sprite> frames = new();

    /// <summary>Frames per second.</summary>
    public float frameRate = 12f;

    /// <summary>The frame shown at a time (clamped to the last frame).</summary>
    public Sprite? FrameAt(float t)
    {
        if (frames.Count == 0)
        {
            return null;
        }

        int i = (int)MathF.Floor(MathF.Max(t, 0f) * MathF.Max(frameRate, 1e-3f));
        return frames[Math.Clamp(i, 0, frames.Count - 1)];
    }

    /// <summary>Seconds the sequence lasts.</summary>
    public float Length => frames.Count / MathF.Max(frameRate, 1e-3f);
}

/// <summary>
/// A named animation of a small UI rig: keyframed tracks that move, turn, scale or fade child images, and
/// sprite sequences. Its <see cref="Asset.name"/> is the name it is played by.
/// </summary>
public sealed class UIAnimationClip : Asset
{
    /// <summary>Keyframed property tracks.</summary>
    public List<UIAnimationTrack> tracks = new();

    /// <summary>Sprite sequences.</summary>
    public List<UISpriteTrack> spriteTracks = new();

    /// <summary>Seconds the clip lasts; 0 or less uses the end of its longest track.</summary>
    public float duration;

    /// <summary>A clip with a name.</summary>
    public UIAnimationClip(string name)
    {
        this.name = name;
    }

    /// <summary>The length used for playing.</summary>
    public float Length
    {
        get
        {
            if (duration > 0f)
            {
                return duration;
            }

            float len = 0f;
            foreach (UIAnimationTrack t in tracks)
            {
                if (t.keys.Count > 0)
                {
                    len = MathF.Max(len, t.keys[^1].time);
                }
            }

            foreach (UISpriteTrack s in spriteTracks)
            {
                len = MathF.Max(len, s.Length);
            }

            return len;
        }
    }

    /// <summary>Adds a keyframed track and returns the clip (for building clips in content code).</summary>
    public UIAnimationClip Track(string path, UIAnimatedProperty property, params (float Time, float Value)[] keys)
    {
        var track = new UIAnimationTrack { path = path, property = property };
        foreach ((float time, float value) in keys.OrderBy(k => k.Time))
        {
            track.keys.Add(new UIKeyframe(time, value));
        }

        tracks.Add(track);
        return this;
    }

    /// <summary>Adds a sprite sequence and returns the clip.</summary>
    public UIAnimationClip Frames(string path, float frameRate, params Sprite[] frames)
    {
        spriteTracks.Add(new UISpriteTrack { path = path, frameRate = frameRate, frames = frames.ToList() });
        return this;
    }

    /// <summary>Puts the rig under <paramref name="root"/> in its pose at time <paramref name="t"/>.</summary>
    internal void Apply(Transform root, float t)
    {
        foreach (UIAnimationTrack track in tracks)
        {
            Transform? target = track.path.Length == 0 ? root : root.Find(track.path);
            if (target is null)
            {
                continue;
            }

            float v = track.Evaluate(t);
            switch (track.property)
            {
                case UIAnimatedProperty.PositionX when target.sceneObject.GetComponent<RectTransform>() is RectTransform rx:
                    rx.anchoredPosition = rx.anchoredPosition with { X = v };
                    break;
                case UIAnimatedProperty.PositionY when target.sceneObject.GetComponent<RectTransform>() is RectTransform ry:
                    ry.anchoredPosition = ry.anchoredPosition with { Y = v };
                    break;
                case UIAnimatedProperty.Rotation:
                    target.localRotation = MathEx.Euler(0f, 0f, v);
                    break;
                case UIAnimatedProperty.ScaleX:
                    target.localScale = target.localScale with { X = v };
                    break;
                case UIAnimatedProperty.ScaleY:
                    target.localScale = target.localScale with { Y = v };
                    break;
                case UIAnimatedProperty.Alpha when target.sceneObject.GetComponent<Graphic>() is Graphic g:
                    g.color = g.color.WithAlpha(MathEx.Clamp01(v));
                    break;
            }
        }

        foreach (UISpriteTrack track in spriteTracks)
        {
            Transform? target = track.path.Length == 0 ? root : root.Find(track.path);
            if (target?.sceneObject.GetComponent<Image>() is Image img && track.FrameAt(t) is Sprite s)
            {
                img.sprite = s;
            }
        }
    }
}
