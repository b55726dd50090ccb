/*
 * Checks how the service settings survive a missing, corrupt or partial file, and how ad scripts
 * are parsed and secrets masked. ServiceSettings.Load takes no path, so the file tests create a
 * ServiceWorld and prepare the file in its folder before loading. They then judge both the
 * returned settings and the captured log. The script and masking tests are plain calls that need
 * no world.
 */
using Engine.Core;
using Services;

namespace Services.Tests;

public sealed class SettingsTests
{
    [Fact]
    public void AFirstRunWritesTheLocalDefaultsAndReadsThemBack()
    {
        using var world = new ServiceWorld();
        string path = Path.Combine(world.Folder, ServiceSettings.FileName);
        // File.Delete accepts a missing file, so this gives a first run whether or not the world
        // has written one.
        File.Delete(path);

        ServiceSettings first = ServiceSettings.Load();
        Assert.True(File.Exists(path));
        first.RemoteConfig.Values["time_loading"] = "9";
        first.Max.Delivery = CallbackThread.Main;
        Assert.True(first.Save());

        ServiceSettings again = ServiceSettings.Load();
        Assert.Equal("9", again.RemoteConfig.Values["time_loading"]);
        Assert.Equal(CallbackThread.Main, again.Max.Delivery);
        // The ids are compared as a sequence, so the order of the units has to survive the round
        // trip too.
        Assert.Equal(first.AdMob.Units.Select(u => u.Id), again.AdMob.Units.Select(u => u.Id));
        Assert.Empty(world.Logs.Warnings);

        // Nothing in the log shows a key or token in full.
        string logged = string.Join("\n", world.Logs.Entries.Select(e => e.Message));
        Assert.DoesNotContain(first.Attribution.AppToken, logged);
        Assert.DoesNotContain(first.Max.SdkKey, logged);
    }

    /// <summary>
    /// The first text is not JSON, and the next two are JSON without an object at the root. The
    /// last three are well formed but hold a refused value: an unknown load script, an empty unit
    /// id and an unknown outcome. All count as corrupt.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("null")]
    [InlineData("{\"max\": {\"units\": [{\"id\": \"x\", \"load\": \"fill twice\"}]}}")]
    [InlineData("{\"admob\": {\"units\": [{\"id\": \"\"}]}}")]
    [InlineData("{\"remoteConfig\": {\"fetchOutcome\": \"sometimes\"}}")]
    public void ACorruptFileGivesTheDefaultsWithOneWarningAndIsKeptAside(string text)
    {
        using var world = new ServiceWorld();
        string path = Path.Combine(world.Folder, ServiceSettings.FileName);
        File.WriteAllText(path, text);

        ServiceSettings settings = ServiceSettings.Load();

        Assert.Equal(new ServiceSettings().AdMob.Units.Count, settings.AdMob.Units.Count);
        Assert.True(settings.InternetReachable);
        LogEntry warning = Assert.Single(world.Logs.Warnings);
        Assert.Contains("corrupt", warning.Message);
        Assert.Equal(text, File.ReadAllText(path + ".corrupt"));
        // ReadAllText throws on a missing file, so this also proves that a file stands at the
        // usual path again.
        Assert.NotEqual(text, File.ReadAllText(path));
        Assert.Empty(world.Logs.Errors);
    }

    [Fact]
    public void APartialFileKeepsTheDefaultsForWhatItLeavesOut()
    {
        using var world = new ServiceWorld();
        // The text holds a comment and a trailing comma, which strict JSON forbids, so the reader
        // has to allow both.
        File.WriteAllText(Path.Combine(world.Folder, ServiceSettings.FileName), "{ // a tester's note\n \"internetReachable\": false, \"remoteConfig\": { \"fetchOutcome\": \"throttled\" }, }");

        ServiceSettings settings = ServiceSettings.Load();

        Assert.False(settings.InternetReachable);
        Assert.Equal(FetchOutcome.Throttled, settings.RemoteConfig.FetchOutcome);
        // The remoteConfig section is present but names no values, so defaults must fill gaps
        // inside a section as well.
        Assert.NotEmpty(settings.RemoteConfig.Values);
        Assert.Empty(world.Logs.Warnings);
    }

    /// <summary>
    /// A count may be written 3 or 2x, case is ignored and an empty script acts as fill. For
    /// example, "fill, fail 2x, fill" gives fill, fail, fail, fill, and then fill again for every
    /// further call.
    /// </summary>
    [Theory]
    [InlineData("fill", "fill fill fill")]
    [InlineData("", "fill fill")]
    [InlineData("fail 3, fill", "fail fail fail fill fill")]
    [InlineData("fill, fail 2x, fill", "fill fail fail fill fill")]
    [InlineData("FAIL", "fail fail")]
    public void LoadScriptsRunInTurnAndRepeatTheirLastStep(string script, string expected)
    {
        AdScript s = AdScript.Parse(script, AdScript.LoadSteps);
        string[] want = expected.Split(' ');
        // Next is called once per expected word, so words beyond the script's end test the
        // repetition.
        Assert.Equal(want, want.Select(_ => s.Next()));
    }

    /// <summary>
    /// Refused are a step that is not among the load steps, a count below one, a second count and
    /// an unknown word.
    /// </summary>
    [Theory]
    [InlineData("show, fill")]
    [InlineData("fail 0")]
    [InlineData("fail -1")]
    [InlineData("fail 2 3")]
    [InlineData("sometimes")]
    public void BadScriptsAreRefused(string script) =>
        Assert.Throws<FormatException>(() => AdScript.Parse(script, AdScript.LoadSteps));

    /// <summary>
    /// Three characters are hidden entirely, six show their last two and twelve their last four.
    /// </summary>
    [Theory]
    [InlineData(null, "(none)")]
    [InlineData("abc", "****")]
    [InlineData("x4hd2n", "…2n")]
    [InlineData("k3v8wq1zt7pb", "…t7pb")]
    public void SecretsShowOnlyTheirEnd(string? value, string masked) => Assert.Equal(masked, Secret.Mask(value));
}
