using System.Collections;
using System.Globalization;
using Engine.Core;
using Engine.Tween;
using Engine.UI;

namespace Game.UI;

/// <summary>
/// A countdown ring that holds back a close control for a few seconds: the seconds left count down in its text
/// while the ring fills, then the ring goes and the close control shows. It counts real seconds, so a paused
/// game never strands the panel it sits on.
/// </summary>
public sealed class CircleDelay : Behaviour
{
    /// <summary>Seconds before the close control shows.</summary>
    public int timeDelay = 4;

    /// <summary>Shows the seconds left.</summary>
    public Text? timeText;

    /// <summary>The ring, filled over the delay.</summary>
    public Image? circleImg;

    /// <summary>The close control revealed at the end.</summary>
    public SceneObject? closeObject;

    /// <summary>Seconds left.</summary>
    public int currentTime;

    private Tween? fill;
    private Coroutine? countdown;

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        Shown(closeObject, false);
        Shown(circleImg.OrNull()?.sceneObject, true);
        currentTime = timeDelay;
        ShowTime();
        if (circleImg.IsAlive())
        {
            circleImg!.fillAmount = 0f;
            fill?.Kill();
            fill = circleImg.TweenFillAmount(1f, Math.Max(timeDelay, 0)).SetEase(Ease.Linear).SetUpdate(true);
        }

        countdown = StartCoroutine(Count());
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        fill?.Kill();
        fill = null;
        if (countdown is not null)
        {
            StopCoroutine(countdown);
            countdown = null;
        }
    }

    private IEnumerator Count()
    {
        while (currentTime > 0)
        {
            yield return new WaitForSecondsRealtime(1f);
            currentTime--;
            ShowTime();
        }

        Shown(closeObject, true);
        Shown(circleImg.OrNull()?.sceneObject, false);
        countdown = null;
    }

    private void ShowTime()
    {
        if (timeText.IsAlive())
        {
            timeText!.text = currentTime.ToString(CultureInfo.InvariantCulture);
        }
    }

    private static void Shown(SceneObject? so, bool shown)
    {
        if (so.IsAlive())
        {
            so!.SetActive(shown);
        }
    }
}
