using System.Numerics;
using Engine.Core;
using Engine.Storage;
using Engine.UI;
using Game.Analytics;
using Game.Content;
using Game.Tests.Ads;
using Game.Tests.World;
using Game.UI;
using Game.World;

namespace Game.Tests.UI;

/// <summary>
/// The tutorials as the Sandbox builds them, over a catalogue whose gun category is the fire-arm one and whose
/// free category stands for the stabbing one, with the preferences in a folder of the test's own.
/// </summary>
public sealed class TutorialTests : IDisposable
{
    private readonly AdWorld w = new();

    public TutorialTests() => Preferences.Reload();

    public void Dispose()
    {
        Preferences.Reload();
        FireBaseInit.tutConfig = 0;
        Time.timeScale = 1f;
        w.Dispose();
    }

    public static TheoryData<int, string, string, string> GatingCases() => new()
    {
        // The remote setting, the stored flags before the run, then after each step of the script what is on
        // screen (the tutorial's number, "-" for nothing), and the flags after it.
        { 0, "0000", "0 0 - 2 - 1 - - -", "1110" },
        { 1, "0000", "0 0 - - - - - - -", "1000" },
        { 2, "0000", "- - - - - - - - -", "0000" },
        { 7, "0000", "- - - - - - - - -", "0000" },
        { -1, "0000", "- - - - - - - - -", "0000" },
        { 0, "1110", "- - - - - - - - -", "1110" },
        { 0, "5000", "- 2 - - - 1 - - -", "5110" },
    };

    [Theory]
    [MemberData(nameof(GatingCases))]
    public void Each_tutorial_shows_by_itself_at_most_once_and_only_as_the_remote_setting_allows(int tutConfig, string stored, string expected, string flags)
    {
        for (int i = 0; i < TutorialController.Count; i++)
        {
            if (stored[i] != '0')
            {
                Preferences.SetInt(TutorialController.Key(i), stored[i] - '0');
            }
        }

        SpawnManager spawns = TestSpawns.Catalogued(w.Run, livingLimit: 5, gunLimit: 9, freeLimit: 9);
        spawns.stabbingCategory = TestSpawns.Free;
        FireBaseInit.tutConfig = tutConfig;
        TutorialController tutorials = TutorialView.Create();

        // S: the first frame; G and M: a spawn from the fire-arm and the stabbing category; C: the close button.
        var seen = new List<string>();
        float x = -6f;
        foreach (char step in "SGCGCMCGC")
        {
            switch (step)
            {
                case 'G' or 'M':
                    TestSpawns.Select(w.Run, step == 'G' ? TestSpawns.Guns : TestSpawns.Free);
                    spawns.Spawn(new Vector3(x += 1.5f, 2f, 0f));
                    break;
                case 'C':
                    tutorials.transform.Find("Overlay/Sheet/Close")!.sceneObject.GetComponent<Button>()!.onClick.Invoke();
                    break;
            }

            w.Run.Step();
            seen.Add(tutorials.root!.activeSelf ? Array.IndexOf(TutorialView.Clips, tutorials.skeletonAnimation!.currentClip).ToString(System.Globalization.CultureInfo.InvariantCulture) : "-");
        }

        Assert.Equal(expected, string.Join(' ', seen));
        Assert.Equal(flags, string.Concat(Enumerable.Range(0, TutorialController.Count).Select(i => Preferences.GetInt(TutorialController.Key(i)))));
        string[] shown = [.. expected.Split(' ').Where(s => s != "-").Distinct()];
        Assert.Equal(shown.Select(s => "tutorial_" + s), w.AnalyticsLines().Select(l => l.Split(' ')[0]).Where(n => n.StartsWith("tutorial_", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_preview_pages_round_all_four_with_a_green_dot_fading_on_real_time_and_marks_nothing()
    {
        FireBaseInit.tutConfig = 2;
        TutorialController tutorials = TutorialView.Create();
        w.Run.Step();
        Time.timeScale = 0f;
        string Page() => tutorials.previewIndex + " " + tutorials.skeletonAnimation!.currentClip + " " +
            string.Concat(tutorials.notch.Select(n => n.color == TutorialController.CurrentDot ? "G" : n.color == TutorialController.OtherDot ? "w" : "?"));
        Button Control(string name) => tutorials.transform.Find("Overlay/Sheet/Preview/" + name)!.sceneObject.GetComponent<Button>()!;

        tutorials.OpenPreview();
        var pages = new List<string> { Page() };
        for (int i = 0; i < 4; i++)
        {
            Control("Next").onClick.Invoke();
            pages.Add(Page());
        }

        Control("Previous").onClick.Invoke();
        pages.Add(Page());
        Assert.Equal(
            ["0 Place Gwww", "1 Blade wGww", "2 Gun wwGw", "3 Actions wwwG", "0 Place Gwww", "3 Actions wwwG"],
            pages);
        Assert.Equal(4, tutorials.notchRoot!.childCount);
        Assert.True(tutorials.root!.activeSelf && tutorials.previewGroup!.activeSelf);
        Assert.False(tutorials.isShowing);
        Assert.All(tutorials.tutInfo, f => Assert.Equal(0, f));
        Assert.False(Preferences.HasKey(TutorialController.Key(3)));

        // The fade covers the page and goes again in 0.3 s of real time, while game time stands still; the
        // animation moves on too.
        Image cover = tutorials.fadeImg!;
        Assert.True(cover.sceneObject.activeSelf);
        w.Run.StepSeconds(0.15f);
        Assert.True(cover.crossFadeAlpha > 0.5f, "the cover's alpha is " + cover.crossFadeAlpha);
        w.Run.StepSeconds(0.25f);
        Assert.False(cover.sceneObject.activeSelf);
        Assert.True(tutorials.skeletonAnimation!.time > 0.3f);

        // A tutorial set off while the preview is open takes the page's place and counts as shown.
        tutorials.TriggerTut(2);
        Assert.Equal(("Gun", true, 1), (tutorials.skeletonAnimation.currentClip, tutorials.isShowing, tutorials.tutInfo[2]));
        tutorials.TriggerTut(4);
        tutorials.TriggerTut(-1);
        tutorials.Close();
        Assert.False(tutorials.root.activeSelf || tutorials.previewGroup.activeSelf);
    }
}
