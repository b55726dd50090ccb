using Engine.Core;
using Game.Analytics;

namespace Game.Frame;

/// <summary>The Home scene's menu: the play button opens the map choice; the native app-open panel shows at the end of the opening overlay.</summary>
public sealed class HomeUIController : Behaviour
{
    private static readonly InstanceSlot<HomeUIController> registered = new();

    /// <summary>The Home scene's controller while the Home scene is loaded; null otherwise.</summary>
    public static HomeUIController? Instance => registered.Value;

    /// <summary>The map choice the play button opens.</summary>
    public SceneObject? selectMapPanel;

    /// <summary>The native app-open ad panel; may be missing.</summary>
    public SceneObject? NativeAOA;

    /// <summary>The play button: opens the map choice.</summary>
    public void OpenSandBox()
    {
        if (selectMapPanel.IsAlive())
        {
            selectMapPanel!.SetActive(true);
        }

        Analytic.LogButtonClick("home", "button_sandbox");
    }

    /// <summary>Shows the native app-open panel (when there is one) in place of the banner.</summary>
    public void ShowNativeAOA()
    {
        if (NativeAOA.IsAlive())
        {
            NativeAOA!.SetActive(true);
        }

        Banner.Hide();
    }

    /// <summary>The panel's close button: the banner comes back at once, the panel goes half a second later.</summary>
    public void ClickNativeAOA()
    {
        Invoke(nameof(HideNativeAOA), 0.5f);
        Banner.Show();
    }

    /// <summary>Hides the native app-open panel.</summary>
    public void HideNativeAOA()
    {
        if (NativeAOA.IsAlive())
        {
            NativeAOA!.SetActive(false);
        }
    }

    /// <inheritdoc/>
    protected override void Awake() => registered.Set(this);
}
