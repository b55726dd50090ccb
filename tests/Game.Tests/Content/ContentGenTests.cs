/*
 * Starts the built content tool as a separate process and judges it by its exit code, its output
 * and the files it leaves. Each test goes through `Run`, which finds the tool with `ToolPath`,
 * passes the arguments and returns both output streams. Tests that write files work in a fresh
 * folder from `TempDir` and delete it in a `finally` block; only the verify test is pointed at the
 * committed assets. The tool has to be built beforehand, as nothing here builds it.
 */
using System.Diagnostics;

namespace Game.Tests.Content;

/// <summary>
/// Runs the content tool the way a developer does. The tool is built with the solution; these tests start its
/// build output for the same configuration as this test assembly.
/// </summary>
public sealed class ContentGenTests
{
    [Fact]
    public void VerifyFindsTheGeneratorsDeterministicAndTheCommittedAssetsUpToDate()
    {
        (int code, string output, string errors) = Run("verify", "--assets", AssetFolder.Assets);
        // Both streams go into the failure message, as the exit code alone would not say which
        // asset differs.
        Assert.True(code == 0, "verify failed:\n" + output + errors);
        Assert.Contains("Verified", output);
    }

    [Fact]
    public void TwoRunsIntoFreshFoldersWriteTheSameBytes()
    {
        string a = TempDir(), b = TempDir();
        try
        {
            Assert.Equal(0, Run("sounds", "--out", a).Code);
            Assert.Equal(0, Run("sounds", "--out", b).Code);
            string[] files = [.. Directory.EnumerateFiles(a, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(a, f)).Order(StringComparer.Ordinal)];
            // Makes sure the run produced something; with no files the loop below would pass
            // without comparing anything.
            Assert.Contains(Path.Combine("Sounds", "Spawn.wav"), files);
            foreach (string f in files)
            {
                // The names come from the first folder, so a file the second run did not write
                // makes the read throw and fails the test.
                Assert.True(File.ReadAllBytes(Path.Combine(a, f)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(b, f))), f + " differs");
            }
        }
        finally
        {
            Directory.Delete(a, true);
            Directory.Delete(b, true);
        }
    }

    [Fact]
    public void RegeneratingRemovesFilesNoGeneratorMakesButLeavesOtherFoldersAlone()
    {
        string dir = TempDir();
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "Sounds"));
            Directory.CreateDirectory(Path.Combine(dir, "fonts"));
            // A leftover in a folder the sounds command writes to, set against a font in a folder
            // it does not. Only the first may be removed.
            File.WriteAllText(Path.Combine(dir, "Sounds", "Retired.wav"), "old");
            File.WriteAllText(Path.Combine(dir, "fonts", "Keep.ttf"), "font");
            (int code, string output, _) = Run("sounds", "--out", dir);
            Assert.Equal(0, code);
            Assert.Contains("Removed Sounds/Retired.wav", output);
            Assert.False(File.Exists(Path.Combine(dir, "Sounds", "Retired.wav")));
            Assert.True(File.Exists(Path.Combine(dir, "fonts", "Keep.ttf")));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// A command line the tool cannot accept ends with 2, while a well-formed one naming a missing
    /// file ends with 1.
    /// </summary>
    [Theory]
    [InlineData(2, "Unknown command", "paint")]
    [InlineData(2, "needs a VOX file", "view")]
    [InlineData(2, "needs a value", "all", "--out")]
    [InlineData(2, "--screenshot needs --frames", "view", "lineup", "--screenshot", "x.png")]
    [InlineData(1, "There is no file or folder", "view", "no/such/model.vox")]
    public void BadCommandLinesAndMissingFilesFailWithAMessage(int expectedCode, string message, params string[] args)
    {
        (int code, string output, string errors) = Run(args);
        Assert.Equal(expectedCode, code);
        Assert.Contains(message, output + errors);
    }

    [Fact]
    public void ViewingAFileThatIsNotAVoxModelFailsBeforeOpeningAWindow()
    {
        string dir = TempDir();
        try
        {
            string bad = Path.Combine(dir, "broken.vox");
            // The file begins like a VOX file but stops right after the MAIN tag, so there is no
            // model to read.
            File.WriteAllBytes(bad, "VOX \u0096\0\0\0MAIN"u8.ToArray());
            (int code, string output, string errors) = Run("view", bad);
            Assert.Equal(1, code);
            Assert.Contains("broken.vox", errors);
            // This text is what the .NET runtime prints when a program crashes, so its absence
            // shows that the tool reported the failure itself.
            Assert.DoesNotContain("Unhandled exception", output + errors);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The random name keeps runs apart; the caller must delete the folder.
    /// </summary>
    private static string TempDir()
    {
        string dir = Path.Combine(Path.GetTempPath(), "contentgen-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static (int Code, string Output, string Errors) Run(params string[] args)
    {
        string tool = ToolPath();
        // Relative arguments, such as the missing model's path, are resolved from the repository
        // root and not from the test's own folder.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = AssetFolder.RepoRoot };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(tool);
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        using Process p = Process.Start(start)!;
        // Both reads start before the wait. A child that fills one pipe while nobody reads it
        // would block and never exit.
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        Task<string> errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)), "the content tool did not finish within a minute");
        return (p.ExitCode, output.Result, errors.Result);
    }

    // This assembly runs from tests/Game.Tests/bin/<configuration>/<framework>/; the tool builds to the same place under tools/ContentGen.
    private static string ToolPath()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        // The last two folder names of the running test pick the tool's build, so a Release test
        // run looks for the Release tool.
        string framework = here.Name, configuration = here.Parent!.Name;
        string tool = Path.Combine(AssetFolder.RepoRoot, "tools", "ContentGen", "bin", configuration, framework, "ContentGen.dll");
        Assert.True(File.Exists(tool), "The content tool is not built at " + tool + "; build the solution first.");
        return tool;
    }
}
