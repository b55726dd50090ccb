using System.Numerics;
using Engine.Core;

namespace Engine.Tween;

/// <summary>Making and ending tweens that are not tied to a particular component type.</summary>
public static class Tweens
{
    /// <summary>The ease of tweens that do not set one (out-quad unless changed).</summary>
    public static Ease defaultEase
    {
        get => TweenModule.Current.DefaultEase;
        set => TweenModule.Current.DefaultEase = value;
    }

    /// <summary>Tweens a float read by <paramref name="getter"/> and written by <paramref name="setter"/> to <paramref name="endValue"/>.</summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        new(null, Check(getter), Check(setter), endValue, duration, TweenMath.Float);

    /// <summary>Tweens a two-dimensional vector through a getter and setter.</summary>
    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        new(null, Check(getter), Check(setter), endValue, duration, TweenMath.Vec2);

    /// <summary>Tweens a three-dimensional vector through a getter and setter.</summary>
    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        new(null, Check(getter), Check(setter), endValue, duration, TweenMath.Vec3);

    /// <summary>Tweens a colour through a getter and setter.</summary>
    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        new(null, Check(getter), Check(setter), endValue, duration, TweenMath.Colour);

    /// <summary>Calls <paramref name="callback"/> after <paramref name="seconds"/> (scaled time, or unscaled with <paramref name="ignoreTimeScale"/>).</summary>
    public static Tween DelayedCall(float seconds, Action callback, bool ignoreTimeScale = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        float dummy = 0f;
        return new Tweener<float>(null, () => dummy, v => dummy = v, 1f, seconds, TweenMath.Float)
            .SetUpdate(ignoreTimeScale).OnComplete(callback);
    }

    /// <summary>Ends every tween whose target or id is <paramref name="targetOrId"/>; with <paramref name="complete"/> they jump to their end first. Returns how many ended.</summary>
    public static int Kill(object targetOrId, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(targetOrId);
        int n = 0;
        foreach (Tween t in Matching(targetOrId))
        {
            t.Kill(complete);
            n++;
        }

        return n;
    }

    /// <summary>Ends every tween.</summary>
    public static int KillAll(bool complete = false)
    {
        int n = 0;
        foreach (Tween t in TweenModule.Current.Active.ToList())
        {
            t.Kill(complete);
            n++;
        }

        return n;
    }

    /// <summary>Jumps every tween of a target (or id) to its end.</summary>
    public static int Complete(object targetOrId) => Kill(targetOrId, true);

    /// <summary>Pauses every tween of a target (or id).</summary>
    public static int Pause(object targetOrId)
    {
        List<Tween> list = Matching(targetOrId);
        list.ForEach(t => t.Pause());
        return list.Count;
    }

    /// <summary>Resumes every paused tween of a target (or id).</summary>
    public static int Play(object targetOrId)
    {
        List<Tween> list = Matching(targetOrId);
        list.ForEach(t => t.Play());
        return list.Count;
    }

    /// <summary>Whether a tween of a target (or id) is running or waiting.</summary>
    public static bool IsTweening(object targetOrId) => Matching(targetOrId).Count > 0;

    /// <summary>Number of tweens running or waiting.</summary>
    public static int ActiveCount => TweenModule.Current.ActiveCount;

    private static List<Tween> Matching(object key) =>
        TweenModule.Current.Active.Where(t => Equals(t.target, key) || Equals(t.id, key)).ToList();

    private static T Check<T>(T value)
        where T : class => value ?? throw new ArgumentNullException(nameof(value));
}
