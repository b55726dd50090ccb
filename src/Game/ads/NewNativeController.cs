using System.Collections;
using Engine.Animation;
using Engine.Core;
using Engine.UI;

namespace Game.Ads;

/// <summary>
/// Runs a native-ad panel or pop-up: shows the start-up or the in-play variant, holds its close buttons back for a
/// countdown and plays the pop-up's "isOn" animation. The countdown and the delayed close count real seconds, so a
/// panel opened while the game is paused can still be closed. Its calls are bound to the panel's buttons and events.
/// </summary>
public sealed class NewNativeController : Behaviour
{
    /// <summary>The name of the pop-up animator's parameter.</summary>
    public const string IsOnParameter = "isOn";

    /// <summary>Real seconds from a close to the target's hiding.</summary>
    public const float CloseDelaySeconds = 0.3f;

    /// <summary>The close buttons, usable once the countdown ends.</summary>
    public Button? closeNative;

    /// <inheritdoc cref="closeNative"/>
    public Button? closeNative2;

    /// <summary>Seconds left of the countdown.</summary>
    public float currentcdTime;

    /// <summary>Seconds the countdown lasts.</summary>
    public float cdTime = 3f;

    /// <summary>The texts showing the seconds left, then "X".</summary>
    public Text? cdText;

    /// <inheritdoc cref="cdText"/>
    public Text? cdText2;

    /// <summary>The variant shown at start-up.</summary>
    public SceneObject? nativeLoad;

    /// <summary>The variant shown during play.</summary>
    public SceneObject? nativeInter;

    /// <summary>The pop-up, whose animator has the bool "isOn".</summary>
    public SceneObject? nativePopup;

    /// <summary>Shows one variant, starts the countdown with both close buttons held back, closes the pop-up and hides the banner.</summary>
    public void Init(bool isLoadGamePlay)
    {
        SetActive(nativeLoad, isLoadGamePlay);
        SetActive(nativeInter, !isLoadGamePlay);
        SetInteractable(false);
        currentcdTime = cdTime;
        PopupAnimator()?.SetBool(IsOnParameter, false);
        Banner(false);
    }

    /// <summary>Hides <paramref name="target"/> 0.3 real seconds later and brings the banner back.</summary>
    public void DelayClose(SceneObject? target) => StartCoroutine(CloseLater(target));

    /// <summary>Shows the pop-up and plays its opening.</summary>
    public void ActiveNativePopup()
    {
        SetActive(nativePopup, true);
        PopupAnimator()?.SetBool(IsOnParameter, true);
    }

    /// <summary>Plays the pop-up's closing.</summary>
    public void DisableNativePopup() => PopupAnimator()?.SetBool(IsOnParameter, false);

    /// <inheritdoc/>
    protected override void Update()
    {
        if (AdLinks.Loading?.isLoadingScreen == true)
        {
            return;
        }

        if (currentcdTime > 0f)
        {
            currentcdTime -= Time.unscaledDeltaTime;
            SetTexts(((int)MathF.Max(currentcdTime, 0f)).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        if (currentcdTime <= 0f)
        {
            SetInteractable(true);
            SetTexts("X");
        }
    }

    private static void SetActive(SceneObject? target, bool active)
    {
        if (target.IsAlive())
        {
            target!.SetActive(active);
        }
    }

    private static void Banner(bool show)
    {
        if (AdManager.Exists)
        {
            if (show)
            {
                AdManager.Instance!.ShowBanner();
            }
            else
            {
                AdManager.Instance!.HideBanner();
            }
        }
    }

    private IEnumerator CloseLater(SceneObject? target)
    {
        yield return new WaitForSecondsRealtime(CloseDelaySeconds);
        SetActive(target, false);
        Banner(true);
    }

    private Animator? PopupAnimator() => nativePopup.IsAlive() ? nativePopup!.GetComponent<Animator>() : null;

    private void SetInteractable(bool on)
    {
        foreach (Button? b in new[] { closeNative, closeNative2 })
        {
            if (b.IsAlive())
            {
                b!.interactable = on;
            }
        }
    }

    private void SetTexts(string text)
    {
        foreach (Text? t in new[] { cdText, cdText2 })
        {
            if (t.IsAlive())
            {
                t!.text = text;
            }
        }
    }
}
