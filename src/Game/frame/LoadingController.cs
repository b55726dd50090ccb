using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Game.Frame;

/// <summary>
/// The start-up overlay: a canvas with a progress bar that covers the window and catches touches while it is
/// shown, and fades out once the first scene is ready. Kept across scene loads.
/// </summary>
public sealed class LoadingController : Behaviour
{
    /// <summary>The bar's width at full progress, in canvas units.</summary>
    public const float BarWidth = 960f;

    private static readonly InstanceSlot<LoadingController> registered = new();

    /// <summary>The progress bar; its width is the progress times <see cref="BarWidth"/>.</summary>
    public RectTransform? fillBar;

    /// <summary>The overlay's opacity.</summary>
    public CanvasGroup? canvasGroup;

    /// <summary>How long a fade takes, in seconds of game time.</summary>
    public float fadeTime = 0.5f;

    /// <summary>The fade under way, if any.</summary>
    public Coroutine? routine;

    /// <summary>While enabled, the overlay catches touches.</summary>
    public GraphicRaycaster? raycaster;

    /// <summary>The last overlay made in this run; null when none is alive.</summary>
    public static LoadingController? Instance => registered.Value;

    /// <summary>Shows the overlay at full opacity, catching touches.</summary>
    public void Show()
    {
        SetRaycasts(true);
        SetAlpha(1f);
        sceneObject.SetActive(true);
    }

    /// <summary>Hides the overlay at once.</summary>
    public void Hide()
    {
        SetAlpha(0f);
        sceneObject.SetActive(false);
    }

    /// <summary>Sets the bar to <paramref name="value"/> (clamped to 0..1) of its full width; its height stays.</summary>
    public void UpdateLoadingBar(float value)
    {
        if (fillBar.IsAlive())
        {
            fillBar!.sizeDelta = new Vector2(MathEx.Clamp01(value) * BarWidth, fillBar.sizeDelta.Y);
        }
    }

    /// <summary>Fades the overlay out; touches pass through once it has gone.</summary>
    public void FadeOut() => FadeTo(0f);

    /// <summary>Fades the overlay in.</summary>
    public void FadeIn() => FadeTo(1f);

    /// <inheritdoc/>
    protected override void Awake()
    {
        registered.Set(this);
        DontDestroyOnLoad(sceneObject);
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        // Made hidden (nothing loads at start): it waits, switched off, for its first Show.
        if (canvasGroup.IsAlive() && canvasGroup!.alpha <= 0f && !(raycaster.IsAlive() && raycaster!.enabled))
        {
            sceneObject.SetActive(false);
        }
    }

    private void FadeTo(float target)
    {
        if (routine is not null)
        {
            StopCoroutine(routine);
            routine = null;
        }

        if (fadeTime > 0f && sceneObject.activeInHierarchy)
        {
            routine = StartCoroutine(Fade(target));
        }
        else
        {
            Finish(target);
        }
    }

    private IEnumerator Fade(float target)
    {
        float a0 = canvasGroup.IsAlive() ? canvasGroup!.alpha : 1f;
        float i = 0f;
        while (i < fadeTime)
        {
            i += Time.deltaTime;
            SetAlpha(a0 + (MathEx.Clamp01(i / fadeTime) * (target - a0)));
            yield return null;
        }

        routine = null;
        Finish(target);
    }

    // A finished fade stands at its target; faded out, the overlay goes, so nothing stays drawn over the next
    // screen while touches pass through it.
    private void Finish(float target)
    {
        SetRaycasts(false);
        SetAlpha(target);
        if (target <= 0f)
        {
            sceneObject.SetActive(false);
        }
    }

    private void SetRaycasts(bool on)
    {
        if (raycaster.IsAlive())
        {
            raycaster!.enabled = on;
        }
    }

    private void SetAlpha(float alpha)
    {
        if (canvasGroup.IsAlive())
        {
            canvasGroup!.alpha = alpha;
        }
    }
}
