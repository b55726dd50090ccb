using Engine.Core;
using Engine.UI;
using Game.Ads;
using Game.Analytics;

namespace Game.UI;

/// <summary>
/// One cell of a category panel: an item's icon and name, its selection mark, its highlight frame and the ad
/// badge of a locked item. A tap selects the item; a locked one first asks for a rewarded ad.
/// </summary>
public sealed class UIItemCell : Behaviour
{
    /// <summary>The toast shown when a rewarded ad was refused, failed or was skipped.</summary>
    public const string RewardFailedMessage = "Reward failed, please try again";

    /// <summary>The analytics screen of the catalogue.</summary>
    public const string Screen = "item_panel";

    /// <summary>Seconds the selection toast stays.</summary>
    public const float ToastSeconds = 1f;

    /// <summary>The item's icon.</summary>
    public Image? icon;

    /// <summary>The selection mark.</summary>
    public SceneObject? selected;

    /// <summary>The item's name.</summary>
    public Text? nameText;

    /// <summary>The cell's visible content; hidden for an empty cell.</summary>
    public SceneObject? root;

    /// <summary>The highlight frame.</summary>
    public SceneObject? highLine;

    /// <summary>The ad badge of a locked item.</summary>
    public SceneObject? watchAdsButton;

    /// <summary>The cell's own background, found on creation; off for an empty cell (so an empty cell takes no taps).</summary>
    public Image? hidenImg;

    /// <summary>The cell's index in its panel's list of cells (-1 for an empty cell).</summary>
    public int CellIndex { get; private set; } = -1;

    /// <summary>The cell's category (-1 for an empty cell).</summary>
    public int CategoryIndex { get; private set; } = -1;

    /// <summary>The item shown; null for an ad slot or an empty cell.</summary>
    public ItemData? itemData { get; private set; }

    /// <summary>What the cell was filled from.</summary>
    public UIItemCellData? cellData { get; private set; }

    /// <summary>Fills the cell; an ad slot and an empty cell show nothing and take no taps.</summary>
    public void Populate(int categoryIndex, int cellIndex, UIItemCellData? cellData, bool enabelHighLine)
    {
        this.cellData = cellData;
        CellIndex = cellIndex;
        CategoryIndex = categoryIndex;
        itemData = cellData is { dataType: ItemCellDataType.Item } ? cellData.data : null;

        if (itemData is not null)
        {
            if (icon.IsAlive())
            {
                icon!.sprite = itemData.icon;
            }

            if (nameText.IsAlive())
            {
                nameText!.text = itemData.name;
            }

            Show(watchAdsButton, itemData.isActive && !TemporaryUnlockManager.Shared.IsItemUnlocked(itemData.name));
        }

        Show(highLine, enabelHighLine);
        Show(root, itemData is not null);
        FindBackground();
        if (hidenImg.IsAlive())
        {
            hidenImg!.enabled = itemData is not null;
        }
    }

    /// <summary>Shows or hides the selection mark.</summary>
    public void SetSelected(bool isSelected) => Show(selected, isSelected);

    /// <summary>The cell's tap: select a free or unlocked item, or ask for a rewarded ad for a locked one.</summary>
    public void OnClick()
    {
        string itemName = itemData?.name ?? string.Empty;
        Analytic.LogButtonClick(Screen, "button_" + itemName);
        bool unlocked = TemporaryUnlockManager.Shared.IsItemUnlocked(itemName);
        if (cellData is null || cellData.dataType == ItemCellDataType.Ads || itemData is null)
        {
            return;
        }

        if (!itemData.isActive || unlocked)
        {
            Select(itemName);
            return;
        }

        // The answer may come after the panel, or the whole scene, has gone: it then only keeps the unlock the
        // player earned, and touches no cell, selection or toast of a scene that is no longer there.
        int category = CategoryIndex;
        int index = CellIndex;
        UIItemCellData data = cellData;
        AdManager.RequestReward("Catalogue", itemName, granted =>
        {
            if (!granted)
            {
                if (this.IsAlive())
                {
                    ToastManager.Show(RewardFailedMessage, ToastSeconds);
                }

                return;
            }

            TemporaryUnlockManager.Shared.UnlockItem(itemName);
            if (!this.IsAlive() || !ReferenceEquals(cellData, data))
            {
                Log.Info("Catalogue: \"" + itemName + "\" is unlocked; its cell is gone, so nothing is selected.");
                return;
            }

            Select(itemName);
            Populate(category, index, data, true);
        }, this);
    }

    /// <inheritdoc/>
    protected override void Awake() => FindBackground();

    private void Select(string itemName)
    {
        UIItemPanelManager? manager = UIItemPanelManager.Instance;
        if (manager is not null)
        {
            manager.OnSelectedItem(CategoryIndex, CellIndex);
        }

        ToastManager.Show(itemName, ToastSeconds);
    }

    private void FindBackground()
    {
        if (hidenImg is null)
        {
            hidenImg = sceneObject.GetComponent<Image>();
        }
    }

    private static void Show(SceneObject? so, bool on)
    {
        if (so.IsAlive())
        {
            so!.SetActive(on);
        }
    }
}
