using System.Diagnostics;
using System.Text;

namespace Window.Tests;

/// <summary>
/// Runs one of the built programs (the game, or the content tool) as a user would: its own process, its own
/// throw-away data folder, the environment changed as a case asks. Output is gathered while it runs so that a
/// test can wait for a line before acting on the process.
/// </summary>
internal sealed class BuiltProgram : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder output = new();
    private readonly object gate = new();

    private BuiltProgram(string dll, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment)
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "voxel-run-" + Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo("dotnet", [dll, .. args])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        psi.Environment["XDG_DATA_HOME"] = DataFolder;
        psi.Environment["VOXEL_AUDIO"] = "off";
        foreach ((string key, string? value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                psi.Environment.Remove(key);
            }
            else
            {
                psi.Environment[key] = value;
            }
        }

        process = new Process { StartInfo = psi };
        process.OutputDataReceived += (_, e) => Append(e.Data);
        process.ErrorDataReceived += (_, e) => Append(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>The game's executable, built beside the tests.</summary>
    public static string Game => Path.Combine(AppContext.BaseDirectory, "VoxelSandbox.dll");

    /// <summary>The content tool, built in its own folder with the same configuration as the tests.</summary>
    public static string ContentTool
    {
        get
        {
            var bin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            string framework = bin.Name;
            string configuration = bin.Parent!.Name;
            DirectoryInfo? dir = bin;
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "VoxelSandbox.slnx")))
            {
                dir = dir.Parent;
            }

            return Path.Combine(dir!.FullName, "tools", "ContentGen", "bin", configuration, framework, "ContentGen.dll");
        }
    }

    /// <summary>The data folder (XDG_DATA_HOME) of this run; the game's own files are in its VoxelSandbox folder.</summary>
    public string DataFolder { get; }

    /// <summary>The game's folder in the data folder.</summary>
    public string GameFolder => Path.Combine(DataFolder, "VoxelSandbox");

    /// <summary>Everything printed so far, standard output and error interleaved.</summary>
    public string Output
    {
        get
        {
            lock (gate)
            {
                return output.ToString();
            }
        }
    }

    /// <summary>Process id (to send it a signal).</summary>
    public int Id => process.Id;

    /// <summary>Starts <paramref name="dll"/>; an environment value of null removes that variable.</summary>
    public static BuiltProgram Start(string dll, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null) =>
        new(dll, args, environment);

    /// <summary>Runs <paramref name="dll"/> to its end and returns its exit status.</summary>
    public static (int Status, string Output, BuiltProgram Run) RunToEnd(string dll, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        BuiltProgram run = Start(dll, args, environment);
        int status = run.WaitForExit();
        return (status, run.Output, run);
    }

    /// <summary>Waits until a printed line contains <paramref name="text"/>; false if the program ended or the time ran out first.</summary>
    public bool WaitForOutput(string text, int timeoutMs = 60_000)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < timeoutMs)
        {
            if (Output.Contains(text, StringComparison.Ordinal))
            {
                return true;
            }

            if (process.HasExited)
            {
                return false;
            }

            Thread.Sleep(50);
        }

        return false;
    }

    /// <summary>Sends a POSIX signal (TERM, INT...) to the program.</summary>
    public void Signal(string name)
    {
        using Process kill = Process.Start(new ProcessStartInfo("kill", ["-" + name, Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))!;
        kill.WaitForExit();
    }

    /// <summary>Waits for the end (killing the program after a minute) and returns its exit status.</summary>
    public int WaitForExit(int timeoutMs = 60_000)
    {
        if (!process.WaitForExit(timeoutMs))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail("The program did not end within " + (timeoutMs / 1000) + " s. Output:\n" + Output);
        }

        process.WaitForExit();
        return process.ExitCode;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        process.Dispose();
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    private void Append(string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (gate)
        {
            output.AppendLine(line);
        }
    }
}
