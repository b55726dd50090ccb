using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Game.UI;

/// <summary>
/// One toast view: a panel with a message that stays for a while and then fades out, all on unscaled time so
/// that a slowed or paused game does not hold it on screen. The panel grows with its message, up to
/// <see cref="maxWidth"/>, and wraps longer messages onto more lines.
/// </summary>
public sealed class Toast : Behaviour
{
    /// <summary>Seconds the fade-out takes; 0 or less hides the toast at once when its time is up.</summary>
    public float fadeDuration = 0.35f;

    /// <summary>The message.</summary>
    public Text? text;

    /// <summary>A copy of the message drawn a little lower, behind it, in a dark colour; optional.</summary>
    public Text? shadow;

    /// <summary>Fades the whole view.</summary>
    public CanvasGroup? canvasGroup;

    /// <summary>Space between the panel's edge and the message, in canvas units (x left and right, y top and bottom).</summary>
    public Vector2 padding = new(28f, 14f);

    /// <summary>Narrowest panel, in canvas units.</summary>
    public float minWidth = 160f;

    /// <summary>Widest panel, in canvas units; longer messages wrap.</summary>
    public float maxWidth = 900f;

    /// <summary>Lowest panel, in canvas units (keeps the rounded corners whole).</summary>
    public float minHeight = 60f;

    private Coroutine? routine;

    // The view was showing when something above it was hidden, which ended its routine; it must not come back
    // with the stale message and stay for good when that parent shows again.
    private bool interrupted;

    /// <summary>True from <see cref="Show"/> until the toast is hidden.</summary>
    public bool IsShowing { get; private set; }

    /// <summary>Shows <paramref name="msg"/> at full opacity for <paramref name="showDuration"/> seconds of unscaled time, then fades it out.</summary>
    public void Show(string msg, float showDuration)
    {
        interrupted = false;
        IsShowing = true;
        sceneObject.SetActive(true);
        SetText(msg);
        if (canvasGroup is not null)
        {
            canvasGroup.alpha = 1f;
        }

        StopRoutine();
        if (!sceneObject.activeInHierarchy)
        {
            // Something above the view is hidden: nothing can be seen or timed now, so the message is dropped.
            IsShowing = false;
            interrupted = true;
            return;
        }

        routine = StartCoroutine(FadeRoutine(Sanitize(showDuration), 0f, fadeDuration));
    }

    /// <summary>Hides a showing toast at once; a toast that is not showing is left as it is.</summary>
    public void ForceStop()
    {
        if (!IsShowing)
        {
            return;
        }

        StopRoutine();
        Hide();
    }

    /// <summary>Sets the message (and its shadow) and sizes the panel to it.</summary>
    public void SetText(string msg)
    {
        msg ??= string.Empty;
        if (text is not null)
        {
            text.text = msg;
        }

        if (shadow is not null)
        {
            shadow.text = msg;
        }

        FitToText();
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        if (IsShowing && sceneObject.activeSelf)
        {
            // A parent went inactive under a showing toast: its routine has ended with it.
            IsShowing = false;
            interrupted = true;
            routine = null;
        }
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        if (interrupted)
        {
            interrupted = false;
            if (canvasGroup is not null)
            {
                canvasGroup.alpha = 0f;
            }

            IsShowing = true;
            routine = StartCoroutine(FadeRoutine(0f, 0f, 0f));
        }
    }

    /// <summary>Waits <paramref name="showDuration"/> real seconds, fades the group's alpha to <paramref name="target"/> over <paramref name="fadeTime"/>, then hides the view.</summary>
    private IEnumerator FadeRoutine(float showDuration, float target, float fadeTime)
    {
        yield return new WaitForSecondsRealtime(showDuration);
        if (!(fadeTime > 0f))
        {
            Hide();
            yield break;
        }

        float a0 = canvasGroup?.alpha ?? 1f;
        float t = 0f;
        while (t < fadeTime)
        {
            t += Time.unscaledDeltaTime;
            if (canvasGroup is not null)
            {
                canvasGroup.alpha = a0 + (MathEx.Clamp01(t / fadeTime) * (target - a0));
            }

            yield return null;
        }

        Hide();
    }

    private void Hide()
    {
        routine = null;
        IsShowing = false;
        sceneObject.SetActive(false);
    }

    private void StopRoutine()
    {
        if (routine is not null)
        {
            StopCoroutine(routine);
            routine = null;
        }
    }

    // Grows the panel with the message: one line up to the widest panel, wrapped lines beyond it.
    private void FitToText()
    {
        RectTransform? rt = sceneObject.GetComponent<RectTransform>();
        if (rt is null || text is null)
        {
            return;
        }

        float widest = MathF.Max(maxWidth, minWidth);
        float width = Math.Clamp(text.preferredWidth + (2f * padding.X) + 2f, minWidth, widest);
        rt.sizeDelta = new Vector2(width, rt.sizeDelta.Y);
        float height = MathF.Max(minHeight, text.preferredHeight + (2f * padding.Y));
        rt.sizeDelta = new Vector2(width, height);
    }

    // Waits that are not a number would never end; negative ones are no wait.
    private static float Sanitize(float seconds) => float.IsNaN(seconds) || seconds < 0f ? 0f : seconds;
}
