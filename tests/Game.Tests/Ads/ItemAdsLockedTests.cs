/*
 * Takes an ad-locked item through the ways its lock can end, the countdown, a granted reward or a
 * direct Unlock, and through its removal while a reward is pending. The constructor builds the
 * scene, Spawn drops an item into it and StepTo runs game time to a chosen second. A lock is read
 * from the layers: the item's objects sit on IgnoreLayer while it holds and return to their own
 * afterwards. The spawn manager keeps the unlocked names. The reward callback waits in
 * backEnd.rewardSuccess, which lets a test act between the request and the answer.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Game.Ads;
using Game.Content;
using Game.Tests.World;
using Game.UI;
using Game.World;

namespace Game.Tests.Ads;

/// <summary>
/// Ad-locked world items in a small Sandbox: a bound floor, a HUD, a catalogue of one category (limit 1) whose item
/// carries the lock, and an ad back end that leaves each reward request open until the test answers it.
/// </summary>
public sealed class ItemAdsLockedTests : IDisposable
{
    private const string Safe = "Safe";
    private const int BodyLayer = 3;
    private const int HiddenLayer = 4;
    /// <summary>
    /// A quarter second is exact in binary, so times such as 239.75 are reached without rounding
    /// drift.
    /// </summary>
    private const float Frame = 0.25f;

    private static readonly Vector3 SpawnPoint = new(0f, 3f, 0f);

    private readonly AdWorld w = new();
    private readonly CountingMediation backEnd;
    private SpawnManager spawns;

    public ItemAdsLockedTests()
    {
        WorldTemplates.Register();
        WorldTemplates.ApplyLayerCollisions();
        w.Run.FrameDelta = Frame;
        (AdManager manager, CountingMediation max, _, _) = w.Manager();
        max.answer = null;
        manager.SetConfig(true, 60f, 15f);
        backEnd = max;

        var cam = new SceneObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0f, 4f, -11f);
        cam.transform.LookAt(cam.transform.position + Vector3.UnitZ);
        cam.AddComponent<Camera>();

        var floor = new SceneObject("Floor") { tag = WorldTemplates.BoundsTag, layer = WorldTemplates.BoundLayer };
        // Centred at -0.5 with a height of 1, the floor has its top at y = 0, from which the
        // resting heights below follow.
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(40f, 1f, 4f);

        CatalogueView.Create([new UIItemDataConfig
        {
            name = "Things",
            limit = 1,
            subCategoryItems = [new SubCategoryItemConfig { subCategorySO = new UIItemSubCategorySO { name = "Things" }, datas = [new ItemData { name = Safe, prefab = Template() }] }],
        }]);
        UiContent.CreateToastManager();
        spawns = TestSpawns.Manager();
        HudView.Create(spawns);
        w.Run.Step();
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The lock ends 240 s after the app's start, not after the spawn: at 100 s it shows 240 - 100
    /// = 140 s, or 02:20. At 239.5 s exactly 0.5 s remain and the item is still locked; the next
    /// frame, 239.75, leaves 0.25 s and opens it. At 300 s the time is long over, so the item
    /// unlocks on its first frame.
    /// </summary>
    public static TheoryData<double, string, double> CountdownCases() => new()
    {
        // first frame drawn at (s), its countdown, the first frame at which the item is unlocked
        { 100, "02:20", 239.75 },
        { 230, "00:10", 239.75 },
        { 300, "00:00", 300 },
    };

    [Theory]
    [MemberData(nameof(CountdownCases))]
    public void The_countdown_runs_on_the_game_time_since_the_app_started_and_unlocks_with_less_than_half_a_second_left(double firstFrame, string shown, double unlockedAt)
    {
        // Stops one frame short, so the Step after the spawn lands on firstFrame itself.
        StepTo(firstFrame - Frame);
        SceneObject item = Spawn();
        ItemAdsLocked adLock = item.GetComponent<ItemAdsLocked>()!;
        UIItemUnlockButton? button = adLock.UnlockButton;
        Text timer = Timer(button!);
        w.Run.Step();

        Assert.Equal(shown, timer.text);
        // Only the 300 s row is already unlocked here, as 300 <= 300 holds and 239.75 <= 100 does
        // not.
        Assert.Equal(unlockedAt <= firstFrame, !adLock.isLocked);
        if (unlockedAt > firstFrame)
        {
            StepTo(unlockedAt - Frame);
            Assert.True(adLock.isLocked);
            // Half a second before the end the timer already reads 00:00 though the lock holds, so
            // the text alone doesn't tell the state.
            Assert.Equal("00:00", timer.text);
            w.Run.Step();
        }

        Assert.False(adLock.isLocked);
        Assert.True(spawns.HasUnlockItemKey(Safe));
        w.Run.Step();
        Assert.False(button.IsAlive());
        Assert.Equal(0, backEnd.rewards);
    }

    [Fact]
    public void At_time_scale_zero_the_countdown_stands_still_and_the_button_keeps_over_its_item()
    {
        StepTo(100 - Frame);
        SceneObject item = Spawn();
        ItemAdsLocked adLock = item.GetComponent<ItemAdsLocked>()!;
        UIItemUnlockButton button = adLock.UnlockButton!;
        w.Run.Step();
        Time.timeScale = 0f;
        // 800 frames of 0.25 s would be 200 s at normal scale, more than the 140 s left, so a
        // countdown on unscaled time would unlock here.
        w.Run.Step(4 * 200);

        Assert.Equal("02:20", Timer(button).text);
        Assert.True(adLock.isLocked);
        Vector2 expected = RectTransformUtility.WorldToCanvasLocalPoint(button.GetComponentInParent<Canvas>()!.GetComponent<RectTransform>()!, adLock.attachPoint!.position)!.Value;
        Vector2 at = button.GetComponent<RectTransform>()!.anchoredPosition;
        Assert.True(Vector2.Distance(expected, at) < 0.01f, "the button sits at " + at + ", its item's point at " + expected);

        Time.timeScale = 1f;
        w.Run.Step(4);
        Assert.Equal("02:19", Timer(button).text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_tap_asks_for_a_rewarded_ad_and_only_a_granted_one_unlocks_each_object_back_to_its_own_layer(bool granted)
    {
        SceneObject item = Spawn();
        w.Run.Step();
        ItemAdsLocked adLock = item.GetComponent<ItemAdsLocked>()!;
        UIItemUnlockButton button = adLock.UnlockButton!;
        Assert.All(Objects(item), o => Assert.Equal(WorldTemplates.IgnoreLayer, o.layer));

        button.GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal(1, backEnd.rewards);
        backEnd.rewardSuccess!(granted);
        w.Run.Step();

        Assert.Equal(!granted, adLock.isLocked);
        Assert.Equal(!granted, button.IsAlive());
        Assert.Equal(granted, spawns.HasUnlockItemKey(Safe));
        // Top hangs under Body yet returns to 0 while Body returns to 3, so each object's own
        // layer has to be remembered. Layer 9 is IgnoreLayer.
        Assert.Equal(
            granted ? ["Safe 0", "Body 3", "Top 0", "Hidden 4"] : ["Safe 9", "Body 9", "Top 9", "Hidden 9"],
            Objects(item).Select(o => o.name + " " + o.layer));
        if (!granted)
        {
            // Still locked, the button can be tapped again.
            button.OnClick();
            Assert.Equal(2, backEnd.rewards);
        }
    }

    [Fact]
    public void An_unlocked_name_spawns_unlocked_for_the_rest_of_the_visit_and_a_new_visit_locks_it_again()
    {
        SceneObject first = Spawn();
        w.Run.Step();
        first.GetComponent<ItemAdsLocked>()!.TryUnlock();
        backEnd.rewardSuccess!(true);

        SceneObject again = Spawn();
        w.Run.Step();
        Assert.Null(again.GetComponent<ItemAdsLocked>());
        Assert.Equal(["Safe 0", "Body 3", "Top 0", "Hidden 4"], Objects(again).Select(o => o.name + " " + o.layer));
        Assert.Empty(UnlockButtons());

        // Destroying the manager ends the visit, and the unlocked names go with it.
        EngineObject.Destroy(spawns.sceneObject);
        w.Run.Step();
        spawns = TestSpawns.Manager();
        w.Run.Step();
        SceneObject nextVisit = Spawn();
        w.Run.Step();
        Assert.True(nextVisit.GetComponent<ItemAdsLocked>()!.isLocked);
        Assert.Equal(WorldTemplates.IgnoreLayer, nextVisit.layer);
        Assert.Single(UnlockButtons());
    }

    [Theory]
    [InlineData("clear")]
    [InlineData("undo")]
    [InlineData("eviction")]
    public void A_reward_that_comes_after_the_item_was_removed_leaves_it_alone_but_the_next_one_comes_unlocked(string removal)
    {
        SceneObject item = Spawn();
        w.Run.Step();
        ItemAdsLocked adLock = item.GetComponent<ItemAdsLocked>()!;
        adLock.UnlockButton!.OnClick();
        switch (removal)
        {
            case "clear":
                spawns.Clear();
                break;
            case "undo":
                spawns.Undo();
                break;
            default:
                // The limit is 1, so this spawn evicts the first item after EvictionDelay; the
                // extra half second steps past it.
                _ = Spawn();
                w.Run.StepSeconds(SpawnManager.EvictionDelay + 0.5f);
                break;
        }

        w.Run.Step();
        Assert.False(item.IsAlive());
        backEnd.rewardSuccess!(true);
        w.Run.Step();

        // Fields of a destroyed component can still be read, which shows that the late reward left
        // the lock and the layer as they were.
        Assert.True(adLock.isLocked);
        Assert.Equal(WorldTemplates.IgnoreLayer, item.layer);
        Assert.Empty(w.Game.Errors);
        Assert.Contains(w.Game.Infos, l => l.Contains("the reward came after the item was gone", StringComparison.Ordinal));
        // The reward was earned, so the name is unlocked although the item is gone.
        Assert.True(spawns.HasUnlockItemKey(Safe));
    }

    [Fact]
    public void A_locked_item_meets_only_the_bounds_and_once_unlocked_it_collides_again()
    {
        var crate = new SceneObject("Crate");
        // The crate stands between y 0 and 1 under the spawn point. A locked item falls through it
        // and rests with its centre at 0.5 on the floor; an unlocked one rests on top at 1.5.
        crate.transform.position = new Vector3(0f, 0.5f, 0f);
        crate.AddComponent<BoxCollider>();

        SceneObject item = Spawn();
        w.Run.StepSeconds(3f);
        Rigidbody body = item.GetComponent<Rigidbody>()!;
        Assert.InRange(body.position.Y, 0.4f, 0.6f);

        item.GetComponent<ItemAdsLocked>()!.Unlock();
        body.position = new Vector3(0f, 3f, 0f);
        w.Run.StepSeconds(3f);
        Assert.InRange(body.position.Y, 1.4f, 1.6f);
    }

    [Fact]
    public void The_tank_spawns_locked_for_four_minutes_under_a_button_with_the_ad_badge_and_a_timer()
    {
        PropTemplates.Register();
        SceneObject tank = Resources.Load(Catalogue.PropTemplatePrefix + "Tank")!;
        ItemAdsLocked adLock = tank.GetComponent<ItemAdsLocked>()!;
        Assert.Equal(TimeToUnlock.Time4p, adLock.timeToUnlock);
        // The enum's number is the wait in seconds: 240 is four minutes.
        Assert.Equal(240, (int)adLock.timeToUnlock);
        Assert.Same(tank.transform, adLock.attachPoint!.parent);

        UIItemUnlockButton template = UIManager.Instance!.unlockButtonPrefab!;
        Assert.NotNull(Game.Frame.HandleFindObject.FindObjectInChild(template.transform, UIItemUnlockButton.TimerTextName)!.GetComponent<Text>());
        Assert.Contains(template.GetComponentsInChildren<Image>(true), i => i.sprite?.name == "AdBadge");
        Assert.All(PropTemplates.Kinds.Where(k => k.Name != "Tank"), k => Assert.Null(Resources.Load(Catalogue.PropTemplatePrefix + k.Name)!.GetComponent<ItemAdsLocked>()));
    }

    /// <summary>
    /// Passing true takes in inactive objects, so Hidden is listed too; the expected lists depend
    /// on the order root, Body, Top, Hidden.
    /// </summary>
    private static List<SceneObject> Objects(SceneObject root) =>
        [.. root.GetComponentsInChildren<Transform>(true).Select(t => t.sceneObject)];

    private static Text Timer(UIItemUnlockButton button) =>
        Game.Frame.HandleFindObject.FindObjectInChild(button.transform, UIItemUnlockButton.TimerTextName)!.GetComponent<Text>()!;

    private static List<UIItemUnlockButton> UnlockButtons() =>
        [.. EngineObject.FindObjectsOfType<UIItemUnlockButton>().Where(b => b.sceneObject.activeInHierarchy)];

    // Root (body) on layer 0 with a collider child on layer 3, the button's point, and an inactive part on layer 4.
    private static SceneObject Template()
    {
        SceneObject root = SceneObject.CreateTemplate(Safe);
        Rigidbody rb = root.AddComponent<Rigidbody>();
        // Held in its plane and kept from turning, the item drops straight down, which makes its
        // resting height predictable.
        rb.constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;
        var body = new SceneObject("Body", root.transform) { layer = BodyLayer };
        body.AddComponent<BoxCollider>();
        var top = new SceneObject("Top", body.transform);
        top.transform.localPosition = new Vector3(0f, 1.2f, 0f);
        var hidden = new SceneObject("Hidden", root.transform) { layer = HiddenLayer };
        // Switched off, to prove that locking and unlocking reach inactive parts as well.
        hidden.SetActive(false);
        ItemAdsLocked adLock = root.AddComponent<ItemAdsLocked>();
        adLock.attachPoint = top.transform;
        adLock.timeToUnlock = TimeToUnlock.Time4p;
        return root;
    }

    private SceneObject Spawn()
    {
        UIItemPanelManager.Instance!.OnSelectedItem(0, 0);
        int before = spawns.spawnedObj.Count;
        spawns.Spawn(SpawnPoint);
        // A refused spawn would leave the count as it was and the last entry would be an older
        // item, so this check comes first.
        Assert.Equal(before + 1, spawns.spawnedObj.Count);
        return spawns.spawnedObj[^1].obj;
    }

    private void StepTo(double seconds)
    {
        // The small margin keeps a sum that lands just under the target from costing one frame too
        // many.
        while (Time.timeAsDouble < seconds - 1e-6)
        {
            w.Run.Step();
        }
    }
}
