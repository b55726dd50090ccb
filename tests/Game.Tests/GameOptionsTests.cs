namespace Game.Tests;

public sealed class GameOptionsTests
{
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--frames", "3", "--help")]
    public void HelpIsAskedFor(params string[] args)
    {
        (GameOptions? options, string? error) = GameOptions.Parse(args);
        Assert.Null(error);
        Assert.True(options!.Help);
        foreach (string option in new[] { "--frames", "--screenshot", "--headless", "--scene", "--map", "--seed", "--help" })
        {
            Assert.Contains(option, GameOptions.Usage, StringComparison.Ordinal);
        }
    }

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

    [Fact]
    public void AMapIsTakenByNumber()
    {
        (GameOptions? options, _) = GameOptions.Parse(["--map", "3"]);
        Assert.Equal(3, options!.Map);
    }

    [Fact]
    public void AScreenshotNameIsTakenInAnyCase()
    {
        (GameOptions? options, _) = GameOptions.Parse(["--frames", "1", "--screenshot", "Shot.PNG"]);
        Assert.Equal("Shot.PNG", options!.Screenshot);
    }
}
