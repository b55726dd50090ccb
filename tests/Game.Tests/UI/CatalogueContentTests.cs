/*
 * Checks the authored content (catalogue, maps, weather) against the asset manifest and against
 * the rules the UI depends on, then checks how icons and templates behave when they are missing.
 * Each test opens a GameFixture first, because the warnings it collects are what prove that a load
 * was clean or that a fault was reported once. The first three tests read the shared records of
 * Catalogue, Maps and Weather, while the last two make up their own paths and records. AllItems
 * flattens category, sub-category and item into one sequence for the checks that span the content.
 */
using System.Text.Json;
using Engine.Core;
using Engine.UI;
using Game.Content;
using Game.UI;

namespace Game.Tests.UI;

public sealed class CatalogueContentTests
{
    [Fact]
    public void TheAuthoredCatalogueLoadsCleanWithTheCharactersFirstAndEveryIconFound()
    {
        using var f = new GameFixture();

        // Read before Problems and the warnings are looked at, since the first use of the records
        // is what runs the check.
        IReadOnlyList<UIItemDataConfig> categories = Catalogue.Categories;

        Assert.Empty(Catalogue.Problems);
        Assert.Empty(f.Warnings);
        Assert.InRange(categories.Count, 1, CatalogueCheck.MaxCategories);
        Assert.Same(Catalogue.Characters, categories[0]);
        Assert.Equal(Catalogue.CharactersName, categories[0].name);
        Assert.Contains(Catalogue.Guns, categories);
        Assert.Contains(Catalogue.Melee, categories);

        IEnumerable<Sprite?> icons = categories.Select(c => c.buttonIcon)
            .Concat(AllItems(categories).Select(i => i.icon))
            .Concat(Maps.Config.datas.Select(m => m.icon))
            .Concat(AllItems([Weather.Config]).Select(i => i.icon))
            .Append(Weather.Config.buttonIcon);
        // The pattern fails for a null sprite as well as for one with an invalid texture, so a
        // record that was never given an icon is caught too.
        Assert.All(icons, s => Assert.True(s is { texture.isValid: true }, "an icon did not load: " + s));

        // The same records for the whole run: the check ran once, on first use.
        Assert.Same(categories, Catalogue.Categories);
    }

    [Fact]
    public void EveryCharacterSkinAndCatalogueModelOfTheContentToolsHasACell()
    {
        using var f = new GameFixture();
        using JsonDocument manifest = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "content.json")));
        JsonElement rootEl = manifest.RootElement;
        string[] characters = [.. rootEl.GetProperty("characters").EnumerateArray().Select(c => c.GetProperty("name").GetString()!)];
        string[] skins = [.. rootEl.GetProperty("skins").EnumerateArray().Select(c => c.GetProperty("name").GetString()!)];
        // Models are matched by displayName, unlike characters and skins, and those not flagged
        // inCatalogue are dropped, so a model may exist in the manifest without a cell.
        string[] models = [.. rootEl.GetProperty("models").EnumerateArray()
            .Where(m => m.GetProperty("inCatalogue").GetBoolean())
            .Select(m => m.GetProperty("displayName").GetString()!)];

        // Both sides are sorted, so order is free, but a missing, extra or doubled character
        // fails.
        Assert.Equal(characters.Order(), AllItems([Catalogue.Characters]).Select(i => i.name).Order());
        HashSet<string> names = [.. AllItems(Catalogue.Categories).Select(i => i.name)];
        // This runs one way only: each skin and flagged model needs an entry, while the catalogue
        // may hold names beyond these lists.
        Assert.All(skins.Concat(models), n => Assert.Contains(n, names));

        // Skins are pickups, not ragdolls: kept out of the living category so that they do not count as characters.
        Assert.DoesNotContain(AllItems([Catalogue.Characters]), i => skins.Contains(i.name));

        // Every entry names where its template will be registered, and some are locked behind an ad.
        Assert.All(AllItems(Catalogue.Categories), i => Assert.False(string.IsNullOrEmpty(i.prefabPath), i.name));
        // On an ItemData, isActive true means locked; on a MapData it means free. The two flags
        // read in opposite directions, so a check copied from items to maps has to be inverted.
        Assert.Contains(AllItems(Catalogue.Categories), i => i.isActive);
        Assert.False(AllItems(Catalogue.Categories).First().isActive, "the default selection must be free");
    }

    [Fact]
    public void TheMapsHaveCamerasAndAtLeastOneIsFreeAndOneLocked()
    {
        using var f = new GameFixture();
        MapData[] maps = Maps.Config.datas;

        Assert.True(maps.Length >= 3);
        Assert.True(maps[0].isActive, "the first map, the default choice, must be free");
        Assert.Contains(maps, m => !m.isActive);
        Assert.All(maps, m => Assert.True(m.cameraBound is { IsValid: true } b && b.maxX > b.minX, m.name));
        // Map unlocks are looked up by name, so two maps with one name would unlock together.
        Assert.Equal(maps.Length, maps.Select(m => m.name).Distinct().Count());

        // The clear sky removes the weather effect; the others name one.
        ItemData[] weathers = Weather.Config.subCategoryItems.SelectMany(r => r.datas).ToArray();
        // The order matters as well as the names: the checks below take index 0 as the clear sky
        // and skip it when they test the prefix.
        Assert.Equal(["Sunny", "Rain", "Snow", "Storm"], weathers.Select(w => w.name));
        Assert.Null(weathers[0].prefabPath);
        Assert.All(weathers.Skip(1), w => Assert.StartsWith(Weather.TemplatePrefix, w.prefabPath));
    }

    [Fact]
    public void AMissingIconWarnsOnceAndGivesASpriteThatDrawsNothing()
    {
        using var f = new GameFixture();

        Sprite first = UiContent.LoadIcon("Icons/Items/NoSuchThing.png");
        Sprite again = UiContent.LoadIcon("Icons/Items/NoSuchThing.png");

        Assert.Same(first, again);
        Assert.False(first.texture.isValid);
        string warning = Assert.Single(f.Warnings);
        Assert.Contains("Icons/Items/NoSuchThing.png", warning, StringComparison.Ordinal);
    }

    [Fact]
    public void AnEntryWithoutItsTemplateSaysNothingToSpawnOnceAndFindsTheTemplateOnceRegistered()
    {
        using var f = new GameFixture();
        // A fresh path for each run, so no template registered elsewhere can answer for it.
        string path = "Tests/UI/Probe-" + Guid.NewGuid().ToString("N");
        var item = new ItemData { name = "Probe", prefabPath = path };
        var map = new MapData { name = "Probe Map", prefabPath = path };

        Assert.Null(item.GetTemplate());
        Assert.Null(item.GetTemplate());
        Assert.Null(map.GetTemplate());
        // Three lookups give two warnings: the item's second miss is silent, yet the map still
        // warns although it has the same path, so the path alone does not decide what was already
        // reported.
        Assert.Collection(
            f.Warnings,
            w => Assert.Contains("\"Probe\" has no template yet", w, StringComparison.Ordinal),
            w => Assert.Contains("\"Probe Map\"", w, StringComparison.Ordinal));
        Assert.Contains("nothing to spawn", f.Warnings[0], StringComparison.Ordinal);

        SceneObject template = SceneObject.CreateTemplate("Probe");
        Resources.RegisterTemplate(path, () => template);
        // The same records that missed before now resolve, which shows that a failed lookup is not
        // remembered as final.
        Assert.Same(template, item.GetTemplate());
        Assert.Same(template, map.GetTemplate());

        // A template set on the record wins; an entry that names none at all is a quiet, deliberate blank.
        SceneObject direct = SceneObject.CreateTemplate("Direct");
        // The path is registered to another template by now, so getting direct back proves that
        // prefab is preferred over prefabPath.
        Assert.Same(direct, new ItemData { name = "Direct", prefab = direct, prefabPath = path }.GetTemplate());
        // Drops the two warnings from above, so that the empty log below speaks for the blank
        // entry alone.
        f.ClearLog();
        Assert.Null(new ItemData { name = "Sunny" }.GetTemplate());
        Assert.Empty(f.Warnings);
    }

    /// <summary>
    /// Keeps the authored order, so First() on the result is item 0 of the first non-empty record,
    /// the default selection. It is lazy and walks the records again on each use.
    /// </summary>
    private static IEnumerable<ItemData> AllItems(IEnumerable<UIItemDataConfig> configs) =>
        configs.SelectMany(c => c.subCategoryItems).SelectMany(r => r.datas);
}
