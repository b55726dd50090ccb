using Engine.Core;
using Engine.UI;

namespace Engine.Tween;

/// <summary>
/// Runs the tweens of one runtime in the modules' update phase of each frame (after routines and delayed calls),
/// in the order they were made. Tweens made while it runs start counting in the next frame.
/// </summary>
public sealed class TweenModule : EngineModule
{
    private readonly List<Tween> tweens = new();
    private Ease defaultEase = Ease.OutQuad;

    /// <summary>The module of the current runtime, made on first use.</summary>
    public static TweenModule Current => ModuleCache.Get(() => new TweenModule());

    /// <summary>The ease of tweens that do not set one (out-quad).</summary>
    public Ease DefaultEase
    {
        get => defaultEase;
        set => defaultEase = value == Ease.Unset ? Ease.OutQuad : value;
    }

    /// <summary>The tweens running or waiting.</summary>
    public int ActiveCount => tweens.Count(t => t.isActive);

    // The frame clocks themselves: a tween made inside a fixed step starts from the frame's time, not the fixed clock's.
    internal double ScaledNow => EngineRuntime.Current.Clock.Time;

    internal double UnscaledNow => EngineRuntime.Current.Clock.UnscaledTime;

    internal IEnumerable<Tween> Active => tweens.Where(t => t.isActive);

    internal void Add(Tween t) => tweens.Add(t);

    /// <inheritdoc/>
    public override void Update()
    {
        float dt = Time.deltaTime, udt = Time.unscaledDeltaTime;
        double now = ScaledNow, unow = UnscaledNow;
        int count = tweens.Count;
        for (int i = 0; i < count; i++)
        {
            tweens[i].Step(dt, udt, now, unow);
        }

        tweens.RemoveAll(t => !t.isActive);
    }

    /// <inheritdoc/>
    public override void Shutdown() => tweens.Clear();
}
