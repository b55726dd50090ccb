/*
 * Follows a map choice from the tap on a card through the rewarded ad to the scene load. The
 * constructor prepares the ad manager, the configuration and the unlock state, and records scene
 * loads; Picker then builds and opens the picker over the maps. Tests tap cards, answer the
 * pending ad by calling the back end's rewardSuccess, and step a few frames to let a load happen.
 * Unlocks and the scene event outlive a test, so Dispose has to restore both.
 */
using Engine.Core;
using Engine.UI;
using Game.Ads;
using Game.Content;
using Game.Frame;
using Game.Tests.Ads;
using Game.UI;

namespace Game.Tests.UI;

/// <summary>
/// The map picker as the HUD builds it, over a list of a free and a locked map, with an ad back end that leaves
/// each reward request open until the test answers it, and the real Sandbox behind the load.
/// </summary>
public sealed class MapPickerTests : IDisposable
{
    /// <summary>
    /// These are positions in the map list, and the cards come in the same order, so they index
    /// both.
    /// </summary>
    private const int Free = 0;
    private const int Locked = 1;

    private readonly AdWorld w = new();
    private readonly CountingMediation backEnd;
    private readonly MapDataConfig maps = new()
    {
        datas = [new MapData { name = "Meadow", isActive = true }, new MapData { name = "Crater", isActive = false }],
    };

    /// <summary>
    /// Build indices of the scenes loaded since the constructor subscribed, in order; a double load
    /// would show up as a second entry.
    /// </summary>
    private readonly List<int> loads = [];

    public MapPickerTests()
    {
        GameScenes.Register();
        (AdManager manager, CountingMediation max, _, _) = w.Manager();
        max.answer = null;
        manager.SetConfig(true, 60f, 15f);
        // The manager and the configuration have to survive the switch to the Sandbox, since they
        // are still read after the load.
        EngineObject.DontDestroyOnLoad(manager);
        backEnd = max;
        // The unlock store is shared, so a Crater unlocked by one test would appear unlocked in
        // the next. It is therefore reset before and after.
        TemporaryUnlockManager.Shared.ResetUnlocks();
        EngineObject.DontDestroyOnLoad(new SceneObject("Configuration").AddComponent<GameConfiguration>());
        SceneManager.sceneLoaded += OnLoaded;
    }

    public void Dispose()
    {
        SceneManager.sceneLoaded -= OnLoaded;
        TemporaryUnlockManager.Shared.ResetUnlocks();
        w.Dispose();
    }

    private void OnLoaded(Scene scene) => loads.Add(scene.buildIndex);

    /// <summary>
    /// Activating the picker is what builds the cards, and the frame after it lets them settle.
    /// Calling this again after a load makes a new canvas and picker in the new scene.
    /// </summary>
    private UIMapSelectManager Picker()
    {
        SceneObject canvas = UiShapes.RootCanvas("Canvas", 0);
        UiContent.CreateToastManager();
        UIMapSelectManager picker = MapPickerView.Create(canvas, maps);
        w.Run.Step();
        picker.sceneObject.SetActive(true);
        w.Run.Step();
        return picker;
    }

    /// <summary>
    /// One character per card, A where the ad badge shows: "-A" means Meadow is free and Crater is
    /// locked.
    /// </summary>
    private static string Badges(UIMapSelectManager picker) =>
        string.Concat(picker.Cards.Select(c => c.watchAdsButton!.activeSelf ? "A" : "-"));

    /// <summary>
    /// Invokes the button's handler directly, so no pointer position or raycast is involved.
    /// </summary>
    private static void Tap(UIMapItem card) =>
        card.transform.Find("Picture")!.sceneObject.GetComponent<Button>()!.onClick.Invoke();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_locked_map_asks_for_one_rewarded_ad_and_plays_only_when_it_is_granted_then_stays_unlocked(bool granted)
    {
        UIMapSelectManager picker = Picker();
        Assert.Equal("-A", Badges(picker));
        Assert.Equal(["Meadow", "Crater"], picker.Cards.Select(c => c.nameText!.text));

        Tap(picker.Cards[Locked]);
        // The second tap arrives while the request is still open and must not ask for another ad.
        Tap(picker.Cards[Locked]);
        Assert.Equal(1, backEnd.rewards);
        w.Run.Step();
        Assert.Empty(loads);

        backEnd.rewardSuccess!(granted);
        Assert.Equal(granted, TemporaryUnlockManager.Shared.IsMapUnlocked("Crater"));
        if (!granted)
        {
            w.Run.Step();
            Assert.Equal(UIMapItem.RewardFailedMessage, ToastManager.Instance!.current!.text!.text);
            Assert.Equal("-A", Badges(picker));
            Assert.True(picker.sceneObject.activeSelf);
            // A few frames pass so that a load started by mistake would have time to be recorded.
            w.Run.Step(3);
            Assert.Empty(loads);
            return;
        }

        Assert.Equal(Locked, GameConfiguration.Instance!.currentMapIndex);
        w.Run.Step(3);
        Assert.Equal([(int)SceneName.Sandbox], loads);

        // Later in the same run the card comes without its badge and plays at once.
        UIMapSelectManager again = Picker();
        Assert.Equal("--", Badges(again));
        Tap(again.Cards[Locked]);
        // The count is still 1, so the unlocked map was played without a second ad.
        Assert.Equal(1, backEnd.rewards);
    }

    [Fact]
    public void A_reward_that_comes_after_the_cards_were_rebuilt_still_unlocks_and_plays_and_leaves_the_old_card_alone()
    {
        UIMapSelectManager picker = Picker();
        UIMapItem old = picker.Cards[Locked];
        Tap(old);
        // The picker is closed and reopened with the ad still pending, which destroys the tapped
        // card. The reward therefore has to act on the map and not on that card.
        picker.Close();
        picker.sceneObject.SetActive(true);
        w.Run.Step();
        Assert.True(old.IsDestroyed);
        Assert.Equal("-A", Badges(picker));

        backEnd.rewardSuccess!(true);
        // The badge of the rebuilt card disappears at once, without waiting for a frame.
        Assert.Equal("--", Badges(picker));
        Assert.Equal(Locked, GameConfiguration.Instance!.currentMapIndex);
        w.Run.Step(3);
        Assert.Equal([(int)SceneName.Sandbox], loads);
        Assert.Empty(w.Game.Errors);
    }

    [Fact]
    public void Two_taps_on_a_free_card_load_the_sandbox_once()
    {
        UIMapSelectManager picker = Picker();
        Tap(picker.Cards[Free]);
        Tap(picker.Cards[Free]);
        // Once a load is under way, a tap on the locked card is refused as well and asks for no
        // ad. Together with the second tap on the free card that makes the two log lines.
        Tap(picker.Cards[Locked]);
        Assert.Equal(0, backEnd.rewards);
        Assert.Equal(Free, GameConfiguration.Instance!.currentMapIndex);
        w.Run.Step(3);
        Assert.Equal([(int)SceneName.Sandbox], loads);
        Assert.Equal(2, w.Game.Infos.Count(l => l.StartsWith("Map picker: map 0 is loading already", StringComparison.Ordinal)));
    }

    [Fact]
    public void Each_opening_rebuilds_one_card_per_map_and_shows_them_at_the_first_a_real_second_later_also_while_paused()
    {
        UIMapSelectManager picker = Picker();
        SceneObject scroll = picker.SnapScroll!.sceneObject;
        w.Run.StepSeconds(1.1f);
        Assert.True(scroll.activeSelf);
        // Moving to the second page first gives the later check for page 0 something to prove.
        picker.SnapScroll.GoToPage(1, animate: false);
        Assert.Equal(1, picker.SnapScroll.currentPage);

        Time.timeScale = 0f;
        picker.Close();
        Assert.Contains(w.AnalyticsLines(), l => l.Contains("select_map", StringComparison.Ordinal) && l.Contains("button_close", StringComparison.Ordinal));
        picker.sceneObject.SetActive(true);
        // Activation has already rebuilt the cards, so this is a second rebuild at once. The child
        // count must still equal the number of maps, with no leftovers.
        picker.Open();
        w.Run.Step();
        Assert.Equal(maps.datas.Length, picker.root!.childCount);
        Assert.Equal([0, 1], picker.Cards.Select(c => c.mapIndex));
        Assert.False(scroll.activeSelf);

        // The list is still hidden at 0.8 s and visible at 1.1 s, although game time stands still.
        w.Run.StepSeconds(0.8f);
        Assert.False(scroll.activeSelf);
        w.Run.StepSeconds(0.3f);
        Assert.True(scroll.activeSelf);
        Assert.Equal(0, picker.SnapScroll.currentPage);
        Assert.Equal(2, picker.SnapScroll.pageCount);
    }
}
