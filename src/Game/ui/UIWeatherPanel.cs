using Engine.Core;
using Engine.UI;
using Game.Analytics;
using Game.World;

namespace Game.UI;

/// <summary>
/// The pop-up weather list of the Sandbox: one cell per weather of <see cref="config"/>, numbered in order across
/// its sub-categories. Tapping another weather than the selected one replaces the map's weather effect.
/// </summary>
public sealed class UIWeatherPanel : Behaviour
{
    private const string Screen = "weather_panel";
    private const float ToastSeconds = 1f;

    /// <summary>The pop-up list.</summary>
    public SceneObject? panel;

    /// <summary>The weathers: each entry's template is its weather effect.</summary>
    public UIItemDataConfig? config;

    /// <summary>One cell.</summary>
    public UIWeatherItemCell? cellPrefab;

    /// <summary>Parent of the cells.</summary>
    public Transform? root;

    /// <summary>The icon of the button that opens the list.</summary>
    public Image? buttonIcon;

    /// <summary>Whether the list is open.</summary>
    public bool isShow;

    /// <summary>Every cell in order; a cell's index is its position here.</summary>
    public List<UIWeatherItemCell> cells = [];

    /// <summary>The selected cell, -1 before the list is built.</summary>
    public int currentSelected = -1;

    /// <summary>The open button: opens or closes the list.</summary>
    public void OnClick()
    {
        isShow = !isShow;
        Active();
    }

    /// <summary>Shows the list exactly when it is open.</summary>
    public void Active() => panel.OrNull()?.SetActive(isShow);

    /// <summary>The cell at <paramref name="index"/>, or null.</summary>
    public UIWeatherItemCell? GetCell(int index) => index >= 0 && index < cells.Count ? cells[index] : null;

    /// <summary>Moves the marker to the cell at <paramref name="index"/>.</summary>
    public void SetSelectedCell(int index)
    {
        GetCell(currentSelected).OrNull()?.SetSelected(false);
        currentSelected = index;
        GetCell(index).OrNull()?.SetSelected(true);
    }

    /// <summary>A cell was tapped: applies its weather unless it is the one selected already.</summary>
    public void OnCellClicked(int index)
    {
        if (index == currentSelected)
        {
            return;
        }

        SetSelectedCell(index);
        UIWeatherItemCell? cell = GetCell(index).OrNull();
        if (cell?.cellData is not { dataType: ItemCellDataType.Item } || cell.itemData is not { } weather)
        {
            return;
        }

        if (WeatherSystem.Instance.OrNull() is { } system)
        {
            system.ChangeWeather(weather.GetTemplate());
        }
        else
        {
            Log.Warning("Weather: there is no weather system in this scene; \"" + weather.name + "\" is not shown.", this);
        }

        ToastManager.Show(weather.name, ToastSeconds);
        Analytic.LogButtonClick(Screen, "button_" + weather.name);
    }

    /// <summary>Builds one cell per weather and ad slot, in order, and marks the first as the current weather.</summary>
    public void Load()
    {
        if (config is null)
        {
            return;
        }

        cells = [];
        foreach (SubCategoryItemConfig row in config.subCategoryItems)
        {
            if (row is null || row.datas.Length == 0)
            {
                continue;
            }

            List<UIItemCellData> data = ItemCellLists.Build(config, row, out List<NativeAdsConfig> rejected);
            foreach (NativeAdsConfig slot in rejected)
            {
                Log.Warning("Weather: the ad slot at " + slot.subIndex + " lies outside its sub-category's " + row.datas.Length + " weathers and is left out.", this);
            }

            foreach (UIItemCellData datum in data)
            {
                AddCell(datum);
            }
        }

        if (buttonIcon.IsAlive())
        {
            buttonIcon!.sprite = config.buttonIcon;
        }

        SetSelectedCell(0);
    }

    /// <inheritdoc/>
    protected override void Awake() => Load();

    private void AddCell(UIItemCellData datum)
    {
        if (!cellPrefab.IsAlive())
        {
            Log.Warning("Weather: the list has no cell template, so it stays empty.", this);
            return;
        }

        int index = cells.Count;
        UIWeatherItemCell cell = SceneObject.Instantiate(cellPrefab!, root);
        cell.sceneObject.SetActive(true);
        cell.Populate(0, index, datum);
        cell.onClick = () => OnCellClicked(index);
        cells.Add(cell);
    }
}
