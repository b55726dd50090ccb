using System.Collections;
using Engine.Core;
using Engine.UI;
using Game.Frame;
using Game.UI;
using Game.World;
using Window.Tests.UI;

namespace Window.Tests;

/// <summary>
/// The Sandbox's pop-up panels played in the window with the pointer: the speed bar and the weather list, the map
/// picker from the bottom bar, and the tutorials' preview from the "?" button.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SandboxPanelsWindowTests
{
    private readonly UIWindowFixture window;

    public SandboxPanelsWindowTests(UIWindowFixture window) => this.window = window;

    /// <summary>Copies a picture into docs/images when the run is asked to refresh them, then removes it.</summary>
    internal static void Keep(string shot, string docName)
    {
        Assert.True(File.Exists(shot), "no picture");
        int colours = PngImage.Load(shot).SampledColours();
        Assert.True(colours > 50, shot + " shows " + colours + " colours");
        DocImages.Publish((shot, docName));

        File.Delete(shot);
    }

    /// <summary>
    /// Plays <paramref name="play"/> in the Sandbox opened in the window, with a fresh screenshot path; returns what
    /// the play noted, joined by " | ", and the picture, or null when there is no window. Time runs at its normal
    /// speed again afterwards, whatever the play left.
    /// </summary>
    internal static (string Seen, string Shot)? Played(UIWindowFixture window, string name, Func<SandboxWindow, List<string>, string, IEnumerable<object?>> play)
    {
        if (!SmokeTests.HasDisplay || !window.Available)
        {
            return null;
        }

        var seen = new List<string>();
        string shot = SandboxWindow.RunPlay(window, name, path => Run(play, seen, path));
        return (string.Join(" | ", seen), shot);
    }

    /// <summary>Taps the middle of the HUD element at <paramref name="path"/> (child names joined by '/').</summary>
    internal static IEnumerable<object?> TapHud(SandboxWindow sandbox, string path)
    {
        Transform t = UIManager.Instance!.root!.transform;
        foreach (string part in path.Split('/'))
        {
            t = t.Find(part) ?? throw new InvalidOperationException("the HUD has no " + path);
        }

        return SandboxWindow.Tap(sandbox.Input, SandboxWindow.Centre(t.GetComponent<RectTransform>()!));
    }

    [Fact]
    public void TheSpeedBarSlowsAndStopsTimeAndTheWeatherListBringsRain()
    {
        if (Played(window, "speed-weather", SpeedAndWeather) is not (string seen, string shot))
        {
            return;
        }

        Assert.Equal("0.5 Slow | 0 Play | 0.5 | Storm | Rain Rain", seen);
        Keep(shot, "speed-weather.png");
    }

    [Fact]
    public void TheMapButtonOpensThePickerWhoseLockedCardAsksForAnAdAndWhoseFreeCardLoadsItsMap()
    {
        if (Played(window, "map-picker", MapPicker) is not (string seen, string shot))
        {
            return;
        }

        Assert.Equal("--AA | " + UIMapItem.RewardFailedMessage + " | 1 Desert", seen);
        Keep(shot, "map-picker.png");
    }

    [Fact]
    public void TheHelpButtonPagesThroughTheTutorials()
    {
        if (Played(window, "tutorial", Tutorials) is not (string seen, string shot))
        {
            return;
        }

        Assert.Equal("0 Place | 2 Gun | 1 Blade | closed", seen);
        Keep(shot, "tutorial.png");
    }

    private static IEnumerator Run(Func<SandboxWindow, List<string>, string, IEnumerable<object?>> play, List<string> seen, string shot)
    {
        var sandbox = new SandboxWindow();
        try
        {
            foreach (object? step in sandbox.Open())
            {
                yield return step;
            }

            foreach (object? step in play(sandbox, seen, shot))
            {
                yield return step;
            }
        }
        finally
        {
            Time.timeScale = 1f;
            if (GameConfiguration.Exists)
            {
                GameConfiguration.Instance!.currentMapIndex = 0;
            }

            sandbox.Close();
        }
    }

    private static IEnumerable<object?> SpeedAndWeather(SandboxWindow sandbox, List<string> seen, string shot)
    {

        UIItemPanelManager.Instance!.HideItemPanel();
        Transform speed = UIManager.Instance!.root!.transform.Find("Speed")!;
        foreach (object? step in TapHud(sandbox, "Speed/Forward"))
        {
            yield return step;
        }

        seen.Add(Time.timeScale + " " + speed.Find("Forward")!.GetComponent<SwitchLook>()!.label!.text);
        foreach (object? step in TapHud(sandbox, "Speed/Pause"))
        {
            yield return step;
        }

        float stopped = Time.time;
        foreach (object? step in WindowScenes.Until(() => false, 0.3f))
        {
            yield return step;
        }

        seen.Add((Time.time - stopped) + " " + speed.Find("Pause")!.GetComponent<SwitchLook>()!.label!.text);
        foreach (object? step in TapHud(sandbox, "Speed/Pause"))
        {
            yield return step;
        }

        seen.Add(Time.timeScale.ToString(System.Globalization.CultureInfo.InvariantCulture));
        foreach (object? step in TapHud(sandbox, "Weather"))
        {
            yield return step;
        }

        UIWeatherPanel weather = UIManager.Instance.root.GetComponentInChildren<UIWeatherPanel>()!;

        // The first day's native spot at the bottom right sits where the list's last row opens: a click on that row
        // there brings the storm, not the ad.
        SceneObject spot = UIManager.Instance.NativeItems![0].sceneObject;
        spot.SetActive(true);
        UIWeatherItemCell storm = weather.cells.First(c => c.itemData?.name == "Storm");
        Canvas.ForceUpdateCanvases();
        Rect overlap = Rect.Intersect(storm.GetComponent<RectTransform>()!.GetScreenRect(), spot.GetComponent<RectTransform>()!.GetScreenRect());
        Assert.True(overlap.width > 0f && overlap.height > 0f, "the native spot does not reach the storm's row");
        foreach (object? step in SandboxWindow.Tap(sandbox.Input, overlap.center))
        {
            yield return step;
        }

        seen.Add(weather.cells[weather.currentSelected].itemData!.name);
        spot.SetActive(false);
        UIWeatherItemCell rain = weather.cells.First(c => c.itemData?.name == "Rain");
        foreach (object? step in SandboxWindow.Tap(sandbox.Input, SandboxWindow.Centre(rain.GetComponent<RectTransform>()!)))
        {
            yield return step;
        }

        seen.Add(weather.cells[weather.currentSelected].itemData!.name + " " + WeatherSystem.Instance?.currentWeather?.name);
        SandboxWindow.Park(sandbox.Input);
        foreach (object? step in WindowScenes.Wait(1.5f))
        {
            yield return step;
        }

        foreach (object? step in AdsWindowTests.Shoot(shot))
        {
            yield return step;
        }
    }

    private static IEnumerable<object?> MapPicker(SandboxWindow sandbox, List<string> seen, string shot)
    {

        UIItemPanelManager.Instance!.HideItemPanel();
        foreach (object? step in TapHud(sandbox, "BottomBar/Map"))
        {
            yield return step;
        }

        UIMapSelectManager picker = EngineObject.FindObjectsOfType<UIMapSelectManager>().Single();
        foreach (object? step in WindowScenes.Until(() => picker.SnapScroll!.sceneObject.activeInHierarchy, 3f))
        {
            yield return step;
        }

        seen.Add(string.Concat(picker.Cards.Select(c => c.watchAdsButton!.activeSelf ? "A" : "-")));

        // The Snowfield, third: the arrow turns to it, and without an ad manager its ad is refused.
        foreach (object? step in SandboxWindow.Tap(sandbox.Input, SandboxWindow.Centre(picker.transform.Find("Sheet")!.Find("Next")!.GetComponent<RectTransform>()!)))
        {
            yield return step;
        }

        foreach (object? step in SandboxWindow.Tap(sandbox.Input, SandboxWindow.Centre(picker.transform.Find("Sheet")!.Find("Next")!.GetComponent<RectTransform>()!)))
        {
            yield return step;
        }

        foreach (object? step in WindowScenes.Until(() => !picker.SnapScroll!.isSnapping, 3f))
        {
            yield return step;
        }

        // The PLAY under a card's name does what its picture does, as a player who clicks it expects.
        foreach (object? step in SandboxWindow.Tap(sandbox.Input, SandboxWindow.Centre(picker.Cards[2].transform.Find("Play")!.GetComponent<RectTransform>()!)))
        {
            yield return step;
        }

        seen.Add(ToastManager.Instance!.current?.text?.text ?? "no toast");
        SandboxWindow.Park(sandbox.Input);
        foreach (object? step in WindowScenes.Wait(0.3f))
        {
            yield return step;
        }

        foreach (object? step in AdsWindowTests.Shoot(shot))
        {
            yield return step;
        }

        // Back to the Desert, second, and into it.
        picker.SnapScroll!.GoToPage(1, animate: false);
        yield return null;
        MapManager before = MapManager.Instance!;
        foreach (object? step in SandboxWindow.Tap(sandbox.Input, SandboxWindow.Centre(picker.Cards[1].transform.Find("Play")!.GetComponent<RectTransform>()!)))
        {
            yield return step;
        }

        // The change goes behind the loading overlay, which stays a while after the new scene is in and takes
        // every touch: the run ends once it is gone, so the next one starts on a bare window.
        foreach (object? step in WindowScenes.Until(() => MapManager.Instance.IsAlive() && MapManager.Instance != before && !(Loading.Exists && Loading.Instance!.isLoadingScreen), 12f))
        {
            yield return step;
        }

        seen.Add(GameConfiguration.Instance!.currentMapIndex + " " + Game.Content.Maps.Config.datas[GameConfiguration.Instance.currentMapIndex].name);
    }

    private static IEnumerable<object?> Tutorials(SandboxWindow sandbox, List<string> seen, string shot)
    {

        TutorialController tutorials = TutorialController.Instance!;
        string Page() => tutorials.previewIndex + " " + tutorials.skeletonAnimation!.currentClip;
        IEnumerable<object?> Press(string name) =>
            SandboxWindow.Tap(sandbox.Input, SandboxWindow.Centre(tutorials.transform.Find("Overlay/Sheet/" + name)!.GetComponent<RectTransform>()!));

        foreach (object? step in TapHud(sandbox, "Help"))
        {
            yield return step;
        }

        seen.Add(Page());
        foreach (string name in new[] { "Preview/Next", "Preview/Next" })
        {
            foreach (object? step in Press(name))
            {
                yield return step;
            }
        }

        seen.Add(Page());
        foreach (object? step in Press("Preview/Previous"))
        {
            yield return step;
        }

        seen.Add(Page());
        SandboxWindow.Park(sandbox.Input);
        foreach (object? step in WindowScenes.Until(() => false, 1.4f))
        {
            yield return step;
        }

        foreach (object? step in AdsWindowTests.Shoot(shot))
        {
            yield return step;
        }

        foreach (object? step in Press("Close"))
        {
            yield return step;
        }

        seen.Add(tutorials.root!.activeSelf ? "open" : "closed");
    }
}
