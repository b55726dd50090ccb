using System.Collections;
using Engine.Core;
using Engine.UI;
using Game.Ads;
using Game.Analytics;

namespace Game.UI;

/// <summary>
/// The Sandbox's HUD hub: the HUD's opacity (faded out while a character is steered), the control panel, the
/// root of the floating unlock buttons of ad-locked items, and the native-ad panels and items that the remote
/// configuration switches on or off. Reached through <see cref="Instance"/>.
/// </summary>
public sealed class UIManager : Behaviour, INativeInterstitialHost
{
    /// <summary>Real seconds from the close request of the after-interstitial panel to its hiding.</summary>
    public const float HideNativeInterSeconds = 0.5f;

    /// <summary>Real seconds from a click on the start-up native panel to its hiding.</summary>
    public const float HideNativeFullSeconds = 1f;

    private static readonly InstanceSlot<UIManager> Slot = new();

    /// <summary>Parent of the unlock buttons.</summary>
    public Transform? unlockItemUIRoot;

    /// <summary>One unlock button, copied for each ad-locked item.</summary>
    public UIItemUnlockButton? unlockButtonPrefab;

    /// <summary>The HUD; its alpha is 0 while a character is steered.</summary>
    public CanvasGroup? root;

    /// <summary>The direct-control panel.</summary>
    public UIControlPanel? controlPanel;

    /// <summary>The native-ad panel that may show at start.</summary>
    public SceneObject? native_full;

    /// <summary>The native-ad panel shown after an interstitial.</summary>
    public SceneObject? native_inter;

    /// <summary>Native-ad items shown from the second day.</summary>
    public NativeAdsItem[]? NativeCheats;

    /// <summary>Native-ad items shown on the first day.</summary>
    public NativeAdsItem[]? NativeItems;

    /// <summary>The scene's HUD, or null.</summary>
    public static UIManager? Instance => Slot.Value;

    /// <summary>Fades the HUD out and opens the control panel for <paramref name="obj"/>; nothing when it is missing.</summary>
    public void OpenControlPanel(SceneObject? obj)
    {
        if (!obj.IsAlive())
        {
            return;
        }

        SetHud(0f);

        if (controlPanel.IsAlive())
        {
            controlPanel!.Open(obj);
        }
    }

    /// <summary>Brings the HUD back.</summary>
    public void CloseControlPanel() => SetHud(1f);

    /// <summary>
    /// A new unlock button under the unlock root, shown (the template itself stays hidden), or null (with a
    /// warning) when the HUD has no template.
    /// </summary>
    public UIItemUnlockButton? SpawnUnlockButton()
    {
        if (!unlockButtonPrefab.IsAlive())
        {
            Log.Warning("The HUD has no unlock button template: the locked item gets no button.", this);
            return null;
        }

        UIItemUnlockButton button = Instantiate(unlockButtonPrefab!, unlockItemUIRoot.OrNull() ?? transform);
        button.sceneObject.SetActive(true);
        return button;
    }

    /// <summary>Shows the after-interstitial native panel when the remote configuration allows it.</summary>
    public void ShowNativeInter()
    {
        if (Remote()?.use_native_inter == true && native_inter.IsAlive())
        {
            native_inter!.SetActive(true);
        }
    }

    /// <summary>Hides both native panels half a real second later (a paused game does not hold them).</summary>
    public void HideNativeInterDelay() => StartCoroutine(After(HideNativeInterSeconds, HideNativeInter));

    /// <summary>Hides both native panels, brings the banner back and restarts the interstitial timer.</summary>
    public void HideNativeInter()
    {
        SetShown(native_inter, false);
        SetShown(native_full, false);
        if (AdManager.Exists && AdManager.Instance is { } ads)
        {
            ads.ShowBanner();
            ads.ResetIntersitialTime();
        }
    }

    /// <summary>Hides the start-up native panel one real second later.</summary>
    public void ClickNativeFull() => StartCoroutine(After(HideNativeFullSeconds, HideNativeFull));

    /// <summary>Hides the start-up native panel.</summary>
    public void HideNativeFull() => SetShown(native_full, false);

    /// <summary>Shows the start-up native panel when the remote configuration asks for it.</summary>
    public void ShowNativeFull()
    {
        if (Remote()?.use_native_full == true && native_full.IsAlive())
        {
            native_full!.SetActive(true);
        }
    }

    /// <summary>Shows the second-day native items when the remote configuration asks for them, hides them otherwise.</summary>
    public void ShowNativeCheat() => ShowItems(NativeCheats, Remote()?.use_native_d2 == true);

    /// <summary>Shows the first-day native items when the remote configuration asks for them, hides them otherwise.</summary>
    public void ShowNativeNormal() => ShowItems(NativeItems, Remote()?.use_native_d1 == true);

    /// <inheritdoc/>
    protected override void Awake()
    {
        Slot.Set(this);
        AdLinks.SetNativeInterstitial(this);
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        ShowNativeFull();
        ShowNativeCheat();
        ShowNativeNormal();
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        Slot.ClearIf(this);
        if (ReferenceEquals(AdLinks.NativeInterstitial, this))
        {
            AdLinks.SetNativeInterstitial<UIManager>(null);
        }
    }

    // A faded-out HUD also lets touches through, so its unseen buttons cannot be pressed while a character is steered.
    private void SetHud(float alpha)
    {
        if (root.IsAlive())
        {
            root!.alpha = alpha;
            root.blocksRaycasts = alpha > 0f;
        }
    }

    private static FirebaseRemoteConfigs? Remote() => FirebaseRemoteConfigs.Exists ? FirebaseRemoteConfigs.Instance : null;

    private static void ShowItems(NativeAdsItem[]? items, bool show)
    {
        foreach (NativeAdsItem item in items ?? [])
        {
            if (item.IsAlive())
            {
                item.sceneObject.SetActive(show);
            }
        }
    }

    private static void SetShown(SceneObject? so, bool shown)
    {
        if (so.IsAlive())
        {
            so!.SetActive(shown);
        }
    }

    private static IEnumerator After(float seconds, Action then)
    {
        yield return new WaitForSecondsRealtime(seconds);
        then();
    }
}
