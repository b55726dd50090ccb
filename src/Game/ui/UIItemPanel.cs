using System.Globalization;
using Engine.Core;
using Engine.UI;

namespace Game.UI;

/// <summary>
/// One category's panel: a scrolling list of sub-category headers, each followed by rows of cells, with the
/// category's ad slots among the cells. Built once, the first time it is shown; its cells are numbered across
/// all its sub-categories, ad slots included.
/// </summary>
public sealed class UIItemPanel : Behaviour
{
    /// <summary>How many cells of a "Monster" sub-category are highlighted.</summary>
    public const int HighlightedCells = 13;

    /// <summary>The category shown; set by the manager.</summary>
    public UIItemDataConfig? config;

    /// <summary>The category's index; set by the manager.</summary>
    public int categoryIndex;

    /// <summary>The row template.</summary>
    public UIItemRow? itemRowPrefab;

    /// <summary>The header template.</summary>
    public UISubCategoryRow? subCategoryRowPrefab;

    /// <summary>Parent of headers and rows, in order of creation.</summary>
    public Transform? contentRoot;

    /// <summary>The rows made so far.</summary>
    public List<UIItemRow> rows = [];

    /// <summary>Every filled cell in order; a cell's index is its position here.</summary>
    public List<UIItemCell> cells = [];

    /// <summary>The scroll view of the panel, if any.</summary>
    public ScrollRect? scroll;

    private bool built;

    /// <summary>Whether the panel's content has been built.</summary>
    public bool IsBuilt => built;

    /// <summary>The cell at <paramref name="cellIndex"/>, or null.</summary>
    public UIItemCell? GetCell(int cellIndex) => cellIndex >= 0 && cellIndex < cells.Count ? cells[cellIndex].OrNull() : null;

    /// <summary>A new row under the content.</summary>
    public UIItemRow CreateItemRow() => Instantiate(itemRowPrefab!, Content);

    /// <summary>One entry cell per item, in order.</summary>
    public List<UIItemCellData> ToItemCellData(IReadOnlyList<ItemData>? itemDatas) => ItemCellLists.ToItemCellData(itemDatas);

    /// <summary>
    /// Inserts the category's ad slots of <paramref name="subCategory"/> into <paramref name="itemCellDatas"/>;
    /// false (with one error line per slot) when a slot's index does not fit the list, whose other slots still go in.
    /// </summary>
    public bool InjectNativeAdsWithSubCategory(List<UIItemCellData> itemCellDatas, UIItemSubCategorySO? subCategory)
    {
        List<NativeAdsConfig> rejected = ItemCellLists.InjectNativeAds(itemCellDatas, config?.nativeAdsConfigs, subCategory);
        foreach (NativeAdsConfig slot in rejected)
        {
            Log.Error("Catalogue \"" + config?.name + "\": the ad slot \"" + slot.nativeId + "\" of \"" + (subCategory?.name ?? config?.name) + "\" has subIndex " +
                slot.subIndex.ToString(CultureInfo.InvariantCulture) + ", outside the row of " + itemCellDatas.Count.ToString(CultureInfo.InvariantCulture) +
                " cells; the slot is left out.", this);
        }

        return rejected.Count == 0;
    }

    /// <summary>Lays out <paramref name="datas"/> in rows of the row template's size, numbering the cells after those already made.</summary>
    public void LoadSubCategoryItem(List<UIItemCellData> datas, bool loadnew)
    {
        int n = Math.Max(1, itemRowPrefab!.CellCount);
        UIItemRow? row = null;
        for (int k = 0; k < datas.Count; k++)
        {
            int c = k % n;
            if (c == 0)
            {
                row = CreateItemRow();
                rows.Add(row);
            }

            UIItemCell? cell = row!.Populate(c, categoryIndex, cells.Count, datas[k], loadnew && k < HighlightedCells);
            if (cell is not null)
            {
                cells.Add(cell);
            }
        }
    }

    /// <summary>Turns the panel's scrolling on or off.</summary>
    public void SetScrollActive(bool state)
    {
        if (scroll.IsAlive())
        {
            scroll!.enabled = state;
        }
    }

    /// <inheritdoc/>
    protected override void OnEnable() => Build();

    private Transform Content => contentRoot.IsAlive() ? contentRoot! : transform;

    private void Build()
    {
        if (built || config is null)
        {
            return;
        }

        built = true;
        rows = [];
        cells = [];
        if (itemRowPrefab is null || itemRowPrefab.IsDestroyed || subCategoryRowPrefab is null || subCategoryRowPrefab.IsDestroyed)
        {
            Log.Warning("The catalogue panel of \"" + config.name + "\" has no row or header template; it stays empty.", this);
            return;
        }

        foreach (SubCategoryItemConfig? group in config.subCategoryItems ?? [])
        {
            if (group is null)
            {
                continue;
            }

            UIItemSubCategorySO? sub = group.subCategorySO;
            bool highlight = sub is not null && sub.name == UIItemSubCategorySO.HighlightedName;
            UISubCategoryRow header = Instantiate(subCategoryRowPrefab, Content);
            header.Populate(sub?.name ?? config.name);
            List<UIItemCellData> datas = ToItemCellData(group.datas);
            InjectNativeAdsWithSubCategory(datas, sub);
            LoadSubCategoryItem(datas, highlight);
        }

        // A panel may be filled after its cell was chosen (its first showing can be held back while its parents
        // wake up); the chosen cell is marked once it exists.
        UIItemPanelManager? manager = UIItemPanelManager.Instance;
        if (manager is not null && manager.currentItemSelected.x == categoryIndex && ReferenceEquals(manager.GetPanel(categoryIndex), this))
        {
            GetCell(manager.currentItemSelected.y)?.SetSelected(true);
        }
    }
}
