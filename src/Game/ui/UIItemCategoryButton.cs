using Engine.Core;
using Engine.UI;

namespace Game.UI;

/// <summary>One button of the catalogue's category strip: the category's icon and name, marked while its panel is open.</summary>
public sealed class UIItemCategoryButton : Behaviour
{
    /// <summary>The category's icon.</summary>
    public Image? icon;

    /// <summary>Shown while the category is open.</summary>
    public SceneObject? selectedObj;

    /// <summary>The category's name.</summary>
    public Text? text;

    /// <summary>What a tap does.</summary>
    public Action? onClick;

    /// <summary>Sets the icon and, when there is a label, the name.</summary>
    public void Init(Sprite? buttonIcon, string btnName)
    {
        if (icon.IsAlive())
        {
            icon!.sprite = buttonIcon;
        }

        if (text.IsAlive())
        {
            text!.text = btnName ?? string.Empty;
        }
    }

    /// <summary>Shows or hides the open-category mark.</summary>
    public void SetSelected(bool selected)
    {
        if (selectedObj.IsAlive())
        {
            selectedObj!.SetActive(selected);
        }
    }

    /// <summary>Stores what a tap does.</summary>
    public void SetOnClick(Action cb) => onClick = cb;

    /// <inheritdoc/>
    protected override void Awake()
    {
        Button? button = sceneObject.GetComponent<Button>();
        button?.onClick.AddListener(() => onClick?.Invoke());
    }
}
