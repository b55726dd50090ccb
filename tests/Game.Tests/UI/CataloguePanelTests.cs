/*
 * Exercises the catalogue panel from its layout to taps, rewarded ads and unlocks that outlive a
 * scene. The small builders at the end (Sub, Item, Items, Group, Slot, Config) make the records,
 * and Catalogue turns them into a live view after creating the toast manager. A cell is addressed
 * by a pair, category index then cell index, and currentItemSelected holds that pair as a
 * Vector2Int. Each test opens an AdWorld first, which supplies the run, the logs and the analytics
 * lines; where a reward matters, Ads adds a mediation back end with a preset answer. Results are
 * read partly through shared instances: UIItemPanelManager.Instance, ToastManager.Instance and
 * TemporaryUnlockManager.Shared.
 */
using Engine.Core;
using Game.Ads;
using Game.Analytics;
using Game.Content;
using Game.Frame;
using Game.Tests.Ads;
using Game.UI;

namespace Game.Tests.UI;

public sealed class CataloguePanelTests
{
    // ---- layout and numbering ----

    public static TheoryData<string, UIItemDataConfig, string, int> Layouts()
    {
        // The same instance is passed to Group and Slot, which is how a slot says which
        // sub-category it belongs to.
        UIItemSubCategorySO a = Sub("A"), b = Sub("B"), monster = Sub(UIItemSubCategorySO.HighlightedName);
        // Each case holds a description, the config, the layout as Describe prints it, and the
        // number of refused slots. A slot's index counts items, not cells: with 2 and 5 in 8
        // items, a2 moves to cell 3 and a5 to cell 7, since the first ad has already shifted it by
        // one. That makes 10 cells, so the third row ends in two blanks. In the Monster case m0 to
        // m11 are 12 cells and the ad makes 13, so m12 is the first without a highlight.
        return new()
        {
            {
                "rows of 4 with sub-categories of 6 and 3",
                Config("Props", [Group(a, Items("a", 6)), Group(b, Items("b", 3))]),
                "[A] (a0 a1 a2 a3) (a4 a5 . .) [B] (b0 b1 b2 .)", 0
            },
            {
                "ad slots at 2 and 5 in 8 items land before the items that had those places",
                Config("Guns", [Group(a, Items("a", 8))], Slot(a, 2), Slot(a, 5)),
                "[A] (a0 a1 ad a2) (a3 a4 ad a5) (a6 a7 . .)", 0
            },
            {
                "a Monster sub-category highlights its first 13 cells, an ad slot among them counting",
                Config("Characters", [Group(monster, Items("m", 20)), Group(a, Items("a", 2))], Slot(monster, 3)),
                "[Monster] (m0* m1* m2* ad*) (m3* m4* m5* m6*) (m7* m8* m9* m10*) (m11* m12 m13 m14) (m15 m16 m17 m18) (m19 . . .) [A] (a0 a1 . .)", 0
            },
            {
                "a slot whose index does not fit is left out; the rest of the panel is built",
                Config("Melee", [Group(a, Items("a", 3)), Group(b, Items("b", 2))], Slot(a, 9), Slot(a, -1), Slot(b, 1)),
                "[A] (a0 a1 a2 .) [B] (b0 ad b1 .)", 2
            },
            {
                "a record without a sub-category takes the category's name as header, and an empty one only its header",
                Config("Vehicles", [Group(null, Items("v", 1)), Group(a, [])]),
                "[Vehicles] (v0 . . .) [A]", 0
            },
        };
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void APanelShowsHeadersAndRowsWithCellsNumberedAcrossItsSubCategories(string what, UIItemDataConfig config, string expected, int badSlots)
    {
        using var w = new AdWorld();
        UIItemPanelManager manager = Catalogue(config);
        UIItemPanel panel = manager.GetPanel(0)!;

        // Compared by hand instead of with Assert.Equal, so that a failure names the case as well
        // as the layout found.
        Assert.True(expected == Describe(panel), what + ": " + Describe(panel));
        for (int i = 0; i < panel.cells.Count; i++)
        {
            // Numbering runs on through the sub-categories and leaves out the blanks that fill a
            // row. In the first case A takes 0 to 5, so b0 is cell 6 although it starts the third
            // row.
            Assert.Equal((0, i), (panel.cells[i].CategoryIndex, panel.cells[i].CellIndex));
            Assert.Same(panel.cells[i], manager.GetCellByCategory(0, i));
        }

        // One past the last cell, and a category that does not exist, both give null and do not
        // throw.
        Assert.Null(manager.GetCellByCategory(0, panel.cells.Count));
        Assert.Null(manager.GetCellByCategory(1, 0));
        // Each slot that does not fit logs one error naming subIndex: 9 and -1 in a sub-category
        // of 3 items give 2.
        Assert.Equal(badSlots, w.Game.Errors.Count(e => e.Contains("subIndex", StringComparison.Ordinal)));
    }

    [Fact]
    public void PanelsAreBuiltTheFirstTimeTheyOpenAndOnlyThen()
    {
        using var w = new AdWorld();
        UIItemPanelManager manager = Catalogue(Config("One", [Group(Sub("A"), Items("a", 2))]), Config("Two", [Group(Sub("B"), Items("b", 5))]));
        UIItemPanel second = manager.GetPanel(1)!;
        // The panel object exists before it is opened, but its cells do not, so a lookup by pair
        // gives null until then.
        Assert.False(second.IsBuilt);
        Assert.Null(manager.GetCellByCategory(1, 0));

        manager.OpenPanel(1);
        Assert.True(second.IsBuilt);
        int made = second.contentRoot!.childCount;
        manager.OpenPanel(0);
        manager.OpenPanel(1);
        // Opening the panel again must not append a second set of headers and rows to the content
        // root.
        Assert.Equal(made, second.contentRoot.childCount);
        // Five items fill two rows of four places, yet only 5 cells are listed: the three blanks
        // are not part of cells.
        Assert.Equal(5, second.cells.Count);
    }

    // ---- selection ----

    [Fact]
    public void TheSelectionStartsOnCellZeroFollowsTheCategoriesAndTheOpenCategorysButtonHidesAndShows()
    {
        using var w = new AdWorld();
        // Item a0 is locked, so the starting selection falls on an item that a tap would not
        // select without an ad.
        UIItemDataConfig first = Config("One", [Group(Sub("A"), Items("a", 3, lockedFirst: true))]);
        UIItemDataConfig second = Config("Two", [Group(Sub("B"), Items("b", 2))]);
        UIItemPanelManager manager = Catalogue(first, second);
        SceneObject body = manager.itemPanelRoot!;

        // The first item is selected even though it is locked.
        Assert.Equal(new Vector2Int(0, 0), manager.currentItemSelected);
        Assert.True(manager.GetCellByCategory(0, 0)!.selected!.activeSelf);
        Assert.True(manager.GetCellByCategory(0, 0)!.watchAdsButton!.activeSelf);
        Assert.True(body.activeSelf);
        Assert.Equal([true, false], manager.categoryButtons.Select(b => b.selectedObj!.activeSelf));
        // The two lookups are inverses. For a config or an index that is not in the catalogue they
        // answer -1 and null, as the next lines show.
        Assert.Equal((1, first), (manager.GetCategoryByConfig(second), manager.GetConfigByCategory(0)));
        Assert.Equal(-1, manager.GetCategoryByConfig(Config("Other", [])));
        Assert.Null(manager.GetConfigByCategory(2));

        manager.OnSelectedItem(0, 2);
        // Only one marker may be lit, so a new selection has to clear the old cell before its pair
        // is overwritten.
        Assert.False(manager.GetCellByCategory(0, 0)!.selected!.activeSelf);
        Assert.True(manager.GetCellByCategory(0, 2)!.selected!.activeSelf);

        // The same pair again changes nothing; another category's button moves the selection to its cell 0.
        manager.OnSelectedItem(0, 2);
        Assert.True(manager.GetCellByCategory(0, 2)!.selected!.activeSelf);
        Tap(manager.categoryButtons[1]);
        Assert.Equal(new Vector2Int(1, 0), manager.currentItemSelected);
        Assert.False(manager.GetCellByCategory(0, 2)!.selected!.activeSelf);
        Assert.Equal([false, true], manager.categoryButtons.Select(b => b.selectedObj!.activeSelf));
        // The panel left behind is deactivated and not destroyed, so it need not be built again.
        Assert.False(manager.GetPanel(0)!.sceneObject.activeSelf);

        // The open category's button hides the body, then shows it, each time back on cell 0.
        manager.OnSelectedItem(1, 1);
        // Cell 1 was selected just before, because otherwise the return to cell 0 could not be
        // told from no change at all.
        Tap(manager.categoryButtons[1]);
        Assert.False(body.activeSelf);
        Assert.Equal(new Vector2Int(1, 0), manager.currentItemSelected);
        Tap(manager.categoryButtons[1]);
        Assert.True(body.activeSelf);

        // A selection that points at no cell is stored and cleared without harm.
        manager.OnSelectedItem(7, 40);
        Assert.Equal(new Vector2Int(7, 40), manager.currentItemSelected);
        // The stored pair and the cell are separate things: callers that want the cell must expect
        // null even while a pair is set.
        Assert.Null(manager.GetCurrentSelectedItem());
        manager.Deselect();
        Assert.False(manager.HasSelected);
        Assert.Empty(w.Game.Errors);
    }

    [Fact]
    public void TheShowHideButtonAloneTurnsTheArrowAndEveryButtonIsReported()
    {
        using var w = new AdWorld();
        UIItemPanelManager manager = Catalogue(Config("Fire Arms", [Group(Sub("A"), Items("a", 1))]));
        Transform arrow = manager.toggleButtonTransform!;

        // The toggle changes the body and the arrow together: hidden goes with 180 degrees, shown
        // with 0.
        manager.ToggleActivePanel();
        Assert.False(manager.itemPanelRoot!.activeSelf);
        Assert.Equal(180f, arrow.localEulerAngles.Z, 2);
        manager.ToggleActivePanel();
        Assert.True(manager.itemPanelRoot.activeSelf);
        Assert.Equal(0f, arrow.localEulerAngles.Z, 2);

        // Hiding for a spawn leaves the arrow as it is.
        manager.HideItemPanel();
        Assert.False(manager.itemPanelRoot.activeSelf);
        Assert.Equal(0f, arrow.localEulerAngles.Z, 2);
        // Shows the body again from code, so the category tap below starts from an open panel.
        manager.ShowItemPanel();

        Tap(manager.categoryButtons[0]);
        // The expected list has three lines for two toggles and one category tap, so HideItemPanel
        // and ShowItemPanel report nothing. Spaces are taken out of the category name, "Fire Arms"
        // becoming FireArms, and the event name goes through AnalyticsEventName.Make while the
        // button_name value is written plainly.
        Assert.Equal(
        [
            "button_click_item_panel_button_show_hide screen_name=item_panel button_name=button_show_hide",
            "button_click_item_panel_button_show_hide screen_name=item_panel button_name=button_show_hide",
            AnalyticsEventName.Make("button_click_item_panel_button_category_FireArms") + " screen_name=item_panel button_name=button_category_FireArms",
        ], w.AnalyticsLines());
        // The log line keeps the space in the name and joins the suffix directly to it.
        Assert.Contains("Fire ArmsLoad Btn Item", w.Game.Infos);
    }

    // ---- taps on cells ----

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ALockedCellAsksForARewardedAdAndOnlyAGrantedOneUnlocksAndSelectsIt(bool granted)
    {
        using var w = new AdWorld();
        (_, CountingMediation backEnd) = Ads(w, granted);
        UIItemSubCategorySO a = Sub("A"), b = Sub("B");
        // Two separate records in different categories share a name on purpose: unlocks are kept
        // by name, so unlocking one has to count for the other.
        ItemData crab = Item("Red Car", locked: true);
        ItemData twin = Item("Red Car", locked: true);
        UIItemPanelManager manager = Catalogue(
            Config("Cars", [Group(a, [Item("Free"), crab])]),
            Config("More", [Group(b, [twin])]));
        UIItemCell cell = manager.GetCellByCategory(0, 1)!;
        Assert.True(cell.watchAdsButton!.activeSelf);
        Assert.False(cell.highLine!.activeSelf);

        // The back end has a preset answer and replies during the call, so the outcome can be
        // checked without stepping the run.
        cell.OnClick();

        Assert.Equal(1, backEnd.rewards);
        // The toast carries the item's name after a grant and the failure message after a refusal.
        Assert.Equal(granted ? "Red Car" : UIItemCell.RewardFailedMessage, ToastManager.Instance!.current!.text!.text);
        Assert.Equal(granted ? new Vector2Int(0, 1) : new Vector2Int(0, 0), manager.currentItemSelected);
        // On a grant the badge goes and the highlight appears on the tapped cell itself, without a
        // rebuild of the panel.
        Assert.Equal(!granted, cell.watchAdsButton.activeSelf);
        Assert.Equal(granted, cell.highLine.activeSelf);
        Assert.Equal(granted, TemporaryUnlockManager.Shared.IsItemUnlocked("Red Car"));
        // The tap is reported once whether or not the ad was granted.
        Assert.Equal("button_click_item_panel_button_RedCar screen_name=item_panel button_name=button_RedCar", Assert.Single(w.AnalyticsLines()));

        // A panel first opened after the unlock shows the twin without a badge, and a tap selects it without an ad.
        manager.OpenPanel(1);
        UIItemCell other = manager.GetCellByCategory(1, 0)!;
        // This panel is built only now, so its cells read the unlock state as it stands after the
        // ad.
        Assert.Equal(!granted, other.watchAdsButton!.activeSelf);
        // Puts the selection back on a known cell, so that a refused tap on the twin can be seen
        // to leave it at (0, 0).
        manager.OnSelectedItem(0, 0);
        other.OnClick();
        // After a grant the twin needs no ad and the count stays at 1; after a refusal it is still
        // locked, asks again, and the count reaches 2.
        Assert.Equal(granted ? 1 : 2, backEnd.rewards);
        Assert.Equal(granted ? new Vector2Int(1, 0) : new Vector2Int(0, 0), manager.currentItemSelected);
    }

    [Fact]
    public void ClicksReachTheCellsAndButtonsOfTheMadeCatalogue()
    {
        using var w = new AdWorld();
        UIItemPanelManager manager = Catalogue(Config("One", [Group(Sub("A"), Items("a", 3))]), Config("Two", [Group(Sub("B"), Items("b", 2))]));
        var pointer = new Engine.UI.ScriptedPointerInput();
        // Replaces the pointer source of the event system, so the clicks below pass through its
        // hit testing instead of calling handlers directly.
        Engine.UI.EventSystem.pointerInput = pointer;
        w.Run.Step();
        // The canvases are updated first, since the screen rectangle is only right once layout has
        // run. Press and release fall in separate steps so that the event system sees both
        // changes; within one step the press would be gone before it was read.
        void Click(Component target)
        {
            Engine.UI.Canvas.ForceUpdateCanvases();
            System.Numerics.Vector2 at = target.sceneObject.GetComponent<Engine.UI.RectTransform>()!.GetScreenRect().center;
            pointer.Down(at);
            w.Run.Step();
            pointer.Up();
            w.Run.Step();
        }

        // Item a2 is free, so the click selects it at once and shows its name, with no ad manager
        // needed.
        Click(manager.GetCellByCategory(0, 2)!);
        Assert.Equal(new Vector2Int(0, 2), manager.currentItemSelected);
        Assert.Equal("a2", ToastManager.Instance!.current!.text!.text);

        Click(manager.categoryButtons[1]);
        Assert.Equal(new Vector2Int(1, 0), manager.currentItemSelected);
        // The arrow is only the part that turns; the click is aimed at its parent.
        Click(manager.toggleButtonTransform!.parent!);
        Assert.False(manager.itemPanelRoot!.activeSelf);
    }

    [Fact]
    public void ACellOfAnAlreadyUnlockedNameKeepsItsBadgeButSelectsAtOnce()
    {
        using var w = new AdWorld();
        (_, CountingMediation backEnd) = Ads(w, true);
        // Both Tank cells sit in the one panel that opens at the start, so both are built before
        // the unlock happens.
        UIItemPanelManager manager = Catalogue(Config("Cars", [Group(Sub("A"), [Item("Free"), Item("Tank", locked: true), Item("Tank", locked: true)])]));

        manager.GetCellByCategory(0, 1)!.OnClick();
        UIItemCell twin = manager.GetCellByCategory(0, 2)!;
        // The badge follows what was known when the cell was built. The first Tank's unlock does
        // not reach its twin, so a badge on screen is no proof that the item is still locked.
        Assert.True(twin.watchAdsButton!.activeSelf);
        twin.OnClick();
        // The tap looks up the unlock by name at that moment, finds Tank, and asks for no second
        // ad.
        Assert.Equal(1, backEnd.rewards);
        Assert.Equal(new Vector2Int(0, 2), manager.currentItemSelected);
        Assert.True(twin.watchAdsButton.activeSelf);
    }

    [Fact]
    public void ATapOnAnAdSlotIsReportedWithAnEmptyNameAndDoesNothingElse()
    {
        using var w = new AdWorld();
        (_, CountingMediation backEnd) = Ads(w, true);
        UIItemSubCategorySO a = Sub("A");
        // The slot at 1 pushes item a1 on to cell 2, giving a0, ad, a1.
        UIItemPanelManager manager = Catalogue(Config("Cars", [Group(a, Items("a", 2))], Slot(a, 1)));
        UIItemCell slot = manager.GetCellByCategory(0, 1)!;
        // An ad slot is a numbered cell without an item, so code that walks the cells has to allow
        // for a null itemData.
        Assert.Null(slot.itemData);
        Assert.False(slot.root!.activeSelf);
        Assert.False(slot.hidenImg!.enabled);

        slot.OnClick();

        // With no item the name part is empty, which leaves both the event and the button name
        // ending in an underscore.
        Assert.Equal("button_click_item_panel_button_ screen_name=item_panel button_name=button_", Assert.Single(w.AnalyticsLines()));
        Assert.Equal(new Vector2Int(0, 0), manager.currentItemSelected);
        Assert.Equal(0, backEnd.rewards);
        Assert.Null(ToastManager.Instance!.current);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void ARewardAnsweredAfterTheCatalogueOrItsPanelIsGoneTouchesNothingOfIt(bool granted, bool wholeCatalogue)
    {
        using var w = new AdWorld();
        (_, CountingMediation backEnd) = Ads(w, null);
        // The answer is null here, so the tap leaves its request open and the test decides when
        // the reply comes.
        UIItemPanelManager manager = Catalogue(Config("Cars", [Group(Sub("A"), [Item("Free"), Item("Tank", locked: true)])]));
        manager.GetCellByCategory(0, 1)!.OnClick();
        // Taken before the destroy, so the later check looks at the same manager that a late reply
        // would have used.
        ToastManager toasts = ToastManager.Instance!;

        // Either the whole view goes or just the panel with the tapped cell. The step after it
        // lets a frame pass before the reply arrives.
        EngineObject.Destroy(wholeCatalogue ? manager.transform.root.sceneObject : manager.GetPanel(0)!.sceneObject);
        w.Run.Step();
        // Plays the late reply by hand through the callback that the back end kept.
        backEnd.rewardSuccess!(granted);
        w.Run.Step();

        Assert.Null(toasts.current);
        // The unlock does not depend on the cell: a granted reward is still recorded when nothing
        // is left on screen to show it.
        Assert.Equal(granted, TemporaryUnlockManager.Shared.IsItemUnlocked("Tank"));
        // With the whole catalogue gone the shared instance reads as null; with only the panel
        // gone the manager stays and its selection has not moved.
        Assert.Equal(wholeCatalogue ? null : new Vector2Int(0, 0), UIItemPanelManager.Instance?.currentItemSelected);
        Assert.Empty(w.Game.Errors);
    }

    [Fact]
    public void WithoutAnAdManagerALockedTapIsRefusedAtOnce()
    {
        using var w = new AdWorld();
        // Ads is not called in this test, so a locked tap finds no manager to ask and gets the
        // same message as a refused reward.
        UIItemPanelManager manager = Catalogue(Config("Cars", [Group(Sub("A"), [Item("Free"), Item("Tank", locked: true)])]));

        manager.GetCellByCategory(0, 1)!.OnClick();

        Assert.Equal(UIItemCell.RewardFailedMessage, ToastManager.Instance!.current!.text!.text);
        Assert.Equal(new Vector2Int(0, 0), manager.currentItemSelected);
    }

    // ---- the run-long unlocks and the Sandbox ----

    [Fact]
    public void UnlocksOfItemsAndMapsAreKeptApartAndOutliveSceneLoads()
    {
        using var w = new AdWorld();
        // The scenes have to be registered before LoadScene can open them by their number.
        GameScenes.Register();
        w.Run.LoadScene((int)SceneName.Sandbox);
        UIItemPanelManager manager = UIItemPanelManager.Instance!;
        // The type is written with its namespace because the helper method Catalogue in this class
        // hides the short name.
        Assert.Equal(Game.Content.Catalogue.Categories, manager.dataConfig);
        Assert.Equal(new Vector2Int(0, 0), manager.currentItemSelected);
        Assert.Equal(Game.Content.Catalogue.Categories[0].subCategoryItems[0].datas[0], manager.GetCurrentSelectedItem()!.itemData);

        TemporaryUnlockManager unlocks = TemporaryUnlockManager.Shared;
        unlocks.UnlockItem("Desert");
        // Unlocking the same name twice must do no harm.
        unlocks.UnlockItem("Desert");
        unlocks.UnlockMap("Snow");
        // Items and maps have separate sets, so "Desert" as an item does not open a map of that
        // name, nor "Snow" the other way round.
        Assert.Equal((true, false, true, false), (unlocks.IsItemUnlocked("Desert"), unlocks.IsMapUnlocked("Desert"), unlocks.IsMapUnlocked("Snow"), unlocks.IsItemUnlocked("Snow")));
        // Names are compared with case, so a different spelling of an unlocked name stays locked.
        Assert.False(unlocks.IsItemUnlocked("desert"));

        w.Run.LoadScene((int)SceneName.Home);
        w.Run.LoadScene((int)SceneName.Sandbox);
        Assert.Same(unlocks, TemporaryUnlockManager.Shared);
        // Coming back to the Sandbox must not leave a second unlock manager beside the first, or
        // unlocks could be split between them.
        Assert.Single(EngineObject.FindObjectsOfType<TemporaryUnlockManager>());
        Assert.True(unlocks.IsItemUnlocked("Desert"));
        // The panel manager, by contrast, belongs to its scene and is made anew, so a reference
        // kept across a load is stale.
        Assert.NotSame(manager, UIItemPanelManager.Instance);

        // One call clears both the item set and the map set.
        unlocks.ResetUnlocks();
        Assert.False(unlocks.IsItemUnlocked("Desert") || unlocks.IsMapUnlocked("Snow"));
        Assert.Empty(w.Game.Errors);
    }

    // ---- helpers ----

    private static (AdManager Manager, CountingMediation BackEnd) Ads(AdWorld w, bool? answer)
    {
        (AdManager manager, CountingMediation max, _, _) = w.Manager();
        // True or false makes the back end reply to a request at once; null leaves it open until a
        // test calls rewardSuccess itself.
        max.answer = answer;
        manager.SetConfig(true, 60f, 15f);
        return (manager, max);
    }

    private static UIItemPanelManager Catalogue(params UIItemDataConfig[] configs)
    {
        // Created before the view because taps report their result through a toast, and the tests
        // read it from ToastManager.Instance.
        UiContent.CreateToastManager();
        return CatalogueView.Create(configs);
    }

    /// <summary>
    /// Invokes the handler directly, so it needs no pointer, layout or step, and proves nothing
    /// about whether the button can be hit on screen.
    /// </summary>
    private static void Tap(UIItemCategoryButton button) => button.sceneObject.GetComponent<Engine.UI.Button>()!.onClick.Invoke();

    // "[header] (cell cell …)": a cell is its item's name, "ad" for an ad slot, "." when empty; "*" marks a highlight.
    private static string Describe(UIItemPanel panel)
    {
        var parts = new List<string>();
        Transform content = panel.contentRoot!;
        // Goes by child order, which is the order of display. A child that is neither a header nor
        // an item row is left out of the text.
        for (int i = 0; i < content.childCount; i++)
        {
            Transform child = content.GetChild(i);
            if (child.sceneObject.GetComponent<UISubCategoryRow>() is { } header)
            {
                parts.Add("[" + header.text!.text + "]");
            }
            else if (child.sceneObject.GetComponent<UIItemRow>() is { } row)
            {
                parts.Add("(" + string.Join(' ', row.cells.Select(Cell)) + ")");
            }
        }

        return string.Join(' ', parts);
    }

    private static string Cell(UIItemCell c)
    {
        // The order of the tests matters: a blank has no cellData, and an ad slot has cellData but
        // no item, so the name may be read only after both are ruled out.
        string face = c.cellData is null ? "." : c.cellData.dataType == ItemCellDataType.Ads ? "ad" : c.itemData!.name;
        // The mark is added whatever the face is, so a highlighted ad slot prints as "ad*".
        return face + (c.highLine!.activeSelf ? "*" : string.Empty);
    }

    private static UIItemSubCategorySO Sub(string name) => new() { name = name };

    /// <summary>
    /// The isActive flag of an item means locked, so the parameter is passed straight through
    /// without being inverted.
    /// </summary>
    private static ItemData Item(string name, bool locked = false) => new() { name = name, isActive = locked };

    /// <summary>
    /// Names count from 0, so Items("a", 3) gives a0, a1 and a2, and lockedFirst locks a0 alone.
    /// </summary>
    private static ItemData[] Items(string prefix, int count, bool lockedFirst = false) =>
        [.. Enumerable.Range(0, count).Select(i => Item(prefix + i, locked: lockedFirst && i == 0))];

    /// <summary>
    /// The sub-category may be null, in which case the panel takes its header from the category's
    /// name.
    /// </summary>
    private static SubCategoryItemConfig Group(UIItemSubCategorySO? sub, ItemData[] items) => new() { subCategorySO = sub, datas = items };

    /// <summary>
    /// The index is stored unchecked, so the layout cases can pass 9 or -1 and see the panel refuse
    /// it.
    /// </summary>
    private static NativeAdsConfig Slot(UIItemSubCategorySO sub, int at) => new() { subCategory = sub, subIndex = at, nativeId = "native-" + at };

    /// <summary>
    /// With no slots given, params supplies an empty array, so nativeAdsConfigs is not null in
    /// these records.
    /// </summary>
    private static UIItemDataConfig Config(string name, SubCategoryItemConfig[] groups, params NativeAdsConfig[] slots) =>
        new() { name = name, subCategoryItems = groups, nativeAdsConfigs = slots };
}
