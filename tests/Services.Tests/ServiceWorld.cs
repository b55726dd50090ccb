using Engine.Core;
using Engine.Storage;
using Services;

namespace Services.Tests;

/// <summary>
/// A throw-away user data folder with the services started on a manual clock; the settings are the local
/// defaults with quick latencies unless a test changes them first.
/// </summary>
public sealed class ServiceWorld : IDisposable
{
    public ServiceWorld(Action<ServiceSettings>? tune = null)
    {
        Folder = Path.Combine(Path.GetTempPath(), "services-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        DataPaths.OverrideUserData(Folder);
        Logs = new LogCapture();
        Runner = new HeadlessRunner();
        Settings = new ServiceSettings();
        tune?.Invoke(Settings);
        ServiceHub.Start(Settings, Clock);
    }

    public string Folder { get; }

    /// <summary>A fresh engine on the test's thread: main-thread deliveries run in its frames.</summary>
    public HeadlessRunner Runner { get; }

    public ManualClock Clock { get; } = new();

    public ServiceSettings Settings { get; }

    public LogCapture Logs { get; }

    public string[] Lines(string file) => File.Exists(Path.Combine(Folder, file)) ? File.ReadAllLines(Path.Combine(Folder, file)) : [];

    /// <summary>Moves the service clock on and waits for a task the work completes (it completes on a worker).</summary>
    public T Await<T>(Task<T> task, double advanceMs = 5000)
    {
        Clock.Advance(TimeSpan.FromMilliseconds(advanceMs));
        Assert.True(task.Wait(TimeSpan.FromMinutes(1)), "the task did not complete");
        return task.Result;
    }

    /// <summary>Moves the service clock on by <paramref name="ms"/> and runs a frame.</summary>
    public void Pass(double ms, int frames = 1)
    {
        Clock.Advance(TimeSpan.FromMilliseconds(ms));
        Runner.Step(frames);
    }

    /// <summary>
    /// Runs frames (real time for worker deliveries) until <paramref name="condition"/> holds; the minute is only a
    /// guard against a hang, as worker deliveries come late on a loaded machine.
    /// </summary>
    public void Until(Func<bool> condition, string what)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(sw.Elapsed < TimeSpan.FromMinutes(1), "timed out waiting for " + what);
            Thread.Sleep(2);
            Runner.Step();
        }
    }

    /// <summary>Whether the task ends within <paramref name="ms"/> of real time.</summary>
    public static bool Ends(Task task, int ms = 60_000)
    {
        try
        {
            return task.Wait(ms);
        }
        catch (AggregateException)
        {
            return true;
        }
    }

    /// <summary>The exception a task faulted with (fails when it did not fault in time).</summary>
    public static Exception Fault(Task task)
    {
        Assert.True(Ends(task), "the task did not end");
        Assert.True(task.IsFaulted, "the task did not fault");
        return task.Exception!.InnerException!;
    }

    public void Dispose()
    {
        ServiceHub.Stop();
        Logs.Dispose();
        DataPaths.OverrideUserData(null);
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A watcher may still hold the folder for a moment; the temp folder is cleaned by the system.
        }
    }
}
