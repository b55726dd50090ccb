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
        Settings = new ServiceSettings();
        tune?.Invoke(Settings);
        ServiceHub.Start(Settings, Clock);
    }

    public string Folder { get; }

    public ManualClock Clock { get; } = new();

    public ServiceSettings Settings { get; }

    public LogCapture Logs { get; }

    public string[] Lines(string file) => File.Exists(Path.Combine(Folder, file)) ? File.ReadAllLines(Path.Combine(Folder, file)) : [];

    /// <summary>Moves the service clock on and waits for a task the work completes (it completes on a worker).</summary>
    public T Await<T>(Task<T> task, double advanceMs = 5000)
    {
        Clock.Advance(TimeSpan.FromMilliseconds(advanceMs));
        Assert.True(task.Wait(TimeSpan.FromSeconds(10)), "the task did not complete");
        return task.Result;
    }

    /// <summary>Whether the task ends within <paramref name="ms"/> of real time.</summary>
    public static bool Ends(Task task, int ms = 10000)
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
