using Engine.Core;

namespace Engine.Animation;

/// <summary>
/// Advances the enabled animators of one runtime in the modules' update phase (after the frame calls and routines,
/// with the tweens), in the order they were enabled, so a parameter set in <c>Update</c> shows in the same frame.
/// </summary>
public sealed class AnimatorModule : EngineModule
{
    private readonly List<Animator> animators = new();

    /// <summary>The module of the current runtime, made on first use.</summary>
    public static AnimatorModule Current => ModuleCache.Get(() => new AnimatorModule());

    internal void Add(Animator a)
    {
        if (!animators.Contains(a))
        {
            animators.Add(a);
        }
    }

    internal void Remove(Animator a) => animators.Remove(a);

    /// <inheritdoc/>
    public override void Update()
    {
        float dt = Time.deltaTime, udt = Time.unscaledDeltaTime;

        // A state-entered listener may enable or disable animators: walk a copy's worth of the list by index.
        for (int i = 0; i < animators.Count; i++)
        {
            Animator a = animators[i];
            if (a.IsAlive() && a.isActiveAndEnabled)
            {
                a.Advance(a.updateMode == AnimatorUpdateMode.UnscaledTime ? udt : dt);
            }
        }
    }

    /// <inheritdoc/>
    public override void Shutdown() => animators.Clear();
}
