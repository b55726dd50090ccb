using System.Collections;
using Engine.Core;
using Engine.UI;
using Game.UI;
using Game.World;
using Window.Tests.UI;

namespace Window.Tests;

/// <summary>
/// The Sandbox's pop-up panels played in the window with the pointer: the speed bar and the weather list.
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
        int colours = MapsWindowTests.Colours(PngImage.Load(shot));
        Assert.True(colours > 50, shot + " shows " + colours + " colours");
        string docs = Path.Combine(ToastWindowTests.RepoRoot(), "docs", "images");
        if (Environment.GetEnvironmentVariable("UPDATE_DOC_IMAGES") == "1" && Directory.Exists(docs))
        {
            File.Copy(shot, Path.Combine(docs, docName), overwrite: true);
        }

        File.Delete(shot);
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
        if (!SmokeTests.HasDisplay || !window.Available)
        {
            return;
        }

        string result = string.Empty;
        string shot = SandboxWindow.RunPlay(window, "speed-weather", path => Play(path, r => result = r));
        Assert.Equal("0.5 Slow | 0 Play | 0.5 | Rain Rain", result);
        Keep(shot, "speed-weather.png");
    }

    private static IEnumerator Play(string shot, Action<string> done)
    {
        var sandbox = new SandboxWindow();
        var seen = new List<string>();
        try
        {
            foreach (object? step in sandbox.Open())
            {
                yield return step;
            }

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
        finally
        {
            done(string.Join(" | ", seen));
            Time.timeScale = 1f;
            sandbox.Close();
        }
    }
}
