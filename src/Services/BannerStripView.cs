using System.Numerics;
using Engine.Core;
using Engine.UI;
using Color = Engine.Core.Color;
using Image = Engine.UI.Image;

namespace Services;

/// <summary>
/// A banner on screen: a strip at the top (or bottom) of the window of the banner's size, full width for an
/// adaptive size. Only the strip itself takes touches; a tap on it is the banner's click.
/// </summary>
public sealed class BannerStripView : Behaviour
{
    private Action? onClicked;

    /// <summary>The strip's rectangle.</summary>
    public RectTransform? Strip { get; private set; }

    /// <summary>Whether it is on screen.</summary>
    public bool Visible => sceneObject.activeSelf;

    /// <summary>Taps the banner.</summary>
    public void Click() => onClicked?.Invoke();

    internal static BannerStripView Create(string sdkName, AdUnitSettings unit, AdSize size, AdPosition position, Action onClicked)
    {
        SceneObject root = Ui.Canvas("Banner " + Secret.Mask(unit.Id), Ui.BannerOrder);
        BannerStripView view = root.AddComponent<BannerStripView>();
        view.onClicked = onClicked;
        float y = position == AdPosition.Top ? 1f : 0f;
        Vector2 anchorMin = size.Adaptive ? new Vector2(0f, y) : new Vector2(0.5f, y);
        Vector2 anchorMax = size.Adaptive ? new Vector2(1f, y) : new Vector2(0.5f, y);
        float w = size.Adaptive ? 0f : size.Width / 2f;
        Vector2 lo = position == AdPosition.Top ? new Vector2(-w, -size.Height) : new Vector2(-w, 0f);
        Vector2 hi = position == AdPosition.Top ? new Vector2(w, 0f) : new Vector2(w, size.Height);
        Image strip = Ui.Panel(root, "Strip", Ui.Hue(unit.Id, 0.45f, 0.92f), anchorMin, anchorMax, lo, hi);
        view.Strip = strip.rectTransform;
        strip.sceneObject.AddComponent<Button>().onClick.AddListener(view.Click);
        Image badge = Ui.Panel(strip.sceneObject, "Badge", new Color(0.98f, 0.8f, 0.2f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(8f, -13f), new Vector2(48f, 13f), blocks: false);
        Ui.Label(badge.sceneObject, "Text", "Ad", 16, TextAnchor.MiddleCenter, new Color(0.1f, 0.1f, 0.1f), bold: true);
        Ui.Label(strip.sceneObject, "Text", "Test banner · " + sdkName + " · unit " + Secret.Mask(unit.Id), 20, TextAnchor.MiddleCenter, new Color(0.08f, 0.08f, 0.1f), bold: true, margin: 4f);
        root.SetActive(false);
        return view;
    }
}
