namespace Engine.Core;

/// <summary>
/// Drives the loop without window or audio, with an injected clock: each frame takes <see cref="FrameDelta"/>
/// seconds of real time. Tests and benchmarks use it to step frames exactly.
/// </summary>
public sealed class HeadlessRunner
{
    /// <summary>Makes a fresh runtime and a runner on it.</summary>
    public HeadlessRunner(float frameDelta = 1f / 60f)
    {
        Runtime = EngineRuntime.Reset();
        Application.ResetForRun();
        Application.isHeadless = true;
        Application.isPlaying = true;
        FrameDelta = frameDelta;
    }

    /// <summary>The runtime this runner drives.</summary>
    public EngineRuntime Runtime { get; }

    /// <summary>Real seconds each frame takes.</summary>
    public float FrameDelta { get; set; }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Runtime.Loop.RunFrame(FrameDelta);
        }
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of real time passed.</summary>
    public void StepSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling((seconds / FrameDelta) - 1e-4f);
        Step(Math.Max(frames, 0));
    }

    /// <summary>Runs frames until the condition holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step();
        }

        return condition();
    }

    /// <summary>Loads a scene at once (as a start-up would) and runs the frame that activates it.</summary>
    public void LoadScene(int buildIndex)
    {
        SceneManager.LoadScene(buildIndex);
        Step();
    }

    /// <summary>Quits the runtime: quit calls, then everything is destroyed.</summary>
    public void Quit()
    {
        Runtime.Quit();
        Application.isPlaying = false;
    }
}
