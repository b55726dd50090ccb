namespace Engine.Core;

/// <summary>
/// One frame of the engine, in a fixed order:
/// <list type="number">
/// <item>clocks advance; the main-thread queue is drained;</item>
/// <item>modules' early update (input);</item>
/// <item>pending start calls;</item>
/// <item>each fixed step: fixed-step calls, modules' fixed step (physics and its contact calls), routines waiting for the fixed step;</item>
/// <item>pending start calls; frame calls;</item>
/// <item>routines; delayed calls; delayed destroys come due;</item>
/// <item>modules' update (tweens, particles, audio);</item>
/// <item>late-frame calls; modules' late update;</item>
/// <item>job polling;</item>
/// <item>modules' render;</item>
/// <item>routines waiting for the end of the frame;</item>
/// <item>end-of-frame destroys; scene loads; modules' end of frame.</item>
/// </list>
/// </summary>
public sealed class FrameLoop
{
    private readonly EngineRuntime rt;

    internal FrameLoop(EngineRuntime runtime) => rt = runtime;

    /// <summary>Raised at named points of the frame (tests pin the order with it).</summary>
    public event Action<string>? Phase;

    /// <summary>Runs one frame that took <paramref name="realDeltaSeconds"/> of real time.</summary>
    public void RunFrame(float realDeltaSeconds)
    {
        GameClock clock = rt.Clock;
        int steps = clock.BeginFrame(realDeltaSeconds);
        MainThread.Drain();
        Mark("early");
        RunModules(ModulePhase.EarlyUpdate);

        rt.Calls.RunPendingStarts();
        for (int s = 0; s < steps; s++)
        {
            clock.BeginFixedStep();
            Mark("fixed");
            rt.Calls.CallFixedUpdate();
            float dt = clock.FixedDeltaTime;
            foreach (EngineModule m in rt.Modules)
            {
                try
                {
                    m.FixedStep(dt);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }

            rt.Routines.ResumeFixed();
            rt.Calls.RunPendingStarts();
            clock.EndFixedStep();
        }

        rt.Calls.RunPendingStarts();
        Mark("update");
        rt.Calls.CallUpdate();
        Mark("routines");
        rt.Routines.ResumeFrame();
        rt.Invokes.Run();
        rt.Destroyer.RunTimed();
        Mark("modules");
        RunModules(ModulePhase.Update);

        Mark("late");
        rt.Calls.CallLateUpdate();
        RunModules(ModulePhase.LateUpdate);

        Mark("jobs");
        Jobs.JobScheduler.Poll();
        Mark("render");
        RunModules(ModulePhase.Render);

        Mark("endofframe");
        rt.Routines.ResumeEndOfFrame();
        rt.Destroyer.EndOfFrame();
        rt.Calls.Compact();
        SceneManager.ProcessLoads();
        RunModules(ModulePhase.EndOfFrame);

        clock.EndFrame();
    }

    private void Mark(string name) => Phase?.Invoke(name);

    private enum ModulePhase
    {
        EarlyUpdate,
        Update,
        LateUpdate,
        Render,
        EndOfFrame,
    }

    // One loop for every per-frame module hook, without a delegate made per module and phase each frame.
    private void RunModules(ModulePhase phase)
    {
        foreach (EngineModule m in rt.Modules)
        {
            try
            {
                switch (phase)
                {
                    case ModulePhase.EarlyUpdate:
                        m.EarlyUpdate();
                        break;
                    case ModulePhase.Update:
                        m.Update();
                        break;
                    case ModulePhase.LateUpdate:
                        m.LateUpdate();
                        break;
                    case ModulePhase.Render:
                        m.Render();
                        break;
                    case ModulePhase.EndOfFrame:
                        m.EndOfFrame();
                        break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
