using Engine.Core;
using Game.Analytics;

namespace Game.UI;

/// <summary>
/// The Sandbox's item picker: a strip of category buttons that switch between category panels, and the one
/// selection (category index, cell index) that the spawner reads. A category's index is its position in
/// <see cref="dataConfig"/>.
/// </summary>
public sealed class UIItemPanelManager : Behaviour
{
    /// <summary>The value of <see cref="currentItemSelected"/> that means nothing is selected.</summary>
    public static readonly Vector2Int NoneSelected = new(-1, -1);

    private static readonly InstanceSlot<UIItemPanelManager> Slot = new();

    /// <summary>The categories; a category's index is its position here.</summary>
    public List<UIItemDataConfig> dataConfig = [];

    /// <summary>The template of one category panel.</summary>
    public UIItemPanel? panelPrefab;

    /// <summary>Parent of every category panel; hiding it hides the catalogue.</summary>
    public SceneObject? itemPanelRoot;

    /// <summary>The template of one category button.</summary>
    public UIItemCategoryButton? categoryButtonPrefab;

    /// <summary>Parent of the category buttons.</summary>
    public SceneObject? categoryButtonRoot;

    /// <summary>The arrow of the show/hide button.</summary>
    public Transform? toggleButtonTransform;

    /// <summary>The panels, one per category, in category order.</summary>
    public List<UIItemPanel> panels = [];

    /// <summary>The category buttons, in category order.</summary>
    public List<UIItemCategoryButton> categoryButtons = [];

    /// <summary>The category whose panel is open; -1 before the first.</summary>
    public int currentActiveItemPanel = -1;

    /// <summary>The selection: x is the category index, y the cell index.</summary>
    public Vector2Int currentItemSelected = NoneSelected;

    /// <summary>The catalogue of the loaded Sandbox, or null.</summary>
    public static UIItemPanelManager? Instance => Slot.Value;

    /// <summary>Whether something is selected.</summary>
    public bool HasSelected => currentItemSelected != NoneSelected;

    /// <summary>Opens category <paramref name="i"/>; the open category's own button hides or shows the catalogue. Cell 0 becomes the selection.</summary>
    public void OpenPanel(int i)
    {
        if (i < 0 || i >= panels.Count)
        {
            return;
        }

        if (currentActiveItemPanel >= 0 && currentActiveItemPanel < panels.Count)
        {
            SetActive(panels[currentActiveItemPanel], false);
            ButtonAt(currentActiveItemPanel)?.SetSelected(false);
        }

        SetActive(panels[i], true);
        ButtonAt(i)?.SetSelected(true);
        if (itemPanelRoot.IsAlive())
        {
            itemPanelRoot!.SetActive(i != currentActiveItemPanel || !itemPanelRoot.activeSelf);
        }

        currentActiveItemPanel = i;

        // The default selection takes no lock test: the first item of the category is ready to spawn at once,
        // as the catalogue always offered it.
        OnSelectedItem(i, 0);
    }

    /// <summary>Makes (<paramref name="category"/>, <paramref name="cellIndex"/>) the selection; the current pair again changes nothing.</summary>
    public void OnSelectedItem(int category, int cellIndex)
    {
        var pair = new Vector2Int(category, cellIndex);
        if (pair == currentItemSelected)
        {
            return;
        }

        Deselect();
        GetCellByCategory(category, cellIndex)?.SetSelected(true);
        currentItemSelected = pair;
    }

    /// <summary>Clears the selection.</summary>
    public void Deselect()
    {
        GetCellByCategory(currentItemSelected.x, currentItemSelected.y)?.SetSelected(false);
        currentItemSelected = NoneSelected;
    }

    /// <summary>The cell at (<paramref name="category"/>, <paramref name="cellIndex"/>), or null.</summary>
    public UIItemCell? GetCellByCategory(int category, int cellIndex) => GetPanel(category)?.GetCell(cellIndex);

    /// <summary>The selected cell, or null.</summary>
    public UIItemCell? GetCurrentSelectedItem() => GetCellByCategory(currentItemSelected.x, currentItemSelected.y);

    /// <summary>The category at <paramref name="category"/>, or null.</summary>
    public UIItemDataConfig? GetConfigByCategory(int category) => category >= 0 && category < dataConfig.Count ? dataConfig[category] : null;

    /// <summary>The first index of <paramref name="config"/> (the same asset), or -1.</summary>
    public int GetCategoryByConfig(UIItemDataConfig? config)
    {
        for (int i = 0; i < dataConfig.Count; i++)
        {
            if (config is not null && ReferenceEquals(dataConfig[i], config))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The panel of <paramref name="category"/>, or null.</summary>
    public UIItemPanel? GetPanel(int category) => category >= 0 && category < panels.Count ? panels[category].OrNull() : null;

    /// <summary>Hides the catalogue.</summary>
    public void HideItemPanel() => SetRoot(false);

    /// <summary>Shows the catalogue.</summary>
    public void ShowItemPanel() => SetRoot(true);

    /// <summary>Hides a shown catalogue and shows a hidden one.</summary>
    public void TogglePanelState() => SetRoot(!(itemPanelRoot.IsAlive() && itemPanelRoot!.activeSelf));

    /// <summary>The show/hide button: toggles the catalogue, turns the arrow and reports the tap.</summary>
    public void ToggleActivePanel()
    {
        TogglePanelState();
        UpdateToggleButtonArrow();
        Analytic.LogButtonClick(UIItemCell.Screen, "button_show_hide");
    }

    /// <summary>Points the arrow: upright while the catalogue shows, turned half round while it is hidden.</summary>
    public void UpdateToggleButtonArrow()
    {
        if (toggleButtonTransform.IsAlive())
        {
            bool shown = itemPanelRoot.IsAlive() && itemPanelRoot!.activeSelf;
            toggleButtonTransform!.localRotation = MathEx.Euler(0f, 0f, shown ? 0f : 180f);
        }
    }

    /// <summary>Turns scrolling of the open panel on or off.</summary>
    public void SetActiveScrollInItemPanel(bool state) => GetPanel(currentActiveItemPanel)?.SetScrollActive(state);

    /// <inheritdoc/>
    protected override void Awake()
    {
        Slot.Set(this);
        for (int i = 0; i < dataConfig.Count; i++)
        {
            UIItemDataConfig config = dataConfig[i];
            int index = i;
            string categoryName = config?.name ?? string.Empty;
            if (categoryButtonPrefab is not null && !categoryButtonPrefab.IsDestroyed)
            {
                UIItemCategoryButton button = Instantiate(categoryButtonPrefab, categoryButtonRoot.IsAlive() ? categoryButtonRoot!.transform : transform);
                button.Init(config?.buttonIcon, categoryName);
                button.SetOnClick(() =>
                {
                    Analytic.LogButtonClick(UIItemCell.Screen, "button_category_" + categoryName);
                    Log.Info(categoryName + "Load Btn Item");
                    OpenPanel(index);
                });
                categoryButtons.Add(button);
            }

            if (panelPrefab is not null && !panelPrefab.IsDestroyed)
            {
                UIItemPanel panel = Instantiate(panelPrefab, itemPanelRoot.IsAlive() ? itemPanelRoot!.transform : transform);
                panel.categoryIndex = i;
                panel.config = config;
                panels.Add(panel);
            }
        }

        if (panels.Count != dataConfig.Count)
        {
            Log.Warning("The catalogue on \"" + sceneObject.name + "\" has no panel template; it shows no items.", this);
            panels.Clear();
        }

        currentActiveItemPanel = -1;
        foreach (UIItemPanel panel in panels)
        {
            SetActive(panel, false);
        }

        currentItemSelected = NoneSelected;
        OpenPanel(0);
    }

    /// <inheritdoc/>
    protected override void OnDestroy() => Slot.ClearIf(this);

    private UIItemCategoryButton? ButtonAt(int i) => i >= 0 && i < categoryButtons.Count ? categoryButtons[i].OrNull() : null;

    private void SetRoot(bool on)
    {
        if (itemPanelRoot.IsAlive())
        {
            itemPanelRoot!.SetActive(on);
        }
    }

    private static void SetActive(UIItemPanel panel, bool on)
    {
        if (panel.IsAlive())
        {
            panel.sceneObject.SetActive(on);
        }
    }
}
