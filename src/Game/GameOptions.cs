using System.Globalization;
using Engine.Rendering;

namespace Game;

/// <summary>
/// The game's command line. Tests and checks rely on these options, so they stay stable:
/// <c>--frames N</c>, <c>--screenshot FILE</c>, <c>--headless</c>, <c>--scene NAME</c>, <c>--map N</c>, <c>--seed N</c>,
/// <c>--ragdolls</c> (the ragdoll scene), <c>--destruction</c> (the destruction scene), <c>--help</c>. Showcase scenes open with <c>--scene</c>.
/// </summary>
public sealed record GameOptions
{
    /// <summary>What <c>--help</c> prints.</summary>
    public const string Usage =
        """
        Usage: VoxelSandbox [options]

        Options:
          --frames N         run N frames of 1/60 s of game time each, then exit (0, the default: run until the
                             window is closed)
          --screenshot FILE  save frame N (of --frames N) as a PNG picture; the name must end in .png
          --headless         run without a window and without sound
          --scene NAME       start in this scene: Loading (the default), Home or Sandbox; showcase scenes:
                             Behaviours, Services (the stand-in ads and services), Ads (the ad policy),
                             Demo (first-person voxel demonstration: walk, cut and blast props),
                             Props (every prop and vehicle, their looks and fire),
                             Items (a driving car, a held sword, a target sensor),
                             Specials (the special items switched on: swords, staff, magnet, lightning),
                             Triggers (a volume that counts the spawns inside it)
          --ragdolls         open the ragdoll scene (the same as --scene Ragdolls)
          --destruction      open the destruction scene (the same as --scene Destruction)
          --map N            open the Sandbox on map N (0 City, 1 Desert, 2 Snowfield, 3 Forest);
                             with --scene, the first Sandbox visit uses it
          --seed N           seed of the game's random numbers, for a repeatable run
          -h, --help         show this text

        Logs (Player.log) and preferences are kept in the game's data folder; README.md says where.
        """;

    /// <summary>Run this many frames, then exit with status 0 (0: run until closed).</summary>
    public int Frames { get; init; }

    /// <summary>Save the last frame as a PNG file.</summary>
    public string? Screenshot { get; init; }

    /// <summary>No window and no audio.</summary>
    public bool Headless { get; init; }

    /// <summary>Start in this scene instead of Loading.</summary>
    public string? Scene { get; init; }

    /// <summary>The map the first Sandbox scene opens on.</summary>
    public int? Map { get; init; }

    /// <summary>Seed of the shared random generator.</summary>
    public int? Seed { get; init; }

    /// <summary>Only print <see cref="Usage"/>.</summary>
    public bool Help { get; init; }

    /// <summary>Reads the options; an unknown option or a bad value gives an error text instead.</summary>
    public static (GameOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var o = new GameOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Next() => i + 1 < args.Count ? args[++i] : null;
            switch (a)
            {
                case "-h" or "--help":
                    o = o with { Help = true };
                    break;
                case "--headless":
                    o = o with { Headless = true };
                    break;
                case "--ragdolls":
                    o = o with { Scene = Content.RagdollDemo.SceneName };
                    break;
                case "--destruction":
                    o = o with { Scene = Content.DestructionDemo.SceneName };
                    break;
                case "--frames":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int f) || f < 0)
                    {
                        return (null, "--frames needs a whole number of 0 or more.");
                    }

                    o = o with { Frames = f };
                    break;
                case "--screenshot":
                    string? file = Next();
                    if (string.IsNullOrWhiteSpace(file))
                    {
                        return (null, "--screenshot needs a file name.");
                    }

                    if (!ScreenshotFile.HasPngName(file))
                    {
                        return (null, "--screenshot " + file + ": " + ScreenshotFile.NameRule + ".");
                    }

                    o = o with { Screenshot = file };
                    break;
                case "--scene":
                    string? scene = Next();
                    if (string.IsNullOrWhiteSpace(scene))
                    {
                        return (null, "--scene needs a scene name.");
                    }

                    o = o with { Scene = scene };
                    break;
                case "--map":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int m) || m < 0)
                    {
                        return (null, "--map needs a map number of 0 or more.");
                    }

                    o = o with { Map = m };
                    break;
                case "--seed":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int s))
                    {
                        return (null, "--seed needs a whole number.");
                    }

                    o = o with { Seed = s };
                    break;
                default:
                    return (null, "Unknown option '" + a + "'. Options: --frames N, --screenshot FILE, --headless, --scene NAME, --map N, --seed N, --ragdolls, --destruction, --help.");
            }
        }

        if (o.Help)
        {
            return (o, null);
        }

        // A picture that cannot be taken is refused at once rather than found missing after the run.
        if (o.Screenshot is not null && o.Headless)
        {
            return (null, "--screenshot needs a window; it cannot be used with --headless.");
        }

        if (o.Screenshot is not null && o.Frames == 0)
        {
            return (null, "--screenshot needs --frames N, so the game knows which frame to save.");
        }

        return (o, null);
    }
}
