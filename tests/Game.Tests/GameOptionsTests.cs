/*
 * Checks the command line at two points: GameOptions.Parse judges the form of the arguments, and
 * Program.TargetError judges whether the scene or map they name exists. Parse returns a pair, and
 * a refused line has null options and an error without a line break. The scene tests gather names
 * by reflection and hold them against the registered scenes, the usage text and the refusal, so a
 * name missing from one of these fails. GameScenes.Register must run before a target is looked up.
 */
using Engine.Core;
using Game.Content;

namespace Game.Tests;

public sealed class GameOptionsTests
{
    /// <summary>
    /// The third row puts --help after a complete "--frames 3", so help has to be noticed wherever
    /// it stands, not just as the first argument.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--frames", "3", "--help")]
    public void HelpIsAskedFor(params string[] args)
    {
        (GameOptions? options, string? error) = GameOptions.Parse(args);
        Assert.Null(error);
        Assert.True(options!.Help);
        // This list is kept by hand: an option added to the parser is checked against the usage
        // text only once it is named here too.
        foreach (string option in new[] { "--frames", "--screenshot", "--headless", "--scene", "--map", "--seed", "--help" })
        {
            Assert.Contains(option, GameOptions.Usage, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The expected text comes first in each row because params takes all the strings after it. In
    /// the longer rows one rule alone is broken: "--frames 2 --screenshot shot.bmp" has its frame
    /// count, so the file's ending is what must be refused.
    /// </summary>
    [Theory]
    [InlineData("--frames needs a whole number", "--frames")]
    [InlineData("--screenshot needs a file name", "--screenshot")]
    [InlineData("Unknown option '--fast'", "--fast")]
    [InlineData("must end in .png", "--frames", "2", "--screenshot", "shot.bmp")]
    [InlineData("must end in .png", "--frames", "2", "--screenshot", "shot")]
    [InlineData("cannot be used with --headless", "--headless", "--frames", "2", "--screenshot", "shot.png")]
    [InlineData("needs --frames N", "--screenshot", "shot.png")]
    [InlineData("--map needs a map number", "--map", "-1")]
    [InlineData("--map needs a map number", "--map", "two")]
    public void ABadCommandLineGetsOneClearLine(string expected, params string[] args)
    {
        (GameOptions? options, string? error) = GameOptions.Parse(args);
        Assert.Null(options);
        Assert.Contains(expected, error, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', error!);
    }

    // The game's own scenes and every showcase's name (tests register scenes of their own in the same process).
    private static readonly string[] GameSceneNames =
    [
        .. Enum.GetNames<Game.Frame.SceneName>(),
        .. typeof(GameScenes).Assembly.GetTypes()
            .Select(t => t.GetField("SceneName", System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static))
            .Where(f => f is { IsLiteral: true })
            .Select(f => (string)f!.GetRawConstantValue()!),
    ];

    [Fact]
    public void TheHelpNamesEverySceneTheGameHas()
    {
        GameScenes.Register();
        Assert.All(GameSceneNames, name => Assert.True(SceneManager.BuildIndexOf(name) >= 0, name + " is no scene"));
        Assert.All(GameSceneNames, name => Assert.Contains(name, GameOptions.Usage, StringComparison.Ordinal));
    }

    // A scene or a map the game does not have is refused in one line that names those it has; one it has passes.
    [Theory]
    [InlineData(null, "--scene", "Triggers")]
    [InlineData(null, "--map", "3")]
    [InlineData("There is no scene named 'Foo'. Scenes: Loading, Home, Sandbox, ", "--scene", "Foo")]
    [InlineData("There is no map 4. Maps: 0 City, 1 Desert, 2 Snowfield, 3 Forest.", "--map", "4")]
    public void AMissingSceneOrMapIsRefusedByName(string? expected, params string[] args)
    {
        GameScenes.Register();
        // Options! relies on Parse taking "--scene Foo" and "--map 4", which are well formed;
        // TargetError is what refuses them, and its null means that the target exists.
        string? error = Program.TargetError(GameOptions.Parse(args).Options!);
        if (expected is null)
        {
            Assert.Null(error);
            return;
        }

        Assert.StartsWith(expected, error, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', error!);
        // The filter ignores the name and looks at the arguments: a --scene row checks every name,
        // while a --map row leaves an empty sequence, for which Assert.All passes.
        Assert.All(GameSceneNames.Where(_ => args[0] == "--scene"), name => Assert.Contains(name, error, StringComparison.Ordinal));
    }

    [Fact]
    public void AMapIsTakenByNumber()
    {
        (GameOptions? options, _) = GameOptions.Parse(["--map", "3"]);
        Assert.Equal(3, options!.Map);
    }

    /// <summary>
    /// The ending is compared without regard to case, but the name is kept as typed: "Shot.PNG"
    /// passes the .png rule and comes back unchanged.
    /// </summary>
    [Fact]
    public void AScreenshotNameIsTakenInAnyCase()
    {
        (GameOptions? options, _) = GameOptions.Parse(["--frames", "1", "--screenshot", "Shot.PNG"]);
        Assert.Equal("Shot.PNG", options!.Screenshot);
    }
}
