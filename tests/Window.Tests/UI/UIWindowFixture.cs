using System.Collections;
using System.Collections.Concurrent;
using Engine.Core;
using Engine.Rendering;

namespace Window.Tests.UI;

/// <summary>
/// One raylib window for the UI tests, opened once on a thread of its own (raylib allows one window per process
/// and its GL context lives on the thread that made it). Tests hand it jobs: iterators stepped once per frame on
/// the window's thread, at the start of the frame, until they end.
/// </summary>
public sealed class UIWindowFixture : IDisposable
{
    private const int JobSeed = 1;

    private readonly BlockingCollection<Job> jobs = new();
    private readonly Thread? thread;
    private readonly ManualResetEventSlim ready = new();
    private WindowRunner? runner;

    public UIWindowFixture()
    {
        if (!SmokeTests.HasDisplay)
        {
            return;
        }

        thread = new Thread(Loop) { IsBackground = true, Name = "UI test window" };
        thread.Start();
        if (!ready.Wait(TimeSpan.FromSeconds(30)) || runner is null)
        {
            throw new InvalidOperationException("The UI test window did not open.");
        }
    }

    /// <summary>Whether a window is there (false without a display).</summary>
    public bool Available => runner is not null;

    /// <summary>The window's renderer (for screenshots).</summary>
    public RaylibRenderer Renderer => runner!.Renderer;

    /// <summary>
    /// Runs <paramref name="job"/> on the window's thread, one step per frame, and waits for its end. The time limit
    /// only guards against a hang: a job's frames are game time, and a loaded machine draws them slowly.
    /// </summary>
    public void Run(Func<IEnumerator> job, int timeoutSeconds = 600)
    {
        var j = new Job(job);
        jobs.Add(j);
        if (!j.Done.Wait(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            throw new TimeoutException("A UI window job did not finish.");
        }

        if (j.Error is not null)
        {
            throw new InvalidOperationException("A UI window job failed: " + j.Error.Message, j.Error);
        }
    }

    public void Dispose()
    {
        if (thread is null)
        {
            return;
        }

        jobs.CompleteAdding();
        thread.Join(TimeSpan.FromSeconds(30));
    }

    private void Loop()
    {
        try
        {
            // Each frame is a sixtieth of a second of game time however long it takes to draw: on a loaded machine
            // the frames come slower, not longer, so a scripted run plays the same game whatever the load.
            runner = new WindowRunner(new WindowOptions { Title = "UI tests", Width = 1280, Height = 720, FixedFrameTime = 1f / 60f });
            runner.Run(() => runner.Runtime.AddModule(new JobModule(this)));
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("The UI test window failed: " + e);
            runner = null;
        }
        finally
        {
            ready.Set();
        }
    }

    private sealed class Job(Func<IEnumerator> make)
    {
        public Func<IEnumerator> Make { get; } = make;

        public IEnumerator? Steps { get; set; }

        public ManualResetEventSlim Done { get; } = new();

        public Exception? Error { get; set; }
    }

    private sealed class JobModule(UIWindowFixture owner) : EngineModule
    {
        private Job? current;

        public override void EarlyUpdate()
        {
            owner.ready.Set();
            if (current is null)
            {
                if (owner.jobs.IsCompleted)
                {
                    Application.Quit();
                    return;
                }

                if (!owner.jobs.TryTake(out current))
                {
                    return;
                }
            }

            try
            {
                if (current.Steps is null)
                {
                    // Each job draws the same random numbers, so that a scripted run plays the same game every time.
                    GameRandom.InitState(JobSeed);
                    current.Steps = current.Make();
                }

                if (current.Steps.MoveNext())
                {
                    return;
                }
            }
            catch (Exception e)
            {
                current.Error = e;
            }

            current.Done.Set();
            current = null;
        }
    }
}
