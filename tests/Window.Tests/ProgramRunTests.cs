/*
 * Runs the built game and content tool as separate processes and judges them from outside.
 * BuiltProgram starts them; the tests then look at exit status, printed output, screenshots and
 * the files in the run's GameFolder. Most tests let the program end by itself after a few frames,
 * while the stop-signal test starts it without a frame limit and ends it with a signal. Tests that
 * need a window are skipped or return early where there is none.
 */
using Window.Tests.Rendering;

namespace Window.Tests;

/// <summary>The built programs as a user meets them: no display, a screenshot that cannot be saved, a stop signal.</summary>
public sealed class ProgramRunTests
{
    /// <summary>
    /// The game is tried with no display named and with one named, and the same refusal is expected
    /// of both.
    /// </summary>
    public static TheoryData<string, string?> NoDisplayCases => new()
    {
        { "game", null },
        { "game", ":4711" },
        { "viewer", null },
    };

    [Theory]
    [MemberData(nameof(NoDisplayCases))]
    public void WithoutADisplayTheProgramSaysSoAndFails(string program, string? display)
    {
        string vox = Path.Combine(AppContext.BaseDirectory, "assets", "Maps", "Desert", "Desert_Backdrop.vox");
        (string dll, string[] args) = program == "game"
            ? (BuiltProgram.Game, new[] { "--frames", "3" })
            : (BuiltProgram.ContentTool, new[] { "view", vox, "--frames", "3" });
        // WAYLAND_DISPLAY is set to null in each case too, so that a Wayland session on the
        // testing machine cannot supply the window that the case rules out.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null };
        (int status, string output, BuiltProgram run) = BuiltProgram.RunToEnd(dll, args, env);
        using (run)
        {
            // Killed by a signal (a crash) shows as 128 + its number; a clear refusal is a small status.
            Assert.True(status is > 0 and < 128, "exit " + status + ": " + output);
            string[] lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            // Exactly one line may mention a display in any casing, so a second message about it
            // fails the test as well. That same line must then name the variable in capitals.
            string line = Assert.Single(lines, l => l.Contains("display", StringComparison.OrdinalIgnoreCase));
            Assert.Contains("DISPLAY", line, StringComparison.Ordinal);
            // Only the game is asked to point to its headless mode; the viewer's message is not
            // held to that.
            if (program == "game")
            {
                Assert.Contains("--headless", line, StringComparison.Ordinal);
            }
        }
    }

    /// <summary>
    /// Each path comes with the text the output must contain: the folder that is missing, or the
    /// extension the name lacks.
    /// </summary>
    public static TheoryData<string, string> UnsavedScreenshotCases => new()
    {
        { "/no/such/folder/shot.png", "/no/such/folder" },
        { "shot-without-extension", ".png" },
    };

    [RenderingWindowTheory]
    [MemberData(nameof(UnsavedScreenshotCases))]
    public void AScreenshotThatIsNotSavedFailsTheRun(string path, string hint)
    {
        // The absolute path is used as it stands. The other gets a fresh GUID, which adds no
        // extension and keeps a file left by another run from upsetting the check that nothing was
        // saved.
        string file = path.StartsWith('/') ? path : Path.Combine(Path.GetTempPath(), path + Guid.NewGuid().ToString("N"));
        (int status, string output, BuiltProgram run) = BuiltProgram.RunToEnd(BuiltProgram.Game, ["--frames", "2", "--screenshot", file]);
        using (run)
        {
            Assert.False(File.Exists(file));
            Assert.True(status != 0, "exit 0 although the screenshot was not saved: " + output);
            Assert.Contains(hint, output, StringComparison.Ordinal);
        }
    }

    [RenderingWindowTheory]
    [InlineData(1)]
    [InlineData(2)]
    public void TheFirstFramesScreenshotShowsTheStartScene(int frames)
    {
        string shot = Path.Combine(Path.GetTempPath(), "first-frame-" + Guid.NewGuid().ToString("N") + ".png");
        (int status, string output, BuiltProgram run) = BuiltProgram.RunToEnd(BuiltProgram.Game, ["--scene", "Sandbox", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot]);
        using (run)
        {
            // Comes before the picture is loaded, so a failed run reports its output and not just
            // a missing file.
            Assert.True(status == 0, "exit " + status + ": " + output);
            PngImage img = PngImage.Load(shot);
            // The pixels are in memory by now, so the file can go before any assertion on them.
            File.Delete(shot);
            var shades = new HashSet<(byte, byte, byte)>();
            for (int y = 0; y < img.Height; y += 8)
            {
                for (int x = 0; x < img.Width; x += 8)
                {
                    shades.Add(img[x, y]);
                }
            }

            // A frame that was only cleared to one colour has a single shade, so four already show
            // that something was drawn.
            Assert.True(shades.Count >= 4, "the saved frame has " + shades.Count + " shade(s): the scene was not drawn into it");
        }
    }

    [RenderingWindowFact]
    public void TheViewerLogsIntoItsOwnFile()
    {
        string vox = Path.Combine(AppContext.BaseDirectory, "assets", "Maps", "Desert", "Desert_Backdrop.vox");
        string shot = Path.Combine(Path.GetTempPath(), "viewer-" + Guid.NewGuid().ToString("N") + ".png");
        (int status, string output, BuiltProgram run) = BuiltProgram.RunToEnd(BuiltProgram.ContentTool, ["view", vox, "--frames", "2", "--screenshot", shot]);
        using (run)
        {
            Assert.True(status == 0, "exit " + status + ": " + output);
            File.Delete(shot);
            // Both halves are needed: the game's log must be absent and the viewer's own log must
            // hold the screenshot message.
            Assert.False(File.Exists(Path.Combine(run.GameFolder, "Player.log")), "the viewer wrote the game's log");
            Assert.Contains("Screenshot saved", File.ReadAllText(Path.Combine(run.GameFolder, "Viewer.log")), StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Signal names are given without their SIG prefix; the flag chooses between a windowed and a
    /// headless run.
    /// </summary>
    public static TheoryData<string, bool> StopSignalCases => new()
    {
        { "TERM", false },
        { "INT", false },
        { "TERM", true },
    };

    [Theory]
    [MemberData(nameof(StopSignalCases))]
    public void AStopSignalSavesThePreferencesAndClosesTheLog(string signal, bool windowed)
    {
        // Only the windowed case depends on a display, so the headless ones still run without it.
        if (windowed && !SmokeTests.HasDisplay)
        {
            return;
        }

        if (signal == "INT" && InterruptIgnoredHere())
        {
            // A shell that starts a job in the background ignores SIGINT for it, and the program inherits that:
            // then no interrupt can reach it, as with Ctrl+C in that terminal. Nothing to check here.
            Console.WriteLine("SIGINT is ignored by this test run (started in the background); the interrupt case is not checked.");
            return;
        }

        string[] args = windowed ? ["--scene", "Sandbox"] : ["--headless", "--scene", "Sandbox"];
        using BuiltProgram run = BuiltProgram.Start(BuiltProgram.Game, args);
        // The signal is sent only once the scene is reported loaded; sent sooner, it could hit a
        // program that is still starting up.
        Assert.True(run.WaitForOutput("Scene 'Sandbox' loaded."), "the game did not start: " + run.Output);
        run.Signal(signal);
        int status = run.WaitForExit();

        // Zero means that the program ended in order: one killed by SIGTERM, signal 15, would show
        // 143.
        Assert.True(status == 0, "exit " + status + " after SIG" + signal + ": " + run.Output);
        Assert.True(File.Exists(Path.Combine(run.GameFolder, "preferences.json")), "the preferences were not saved: " + run.Output);
        string[] log = File.ReadAllLines(Path.Combine(run.GameFolder, "Player.log"));
        Assert.Contains("SIG" + signal, string.Join('\n', log), StringComparison.Ordinal);
        // Must be the very last line, so nothing may be logged after the stop message.
        Assert.EndsWith("Voxel Sandbox stopped.", log[^1], StringComparison.Ordinal);
    }

    /// <summary>Whether this process ignores SIGINT (bit 2 of the SigIgn mask in /proc/self/status).</summary>
    private static bool InterruptIgnoredHere()
    {
        const string path = "/proc/self/status";
        // Where there is no /proc, the answer is false and the interrupt case is carried out.
        if (!File.Exists(path))
        {
            return false;
        }

        foreach (string line in File.ReadLines(path))
        {
            if (line.StartsWith("SigIgn:", StringComparison.Ordinal))
            {
                ulong mask = Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16);
                // Signal n has the bit of value 2^(n-1), so SIGINT, number 2, is tested with 0x2.
                // A mask ending in 6 contains it, one ending in 4 does not.
                return (mask & (1UL << (2 - 1))) != 0;
            }
        }

        return false;
    }
}
