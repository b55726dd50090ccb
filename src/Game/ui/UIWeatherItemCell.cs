using Engine.Core;
using Engine.UI;

namespace Game.UI;

/// <summary>One cell of the weather list: the weather's icon and name and a selection marker; an ad slot is an empty, hidden cell.</summary>
public sealed class UIWeatherItemCell : Behaviour
{
    /// <summary>The weather's icon.</summary>
    public Image? icon;

    /// <summary>The selection marker.</summary>
    public SceneObject? selected;

    /// <summary>The weather's name.</summary>
    public Text? nameText;

    /// <summary>The visible content; hidden for an ad slot.</summary>
    public SceneObject? root;

    /// <summary>Kept with the cell's looks; the code does not use it.</summary>
    public SceneObject? nativeAdsRoot;

    /// <summary>Told when the cell is tapped; the panel sets it.</summary>
    public Action? onClick;

    /// <summary>The cell's position in its panel's list.</summary>
    public int CellIndex { get; private set; }

    /// <summary>The cell's category (always 0 in the weather list).</summary>
    public int CategoryIndex { get; private set; }

    /// <summary>The weather shown; null for an ad slot.</summary>
    public ItemData? itemData { get; private set; }

    /// <summary>What the cell was filled from.</summary>
    public UIItemCellData? cellData { get; private set; }

    /// <summary>Fills the cell from <paramref name="cellData"/>.</summary>
    public void Populate(int categoryIndex, int cellIndex, UIItemCellData? cellData)
    {
        CategoryIndex = categoryIndex;
        CellIndex = cellIndex;
        this.cellData = cellData;
        if (cellData is not null)
        {
            itemData = cellData.dataType == ItemCellDataType.Item ? cellData.data : null;
        }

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
        }

        root.OrNull()?.SetActive(itemData is not null);
    }

    /// <summary>Shows or hides the selection marker.</summary>
    public void SetSelected(bool isSelected) => selected.OrNull()?.SetActive(isSelected);

    /// <summary>The cell's button: tells <see cref="onClick"/>.</summary>
    public void OnClick() => onClick?.Invoke();

    /// <summary>Sets the callback of a tap.</summary>
    public void SetOnClick(Action? cb) => onClick = cb;
}
