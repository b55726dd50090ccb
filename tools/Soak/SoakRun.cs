/*
 * Plays the game unattended for a set time and turns what was recorded into an exit status. Run
 * ties the log, the exception handlers, the faults, the player and the Driver to one SoakRecord,
 * then runs the game in a window or in the headless loop, both set up by Start. From there
 * Driver.EarlyUpdate carries the soak: it times the frame just past, moves the player one step and
 * asks to quit when the time is up. The record is judged only after the services have stopped and
 * the log is closed.
 */
using System.Diagnostics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.Storage;
using Game.Content;
using Game.Frame;
using Services;

namespace Soak;

/// <summary>
/// One soak: the real game from its Loading scene, in a fresh data folder (a first run: consent, tutorials), with
/// the service stand-ins on and failing as the seed says, played by the <see cref="RandomPlayer"/> for the asked
/// time; then the verdict and the report.
/// </summary>
public static class SoakRun
{
    /// <summary>Plays the soak; returns the exit status (0 passed, 1 failed).</summary>
    public static int Run(SoakOptions options, string commandLine)
    {
        // The process id keeps two runs of the same seed apart. Run leaves the folder in place, so
        // the log can be read afterwards.
        string data = Path.Combine(Path.GetTempPath(), "voxel-soak-" + options.Seed + "-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        DataPaths.OverrideUserData(data);

        // The game's log goes to its file in the soak's data folder; the console keeps the soak's own lines.
        Log.WriteToConsole = false;
        var record = new SoakRecord(options.OutlierMs);
        string loadBefore = LoadAverage();
        Log.Logged += record.OnLogged;
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            // ExceptionObject is a plain object, so anything that is not an Exception is wrapped
            // with its text.
            record.OnException("unhandled", e.ExceptionObject as Exception ?? new InvalidOperationException(e.ExceptionObject?.ToString()));
            Console.Error.WriteLine("Soak failed: an unhandled exception ends the process: " + e.ExceptionObject);
        };
        TaskScheduler.UnobservedTaskException += (_, e) => record.OnException("unobserved task", e.Exception);

        // One generator hands out the sub-seeds, the faults' first and the player's second. Adding
        // or reordering draws changes what a given seed replays.
        var seeds = new Random(options.Seed);
        var faults = new ServiceFaults(new Random(seeds.Next()));
        bool headless = options.Headless ?? DisplayProbe.WhyNoDisplay() is not null;
        Console.WriteLine("Soak: seed " + options.Seed + ", " + options.Seconds + " s, pace " + options.Pace.ToString().ToLowerInvariant() + ", " + (headless ? "headless" : "windowed") + "; the game's log is " + Path.Combine(data, "Player.log") + ".");

        GameScenes.Register();
        var input = new ScriptedInputSource();
        input.MoveTo(5f, 5f);
        RaylibRenderer? renderer = null;
        // The mesh list is asked for through a lambda because the renderer is assigned later, and
        // only in a windowed run; headless it yields null.
        var player = new RandomPlayer(seeds.Next(), input, faults, record, options.Pace, () => renderer?.UploadedMeshList());
        player.Sampled += s =>
        {
            record.Memory.Add(s with { Index = record.Memory.Count + 1 });
            Console.WriteLine("Soak: sample " + record.Memory.Count + " after " + s.After + " at " + s.AtSeconds.ToString("0", Inv) + " s: heap " + Mb(s.ManagedBytes) + " MB, working set " + Mb(s.WorkingSetBytes) + " MB, " + s.SceneObjects + " objects.");
        };
        var driver = new Driver(player, faults, record, options.Seconds);
        int status = 0;
        try
        {
            if (headless)
            {
                RunHeadless(input, driver, faults);
            }
            else
            {
                var runner = new WindowRunner(new WindowOptions { Title = "Voxel Sandbox soak", NoDisplayAdvice = "Run the soak with --headless." });
                renderer = runner.Renderer;
                status = runner.Run(() => Start(input, driver, faults));
            }
        }
        catch (Exception e)
        {
            // Recorded rather than rethrown, so a broken frame loop still gets a verdict and a
            // report; status stays 0 in that case.
            record.OnException("the frame loop", e);
        }
        finally
        {
            // The services stop while the log is still being listened to, so error lines from
            // their shutdown reach the record.
            ServiceHub.Stop();
            Log.Logged -= record.OnLogged;
            Log.Close();
        }

        var verdict = SoakVerdict.Judge(record, status);
        var report = new SoakReport(options, commandLine, record, verdict, faults.Summary, loadBefore, LoadAverage(), headless, data);
        if (options.Report is { } file)
        {
            // The extension picks the format, in any letter case: "soak.JSON" gets JSON,
            // "soak.txt" gets Markdown.
            File.WriteAllText(file, file.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? report.Json() : report.Markdown());
            Console.WriteLine("Soak: report written to " + Path.GetFullPath(file) + ".");
        }

        Console.WriteLine(verdict.Passed ? "Soak passed: " + verdict.Summary : "Soak failed: " + string.Join("; ", verdict.Failures));
        return verdict.Passed ? 0 : 1;
    }

    internal static readonly IFormatProvider Inv = System.Globalization.CultureInfo.InvariantCulture;

    /// <summary>
    /// Mebibytes to one decimal: 1,572,864 bytes gives "1.5".
    /// </summary>
    internal static string Mb(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.0", Inv);

    private static void Start(ScriptedInputSource input, Driver driver, ServiceFaults faults)
    {
        ServiceHub.Start(faults.MakeSettings());
        ServicesModule.Install();
        InputModule.Current.Source = input;
        EngineRuntime.Current.AddModule(driver);
        SceneManager.LoadScene((int)SceneName.Loading);
    }

    private static void RunHeadless(ScriptedInputSource input, Driver driver, ServiceFaults faults)
    {
        var runner = new HeadlessRunner();
        Start(input, driver, faults);

        // A headless run keeps real time at the frame-rate cap, as the game's own headless run does.
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (!Application.quitRequested)
        {
            double now = clock.Elapsed.TotalSeconds;
            // A stall of 2 s reaches the game as 0.1 s, and a near-zero first frame as 0.0001 s.
            // Driver times frames on its own clock, so the clamp does not shorten the recorded
            // times.
            runner.FrameDelta = (float)Math.Clamp(now - last, 1e-4, 0.1);
            last = now;
            runner.Step();
            // Sleeps for what is left of the frame: at a cap of 50, a step of 5 ms leaves 15 ms. A
            // cap of zero or less counts as 1, which avoids dividing by zero.
            double wait = (1.0 / Math.Max(Application.targetFrameRate, 1)) - (clock.Elapsed.TotalSeconds - now);
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }

        runner.Quit();
    }

    private static string LoadAverage()
    {
        try
        {
            // Keeps the first three fields, the load averages; where the file does not exist the
            // answer is "unknown".
            return File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    /// <summary>
    /// Steps the player at the start of every frame (after the input was read), times the frames, ends the
    /// services' failure spells when they are up and quits once the soak's time has run.
    /// </summary>
    private sealed class Driver(RandomPlayer player, ServiceFaults faults, SoakRecord record, double seconds) : EngineModule
    {
        /// <summary>
        /// Starts when the Driver is built, before the window or the services, so start-up uses up
        /// part of the soak's time.
        /// </summary>
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private IEnumerator<object?> steps = player.Play();
        /// <summary>
        /// Negative until the first update, so that start-up is not recorded as a frame.
        /// </summary>
        private double last = -1;
        private bool skipFrame;
        private double nextProgress = 60;

        public override void EarlyUpdate()
        {
            double now = clock.Elapsed.TotalSeconds;
            string scene = SceneManager.GetActiveScene().name;
            if (last >= 0 && !skipFrame)
            {
                // Runs before the player moves on, so the time is charged to the action of the
                // frame just past: from 2.00 s to 2.05 s is 50 ms.
                record.OnFrame((now - last) * 1000, scene, player.Current);
                record.CountScene(scene, now - last);
            }

            last = now;
            faults.Tick(now);
            if (now >= nextProgress)
            {
                // Adding to the mark, not to the present time, keeps the lines due at 60, 120, 180
                // s without drift.
                nextProgress += 60;
                Console.WriteLine("Soak: " + now.ToString("0", Inv) + " s, " + record.Actions.Values.Sum() + " actions, " + record.Memory.Count + " samples, " + record.Exceptions.Count + " exceptions, in " + scene + ".");
            }

            if (now >= seconds)
            {
                Application.Quit();
                return;
            }

            try
            {
                if (!steps.MoveNext())
                {
                    // The new sequence takes its first step in the next frame.
                    steps = player.Play();
                }
            }
            catch (Exception e)
            {
                record.OnException("while the player was at \"" + player.Current + "\"", e);
                // Starting afresh lets the soak play on and gather later failures too; the
                // recorded exception still fails the verdict.
                steps = player.Play();
            }

            // Read after the step and used in the next update, so a frame in which the player was
            // collecting is left out of the frame and scene times.
            skipFrame = player.Collecting;
        }
    }
}
