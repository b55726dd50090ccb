namespace Engine.Core;

/// <summary>
/// A subsystem that takes part in the frame (input, physics, tweens, audio, rendering). The loop calls the
/// hooks at fixed points of the frame order (see <see cref="FrameLoop"/>); modules run in the order added.
/// </summary>
public abstract class EngineModule
{
    /// <summary>At the start of the frame, before any behaviour call (input is read here).</summary>
    public virtual void EarlyUpdate()
    {
    }

    /// <summary>Inside each fixed step, after the fixed-step calls (the physics step and its contact calls).</summary>
    public virtual void FixedStep(float fixedDeltaTime)
    {
    }

    /// <summary>After the frame calls, routines and delayed calls (tweens, particles, audio).</summary>
    public virtual void Update()
    {
    }

    /// <summary>After the late-frame calls (poses for drawing).</summary>
    public virtual void LateUpdate()
    {
    }

    /// <summary>Draws the frame.</summary>
    public virtual void Render()
    {
    }

    /// <summary>After the end-of-frame destroys.</summary>
    public virtual void EndOfFrame()
    {
    }

    /// <summary>When the runtime shuts down.</summary>
    public virtual void Shutdown()
    {
    }
}
