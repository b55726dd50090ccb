/*
 * Turns a command line into one run of the generators, the verifier or the viewer, and its outcome
 * into an exit code. Main answers help itself, lets TryParse check everything else, settles the
 * assets folder and hands over to one Run method. Those methods lean on the checks in TryParse,
 * such as a target being present for view and a frame count that parses, so a loosened check there
 * has to be matched here. Only the generating commands write or delete asset files; list and
 * verify work from sets held in memory.
 */
using ContentGen.Output;
using ContentGen.Viewer;

namespace ContentGen;

/// <summary>
/// The content tool: generates the game's models, sounds and icons into the assets folder, checks them, and
/// shows models in a window.
/// </summary>
public static class Program
{
    /// <summary>
    /// This text is kept by hand, while the accepted group names come from Generators.Groups, so a
    /// new group needs a line here as well.
    /// </summary>
    private const string Usage =
        """
        Usage: dotnet run --project tools/ContentGen -- <command> [options]

        Commands:
          characters | props | sounds | icons | all   generate that group (all: everything) into the assets folder
          verify                                      generate everything twice, check the runs agree and the
                                                      assets folder holds exactly what the generators make
          list                                        print every path the generators write, with its size
          view <file.vox | character folder | lineup> show a model, a character or all characters in a window

        Options:
          --out <folder>        write into this folder instead of the repository's assets folder
          --assets <folder>     the assets folder to verify or to find models and the skeleton table in
          --frames <n>          (view) close after n frames
          --screenshot <file>   (view) save the last frame as PNG, name ending in .png (needs --frames)
          --still               (view) do not turn the model
          -h, --help            show this text

        The viewer logs to Viewer.log in the game's data folder (README.md says where), beside the game's Player.log.
        """;

    /// <summary>Entry point; returns 0 on success, 1 when the work failed, 2 for a bad command line.</summary>
    public static int Main(string[] args)
    {
        // An empty command line prints the same text as a request for help but counts as a bad
        // command line, hence 2 instead of 0.
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            Console.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }

        if (!TryParse(args, out string command, out string? target, out Dictionary<string, string?> options, out string? error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine();
            Console.Error.WriteLine(Usage);
            return 2;
        }

        // An explicit --assets wins over the repository search. The result may be null outside a
        // repository; generating and verifying each report that themselves, and list does not need
        // the folder.
        string? assets = options.GetValueOrDefault("--assets") ?? RepoPaths.FindAssets();
        try
        {
            // TryParse has refused unknown commands, so the last arm receives only a group name or
            // "all". There --out comes first and the assets folder is the fallback. The target is
            // non-null for view because TryParse fails without one.
            return command switch
            {
                "verify" => RunVerify(assets),
                "list" => RunList(),
                "view" => RunView(target!, options, assets),
                _ => RunGenerate(command, options.GetValueOrDefault("--out") ?? assets),
            };
        }
        catch (InvalidOperationException e)
        {
            // AssetSet.Add throws this type when two generators produce the same path, and
            // FragmentFiles when a model cannot be split.
            Console.Error.WriteLine("Generation failed: " + e.Message);
            return 1;
        }
        catch (IOException e)
        {
            Console.Error.WriteLine("Could not write the assets: " + e.Message);
            return 1;
        }
        catch (UnauthorizedAccessException e)
        {
            Console.Error.WriteLine("Could not write the assets: " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// Stops at the first problem: error is set exactly when the result is false. Needs at least
    /// one argument, which Main ensures, because the command is read from args[0]. An option given
    /// twice keeps its last value.
    /// </summary>
    private static bool TryParse(string[] args, out string command, out string? target, out Dictionary<string, string?> options, out string? error)
    {
        command = args[0];
        target = null;
        options = new Dictionary<string, string?>(StringComparer.Ordinal);
        error = null;
        // Taking the groups from Generators means a new one is accepted here at once, but
        // Generators.Run and RootsOf need their own case for it.
        string[] commands = [.. Generators.Groups, "all", "verify", "view", "list"];
        if (!commands.Contains(command))
        {
            error = "Unknown command '" + command + "'.";
            return false;
        }

        for (int i = 1; i < args.Length; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--still":
                    // A flag has no value, so its presence in the dictionary is what counts;
                    // RunView asks with ContainsKey.
                    options[a] = null;
                    break;
                case "--out" or "--assets" or "--frames" or "--screenshot":
                    if (i + 1 >= args.Length)
                    {
                        error = "The option " + a + " needs a value.";
                        return false;
                    }

                    // Advancing i here keeps the loop from reading the value as an argument of its
                    // own: for "view a.vox --frames 10", i moves from 2 to 3 and the loop then
                    // ends.
                    options[a] = args[++i];
                    break;
                default:
                    // A bare word is accepted only once and only for view, where it becomes the
                    // target.
                    if (a.StartsWith("--", StringComparison.Ordinal) || command != "view" || target is not null)
                    {
                        error = "Unexpected argument '" + a + "'.";
                        return false;
                    }

                    target = a;
                    break;
            }
        }

        if (command == "view" && target is null)
        {
            error = "view needs a VOX file, a character folder or 'lineup'.";
            return false;
        }

        // Zero is refused because RunView uses 0 to mean that no frame limit was given.
        if (options.TryGetValue("--frames", out string? frames) && (!int.TryParse(frames, out int n) || n < 1))
        {
            error = "--frames takes a whole number of at least 1, not '" + frames + "'.";
            return false;
        }

        if (options.ContainsKey("--screenshot") && !options.ContainsKey("--frames"))
        {
            error = "--screenshot needs --frames, so the viewer knows which frame to save.";
            return false;
        }

        if (options.TryGetValue("--screenshot", out string? shot) && !Engine.Rendering.ScreenshotFile.HasPngName(shot!))
        {
            error = "--screenshot " + shot + ": " + Engine.Rendering.ScreenshotFile.NameRule + ".";
            return false;
        }

        return true;
    }

    private static int RunGenerate(string what, string? outDir)
    {
        if (outDir is null)
        {
            Console.Error.WriteLine("No assets folder: run inside the repository (it holds " + RepoPaths.SolutionFile + ") or pass --out <folder>.");
            return 1;
        }

        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The whole set is built in memory first, so a generator that throws leaves the folder as
        // it was.
        AssetSet set = Generators.Run(what);
        int written = set.WriteTo(outDir);
        // Pruning deletes every file under the group's folders that this set lacks, also in a
        // folder chosen with --out. It is limited to those folders, so running "sounds" does not
        // remove models or icons.
        foreach (string gone in Generators.Prune(what, set, outDir))
        {
            Console.WriteLine("Removed " + gone + ": no generator makes it any more.");
        }

        // The size is an integer division, so 1536 bytes show as 1 KiB, and the changed count
        // leaves out files whose bytes already matched.
        Console.WriteLine(
            "Generated " + set.Files.Count + " files (" + (set.TotalBytes / 1024) + " KiB) in " + clock.ElapsedMilliseconds + " ms; " + written +
            " changed, in " + Path.GetFullPath(outDir) + ".");
        return 0;
    }

    private static int RunList()
    {
        // Runs all the generators just to learn paths and sizes, and writes nothing to disk. The
        // set is sorted, so the lines come out in ordinal path order.
        foreach ((string path, byte[] bytes) in Generators.Run("all").Files)
        {
            Console.WriteLine(path + "\t" + bytes.Length);
        }

        return 0;
    }

    private static int RunVerify(string? assets)
    {
        // Without this check a mistyped folder would cost two full generations and then report
        // every file as missing.
        if (assets is null || !Directory.Exists(assets))
        {
            Console.Error.WriteLine("No assets folder to verify: run inside the repository or pass --assets <folder>.");
            return 1;
        }

        List<string> problems = Verifier.Verify(assets, Console.Out);
        // Problems go to the error stream and the summary to standard output, so the two can be
        // redirected separately.
        foreach (string p in problems)
        {
            Console.Error.WriteLine(p);
        }

        Console.WriteLine(problems.Count == 0 ? "Verified: the assets are up to date and the generators are deterministic." : problems.Count + " problem(s).");
        return problems.Count == 0 ? 0 : 1;
    }

    private static int RunView(string target, Dictionary<string, string?> options, string? assets)
    {
        // TryParse has already checked the number, so parsing is not guarded again; 0 stands for
        // an absent option.
        int frames = options.TryGetValue("--frames", out string? f) ? int.Parse(f!, System.Globalization.CultureInfo.InvariantCulture) : 0;
        // The lineup stays still even without --still; any other target turns unless that flag is
        // given.
        var viewer = new ViewerOptions(target, frames, options.GetValueOrDefault("--screenshot"), Turn: !options.ContainsKey("--still") && target != "lineup");
        // The viewer's return value becomes the exit code of the process.
        return ViewerApp.Run(viewer, assets);
    }
}
