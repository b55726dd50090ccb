using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Game.Ads;
using Game.Frame;
using Game.UI;
using static Game.Content.UiShapes;
using Color = Engine.Core.Color;
using Font = Engine.UI.Font;
using Image = Engine.UI.Image;

namespace Game.Content;

/// <summary>
/// The Home screen: the game's name, the play button, the map picker the play button opens, and the
/// native app-open panel (empty until native ads fill it), each panel taking every touch while it is shown.
/// </summary>
public static class HomeView
{
    /// <summary>Sorting order of the Home canvas: the same layer as the Sandbox's panels.</summary>
    public const int SortingOrder = 100;

    /// <summary>The play button's label.</summary>
    public const string PlayText = "PLAY";

    private static readonly Color HomeSky = new(0.42f, 0.6f, 0.8f);
    private static readonly Color Sheet = new(0.07f, 0.08f, 0.11f, 0.92f);
    private static readonly Color SheetRim = new(1f, 1f, 1f, 0.16f);
    private static readonly Color Shadow = new(0f, 0f, 0f, 0.55f);
    private static readonly Color Ink = new(0.1f, 0.08f, 0.05f);

    /// <summary>
    /// Behind the menu: the first map's scenery under a sky a shade deeper than the Sandbox's, seen from a little
    /// farther back than in play; the bare stage when that map has no scenery.
    /// </summary>
    public static void Backdrop(MapDataConfig maps)
    {
        SceneObject? scenery = maps.datas.Length > 0 ? maps.datas[0].GetTemplate() : null;
        if (scenery is null)
        {
            Stage.Build(HomeSky);
            return;
        }

        var cam = new SceneObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0f, 5f, -16f);
        cam.transform.LookAt(new Vector3(0f, 4.5f, 0f));
        cam.AddComponent<Camera>().backgroundColor = HomeSky;
        var sun = new SceneObject("Directional Light");
        sun.transform.rotation = MathEx.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>().type = LightType.Directional;
        SceneObject.Instantiate(scenery, scenery.transform.position, scenery.transform.rotation).name = "Scenery";
    }

    /// <summary>Puts the Home screen into the scene being built and returns its controller.</summary>
    public static HomeUIController Create(MapDataConfig maps)
    {
        SceneObject canvas = RootCanvas("Home", SortingOrder);
        HomeUIController home = canvas.AddComponent<HomeUIController>();

        Shadowed(canvas, "Title", 0.78f, new Vector2(1200f, 130f), 96, LoadingView.Title);
        Shadowed(canvas, "Line", 0.66f, new Vector2(1000f, 50f), 30, "Ragdolls, bombs and breakable voxels");

        Button play = TextButton(canvas, "Play", new Vector2(0.5f, 0.26f), Vector2.Zero, new Vector2(360f, 112f), PlayText, 56, LoadingView.Accent, Ink);
        play.onClick.AddPersistentListener(home.OpenSandBox);

        // The same picker as the Sandbox's Map button: a locked map asks for its rewarded ad here too.
        home.selectMapPanel = MapPickerView.Create(canvas, maps).sceneObject;
        home.NativeAOA = NativePanel(canvas, home);
        return home;
    }

    /// <summary>Real seconds before the native app-open panel can be closed.</summary>
    public const float NativeCountdown = 3f;

    // The native app-open ad pops up in its sheet; its close button counts down first. Opening the panel starts the
    // countdown and the pop-up; closing plays the pop-up's closing while the panel goes.
    private static SceneObject NativePanel(SceneObject canvas, HomeUIController home)
    {
        SceneObject panel = Cover(canvas, "NativeAOA", new Color(0f, 0f, 0f, 0.7f));
        SceneObject sheet = Centred("Ad", panel, new Vector2(0.5f), Vector2.Zero, new Vector2(720f, 540f));
        Rounded(sheet, 20, Sheet, SheetRim, 1.5f);
        NativeAdCard.Full(sheet, 28f, new Vector2(720f, 540f));
        Button close = TextButton(sheet, "Close", new Vector2(1f), new Vector2(-36f, -36f), new Vector2(52f), "X", 28, CellFill, Color.white);

        NewNativeController controller = panel.AddComponent<NewNativeController>();
        controller.closeNative = close;
        controller.cdText = close.sceneObject.GetComponentInChildren<Text>();
        controller.cdTime = NativeCountdown;
        controller.nativeLoad = sheet;
        controller.nativePopup = sheet;
        PopupAnimation.Add(sheet, NewNativeController.IsOnParameter);
        // The panel's own opening call runs before its child's, so the countdown is set up before the pop-up opens.
        panel.AddComponent<EnableEvents>().onEnable.AddPersistentListener(controller.Init, true);
        sheet.AddComponent<EnableEvents>().onEnable.AddPersistentListener(controller.ActiveNativePopup);
        close.onClick.AddPersistentListener(controller.DisableNativePopup);
        close.onClick.AddPersistentListener(home.ClickNativeAOA);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>A bold white line over its own dark shadow, centred at <paramref name="height"/> (a fraction of the window).</summary>
    private static void Shadowed(SceneObject canvas, string name, float height, Vector2 size, int fontSize, string text)
    {
        SceneObject box = Centred(name, canvas, new Vector2(0.5f, height), Vector2.Zero, size);
        float drop = Math.Max(2f, fontSize / 20f);
        SceneObject shadow = Centred("Shadow", box, new Vector2(0.5f), new Vector2(drop, -drop), size);
        Label(shadow, "Text", Font.Bold, fontSize, TextAnchor.MiddleCenter, Shadow).text = text;
        Label(box, "Text", Font.Bold, fontSize, TextAnchor.MiddleCenter, Color.white).text = text;
    }

    /// <summary>A panel over the whole window whose backdrop takes every touch.</summary>
    private static SceneObject Cover(SceneObject canvas, string name, Color colour)
    {
        var panel = new SceneObject(name, canvas.transform);
        Stretch(panel.AddComponent<RectTransform>());
        Image backdrop = panel.AddComponent<Image>();
        backdrop.color = colour;
        backdrop.raycastTarget = true;
        return panel;
    }

    private static Button TextButton(SceneObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, string text, int fontSize, Color fill, Color ink)
    {
        SceneObject so = Centred(name, parent, anchor, offset, size);
        Image back = Rounded(so, 18, fill, new Color(1f, 1f, 1f, 0.3f), 2f);
        Button button = so.AddComponent<Button>();
        button.targetGraphic = back;
        Label(so, "Text", Font.Bold, fontSize, TextAnchor.MiddleCenter, ink).text = text;
        return button;
    }
}
