using Engine.Core;
using Engine.UI;
using Color = Engine.Core.Color;

namespace Game.UI;

/// <summary>The on and off looks of a switch button: the fill of its back and its label, set by the switch's events.</summary>
public sealed class SwitchLook : Behaviour
{
    /// <summary>The button's back, tinted by the state.</summary>
    public Image? back;

    /// <summary>The button's label.</summary>
    public Text? label;

    /// <summary>The back's tint and label text when on.</summary>
    public Color onColor = Color.white;

    /// <inheritdoc cref="onColor"/>
    public string onText = string.Empty;

    /// <summary>The back's tint and label text when off.</summary>
    public Color offColor = Color.white;

    /// <inheritdoc cref="offColor"/>
    public string offText = string.Empty;

    /// <summary>The button's glyph, when the two looks differ in it.</summary>
    public Image? icon;

    /// <summary>The glyph when on; null keeps the glyph as it is.</summary>
    public Sprite? onSprite;

    /// <summary>The glyph when off; null keeps the glyph as it is.</summary>
    public Sprite? offSprite;

    /// <summary>Whether the on look shows.</summary>
    public bool isOn;

    /// <summary>Shows the on look.</summary>
    public void On() => Show(true);

    /// <summary>Shows the off look.</summary>
    public void Off() => Show(false);

    /// <inheritdoc/>
    protected override void Start() => Show(isOn);

    private void Show(bool on)
    {
        isOn = on;
        if (back.IsAlive())
        {
            back!.color = on ? onColor : offColor;
        }

        if (label.IsAlive())
        {
            label!.text = on ? onText : offText;
        }

        if (icon.IsAlive() && (on ? onSprite : offSprite) is { } sprite)
        {
            icon!.sprite = sprite;
        }
    }
}
