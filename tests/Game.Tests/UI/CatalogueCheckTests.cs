/*
 * Checks CatalogueCheck.Run, which returns the problems it finds in a content catalogue and raises
 * a warning for each. Sample.Good builds a small catalogue without mistakes, Break spoils it in
 * one place chosen by name, and Check hands it to the checker. The theory pairs each mistake with
 * pieces of text its message must hold, so the names in its data and the cases in Break have to
 * agree.
 */
using Game.UI;
using Game.World;

namespace Game.Tests.UI;

public sealed class CatalogueCheckTests
{
    [Fact]
    public void AWellFormedCatalogueRaisesNothing()
    {
        using var f = new GameFixture();
        Sample c = Sample.Good();

        // Edge cases that are fine: a slot at the very end of its row, and slots whose indices only fit because
        // the later one is inserted first.
        UIItemDataConfig props = c.Categories[1];
        // Both rows hold 3 items. "end" at 3 goes right behind the last one in Street. In Nature
        // the slots are taken from the last: "b" goes in at 2 and makes 4 cells, and then "a" fits
        // at 4.
        props.nativeAdsConfigs =
        [
            new NativeAdsConfig { nativeId = "end", subIndex = 3, subCategory = props.subCategoryItems[0].subCategorySO },
            new NativeAdsConfig { nativeId = "a", subIndex = 4, subCategory = props.subCategoryItems[1].subCategorySO },
            new NativeAdsConfig { nativeId = "b", subIndex = 2, subCategory = props.subCategoryItems[1].subCategorySO },
        ];

        // Items and maps unlock in sets of their own, so an item may carry a map's name.
        props.subCategoryItems[0].datas[0].name = "City";

        Assert.Empty(c.Check());
        Assert.Empty(f.Warnings);
    }

    /// <summary>
    /// The first string picks the case in Sample.Break. The others are pieces of text that must all
    /// appear in the one message.
    /// </summary>
    [Theory]
    [InlineData("seventeen categories", "17 categories", "\"Extra 16\"")]
    [InlineData("null category list", "no list of categories")]
    [InlineData("null category", "category 1 is missing")]
    [InlineData("category without rows", "category \"Props\" has no sub-categories")]
    [InlineData("characters not first", "\"Characters\" is at index 1", "index 0")]
    [InlineData("characters left out", "\"Characters\" is not in the catalogue")]
    [InlineData("null row", "category \"Props\", row 1 is missing")]
    [InlineData("row without items", "category \"Props\", row \"Nature\" has no items")]
    [InlineData("null item", "row \"Street\", item 1 is missing")]
    [InlineData("unnamed item", "row \"Street\", item 2 has no name")]
    [InlineData("ad slot past the row's end", "category \"Props\", row \"Street\": ad slot 0", "subIndex 4")]
    [InlineData("ad slot at a negative index", "row \"Street\": ad slot 0", "subIndex -1")]
    [InlineData("ad slots that only fit the other way round", "row \"Street\": ad slot 1", "subIndex 4")]
    [InlineData("ad slot for another category's row", "category \"Props\", ad slot 0 (\"stray\")", "never shows")]
    [InlineData("null ad slot", "category \"Props\", ad slot 0 is missing")]
    [InlineData("two items with one name", "\"Worker\" is used 2 times", "Characters/Humans", "Props/Street")]
    [InlineData("empty map list", "map list \"Maps\" is empty")]
    [InlineData("null map", "map 1 is missing")]
    [InlineData("two maps with one name", "maps 0 and 1 are both called \"City\"")]
    [InlineData("inverted camera rectangle", "camera rectangle of \"Desert\" is inverted")]
    [InlineData("weather row without items", "Weather: the list \"Weather\", row \"Skies\" has no items")]
    public void EachMistakeGivesOneWarningThatNamesWhereItIs(string mistake, params string[] expected)
    {
        using var f = new GameFixture();
        Sample c = Sample.Good();
        c.Break(mistake);

        IReadOnlyList<string> problems = c.Check();

        // Exactly one problem is allowed, so each case in Break must leave the rest of the
        // catalogue sound.
        string problem = Assert.Single(problems);
        foreach (string part in expected)
        {
            Assert.Contains(part, problem, StringComparison.Ordinal);
        }

        // The warnings must hold the same texts as the returned list, in the same order.
        Assert.Equal(problems, f.Warnings);
    }

    [Fact]
    public void SeveralMistakesAreEachReported()
    {
        using var f = new GameFixture();
        Sample c = Sample.Good();
        c.Break("null item");
        c.Break("characters not first");
        c.Break("inverted camera rectangle");

        Assert.Equal(3, c.Check().Count);
        Assert.Equal(3, f.Warnings.Count);
    }

    /// <summary>A small catalogue of two categories, two maps and a weather list, that a test then breaks in one place.</summary>
    private sealed class Sample
    {
        public List<UIItemDataConfig> Categories { get; private set; } = [];

        /// <summary>
        /// The same object as the "Characters" entry in Categories. It is handed to the checker
        /// separately, so the checker can tell when that entry is misplaced or left out.
        /// </summary>
        public UIItemDataConfig Living { get; private set; } = null!;

        public MapDataConfig Maps { get; private set; } = null!;

        public UIItemDataConfig Weather { get; private set; } = null!;

        /// <summary>
        /// Makes Check pass null for the list. Categories itself stays a real list, because Break
        /// reads it on each call.
        /// </summary>
        private bool noList;

        public static Sample Good()
        {
            var c = new Sample();
            // Item names differ across both categories, since a name used twice is itself a
            // problem and would add a warning to the other cases.
            c.Living = Config("Characters", Row("Humans", "Worker", "Soldier"), Row("Heavy", "Robot"));
            c.Categories = [c.Living, Config("Props", Row("Street", "Crate", "Barrel", "Tire"), Row("Nature", "Tree", "Rock", "Cactus"))];
            c.Maps = new MapDataConfig
            {
                name = "Maps",
                datas =
                [
                    new MapData { name = "City", isActive = true, cameraBound = new CameraBoundData(-10, 10, 2, 9) },
                    new MapData { name = "Desert", cameraBound = new CameraBoundData(-12, 12, 2, 9) },
                ],
            };
            c.Weather = Config("Weather", Row("Skies", "Sunny", "Rain"));
            return c;
        }

        public IReadOnlyList<string> Check() => CatalogueCheck.Run(noList ? null : Categories, Living, Maps, Weather);

        public void Break(string mistake)
        {
            // Found by name, so it still works after "characters not first" has reversed the list.
            // The search reads each entry's name until it meets Props, so "null category", which
            // puts a null before it, has to be the last break made.
            UIItemDataConfig props = Categories.First(x => x.name == "Props");
            SubCategoryItemConfig street = props.subCategoryItems[0];
            switch (mistake)
            {
                case "seventeen categories":
                    // Starting from 2 categories, this adds "Extra 2" to "Extra 16", so the
                    // seventeenth stands at index 16. Each item takes its category's name, which
                    // keeps the item names unique.
                    while (Categories.Count < 17)
                    {
                        string n = "Extra " + Categories.Count;
                        Categories.Add(Config(n, Row("Row", n + " item")));
                    }

                    break;
                case "null category list":
                    noList = true;
                    break;
                case "null category":
                    // Goes in between the two categories, so Characters stays at index 0 and only
                    // the gap at index 1 is reported.
                    Categories.Insert(1, null!);
                    break;
                case "category without rows":
                    props.subCategoryItems = [];
                    break;
                case "characters not first":
                    // With two entries this moves Characters from index 0 to 1.
                    Categories.Reverse();
                    break;
                case "characters left out":
                    // Living is still passed to the checker, which is how the message can name the
                    // category that is absent.
                    Categories.Remove(Living);
                    break;
                case "null row":
                    // The null takes the place of "Nature", so it is row 1 and "Street" stays
                    // sound.
                    props.subCategoryItems = [street, null!];
                    break;
                case "row without items":
                    props.subCategoryItems[1].datas = [];
                    break;
                case "null item":
                    street.datas[1] = null!;
                    break;
                case "unnamed item":
                    street.datas[2].name = string.Empty;
                    break;
                case "ad slot past the row's end":
                    // Street has 3 items, so 3 is the last index that fits and 4 is one too far.
                    props.nativeAdsConfigs = [Slot("late", 4, street)];
                    break;
                case "ad slot at a negative index":
                    props.nativeAdsConfigs = [Slot("early", -1, street)];
                    break;
                case "ad slots that only fit the other way round":
                    // Walked from the last slot: index 4 is tried while the row still holds 3 cells.
                    props.nativeAdsConfigs = [Slot("a", 3, street), Slot("b", 4, street)];
                    break;
                case "ad slot for another category's row":
                    // Index 0 would fit, so the only thing wrong is that the row belongs to
                    // Characters while the slot is listed under Props.
                    props.nativeAdsConfigs = [Slot("stray", 0, Living.subCategoryItems[0])];
                    break;
                case "null ad slot":
                    props.nativeAdsConfigs = [null!];
                    break;
                case "two items with one name":
                    // "Worker" is already in Characters/Humans, so the message must name the rows
                    // of both categories.
                    street.datas[0].name = "Worker";
                    break;
                case "empty map list":
                    Maps.datas = [];
                    break;
                case "null map":
                    Maps.datas = [Maps.datas[0], null!];
                    break;
                case "two maps with one name":
                    Maps.datas[1].name = "City";
                    break;
                case "inverted camera rectangle":
                    // The first two numbers change places, from -12, 12 to 12, -12, while the
                    // second pair stays in order.
                    Maps.datas[1].cameraBound = new CameraBoundData(12, -12, 2, 9);
                    break;
                case "weather row without items":
                    Weather.subCategoryItems[0].datas = [];
                    break;
                default:
                    // A misspelt name in the test data throws here, instead of leaving the
                    // catalogue whole and the reason for the failure unclear.
                    throw new ArgumentException("No such mistake: " + mistake, nameof(mistake));
            }
        }

        private static UIItemDataConfig Config(string name, params SubCategoryItemConfig[] rows) => new() { name = name, subCategoryItems = rows };

        private static SubCategoryItemConfig Row(string header, params string[] items) => new()
        {
            subCategorySO = new UIItemSubCategorySO { name = header },
            datas = [.. items.Select(i => new ItemData { name = i })],
        };

        /// <summary>
        /// Points at the row's own subCategorySO object, which is what ties the slot to that row.
        /// </summary>
        private static NativeAdsConfig Slot(string id, int index, SubCategoryItemConfig row) =>
            new() { nativeId = id, subIndex = index, subCategory = row.subCategorySO };
    }
}
