using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Game.Ads;
using Game.Frame;

namespace Game.UI;

/// <summary>
/// The floating button over an ad-locked world item, made by <see cref="UIManager.SpawnUnlockButton"/> under the
/// HUD's unlock root. It follows the item's attach point on the screen and counts down, in its "TimerText" child,
/// the game time left until the item unlocks by itself; a tap asks the item for its rewarded ad. It goes with its
/// target.
/// </summary>
public class UIItemUnlockButton : Behaviour
{
    /// <summary>The name of the child whose text shows the countdown.</summary>
    public const string TimerTextName = "TimerText";

    /// <summary>The countdown's format: minutes and seconds, two digits each.</summary>
    public const string CountdownFormat = "{1:D2}:{2:D2}";

    /// <summary>The item unlocks once less than this many seconds remain.</summary>
    public const float UnlockWithin = 0.5f;

    /// <summary>The point the button follows: the locked item's attach point.</summary>
    public Transform? target;

    private Camera? cam;
    private RectTransform? rectT;
    private RectTransform? canvasRect;
    private Canvas? canvas;
    private Text? timerText;
    private Action? onClick;
    private TimeSpan t;
    private ItemAdsLocked? tempItemCheck;
    private string timeUnlock = string.Empty;

    /// <summary>The countdown text of the last frame ("" before the first, or without a lock).</summary>
    public string TimeUnlock => timeUnlock;

    /// <summary>The remaining time of the last frame.</summary>
    public TimeSpan Remaining => t;

    /// <summary>The countdown text of <paramref name="remaining"/>; no negative times are shown.</summary>
    public static string FormatCountdown(TimeSpan remaining)
    {
        TimeSpan shown = remaining < TimeSpan.Zero ? TimeSpan.Zero : remaining;
        return string.Format(CultureInfo.InvariantCulture, CountdownFormat, shown.Hours, shown.Minutes, shown.Seconds, shown.Milliseconds);
    }

    /// <summary>
    /// A world position as a point of <paramref name="rect"/>'s local units (origin at its pivot), through
    /// <paramref name="camera"/>; an overlay canvas takes the screen point without a camera. Null without a camera.
    /// </summary>
    public static Vector2? WorldToCanvasPosition(Canvas? canvasOf, RectTransform rect, Camera? camera, Vector3 position)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (camera is null)
        {
            return null;
        }

        Vector3 screen = camera.WorldToScreenPoint(position);
        Camera? through = canvasOf is null || canvasOf.renderMode == RenderMode.ScreenSpaceOverlay ? null : camera;
        return RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(screen.X, screen.Y), through, out Vector2 local) ? local : null;
    }

    /// <summary>Sets what the button follows and what a tap does.</summary>
    public void Init(Transform? followed, Action? tap)
    {
        target = followed;
        onClick = tap;
    }

    /// <summary>The tap, bound to the button in the template.</summary>
    public void OnClick() => onClick?.Invoke();

    /// <inheritdoc/>
    protected override void Start()
    {
        cam = Camera.main;
        rectT = GetComponent<RectTransform>();
        canvas = GetComponentInParent<Canvas>();
        canvasRect = canvas.IsAlive() ? canvas!.GetComponent<RectTransform>() : null;
        timerText = HandleFindObject.FindObjectInChild(transform, TimerTextName)?.GetComponent<Text>();
        if (timerText is null)
        {
            Log.Warning("The unlock button has no \"" + TimerTextName + "\" text; its countdown is not shown.", this);
        }
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!target.IsAlive())
        {
            Destroy(sceneObject);
            return;
        }

        Place(target!);
        tempItemCheck = LockOf(target!);
        if (tempItemCheck is null)
        {
            return;
        }

        double remaining = (int)tempItemCheck.timeToUnlock - Time.timeAsDouble;
        t = TimeSpan.FromSeconds(remaining);
        timeUnlock = FormatCountdown(t);
        if (timerText.IsAlive())
        {
            timerText!.text = timeUnlock;
        }

        if (remaining < UnlockWithin)
        {
            tempItemCheck.Unlock();
        }
    }

    // The lock sits on the item's root, which the authored attach point is a child or grandchild of; an item
    // without an attach point is followed by its root itself.
    private static ItemAdsLocked? LockOf(Transform followed)
    {
        Transform? at = followed;
        for (int up = 0; up <= 2 && at is not null; up++, at = at.parent)
        {
            if (at.sceneObject.GetComponent<ItemAdsLocked>() is { } found && found.IsAlive())
            {
                return found;
            }
        }

        return null;
    }

    private void Place(Transform followed)
    {
        cam ??= Camera.main;
        if (rectT is null || canvasRect is null || WorldToCanvasPosition(canvas, canvasRect, cam, followed.position) is not Vector2 at)
        {
            return;
        }

        rectT.anchoredPosition = at;
    }
}
