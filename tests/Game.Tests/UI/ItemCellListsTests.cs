/*
 * Checks how native ad slots are woven into a row of item cells. Build turns one sub-category's
 * items into cells and adds the slots that belong to it, while InjectNativeAds does the same on an
 * existing list and returns the slots that did not fit.
 */
using Game.UI;

namespace Game.Tests.UI;

public sealed class ItemCellListsTests
{
    [Fact]
    public void SlotsListedInAscendingOrderLandBeforeTheItemsThatHadTheirPositions()
    {
        var row = new UIItemSubCategorySO { name = "Bombs" };
        var other = new UIItemSubCategorySO { name = "Fire" };
        var config = new UIItemDataConfig
        {
            name = "Explosives",
            subCategoryItems = [new SubCategoryItemConfig { subCategorySO = row, datas = [.. Enumerable.Range(0, 8).Select(i => new ItemData { name = "i" + i })] }],
            nativeAdsConfigs =
            [
                new NativeAdsConfig { nativeId = "ad-2", subIndex = 2, subCategory = row },
                new NativeAdsConfig { nativeId = "elsewhere", subIndex = 0, subCategory = other },
                new NativeAdsConfig { nativeId = "ad-5", subIndex = 5, subCategory = row },
            ],
        };

        // A slot's subIndex counts items, not finished cells: ad-5 goes before i5 and ends at
        // index 6, because ad-2 has already shifted the list by one. The slot of another
        // sub-category is passed over without being reported as rejected.
        List<UIItemCellData> cells = ItemCellLists.Build(config, config.subCategoryItems[0], out List<NativeAdsConfig> rejected);

        Assert.Empty(rejected);
        string[] order = [.. cells.Select(c => c.dataType == ItemCellDataType.Ads ? c.nativeId! : c.data!.name)];
        Assert.Equal(["i0", "i1", "ad-2", "i2", "i3", "i4", "ad-5", "i5", "i6", "i7"], order);

        // An ad cell carries a fresh stand-in entry that knows only its sub-category.
        UIItemCellData ad = cells[2];
        Assert.Same(row, ad.data!.subCategory);
        Assert.Equal(string.Empty, ad.data.name);
        Assert.Null(ad.data.prefab);
        Assert.NotSame(cells[6].data, ad.data);
    }

    [Fact]
    public void ASlotThatDoesNotFitIsLeftOutAndTheRestStillGoIn()
    {
        var cells = ItemCellLists.ToItemCellData([new ItemData { name = "a" }, new ItemData { name = "b" }]);
        // With two items, index 2 is still valid and appends at the end, while index 3 lies beyond
        // it. The null entry is skipped and is not reported.
        NativeAdsConfig tooFar = new() { nativeId = "far", subIndex = 3 };
        NativeAdsConfig fits = new() { nativeId = "end", subIndex = 2 };

        // Neither slot names a sub-category, so both belong to a row without one.
        List<NativeAdsConfig> rejected = ItemCellLists.InjectNativeAds(cells, [fits, null!, tooFar], null);

        Assert.Same(tooFar, Assert.Single(rejected));
        Assert.Equal(["a", "b", "end"], cells.Select(c => c.nativeId ?? c.data!.name));
    }
}
