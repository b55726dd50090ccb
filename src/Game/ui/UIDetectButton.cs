using Engine.Core;
using Engine.Input;
using Engine.UI;
using Game.Frame;

namespace Game.UI;

/// <summary>
/// Plays the click sound when a touch begins on a button: one click per touch, on the topmost button under it,
/// however many buttons are stacked there.
/// </summary>
public sealed class UIDetectButton : Behaviour
{
    /// <summary>The canvas's ray caster the touches are cast against; without one, every canvas of the scene.</summary>
    public GraphicRaycaster? raycaster;

    /// <summary>The scene's event system.</summary>
    public EventSystem? eventSystem;

    /// <summary>The last pointer event built.</summary>
    public PointerEventData? pointer;

    /// <summary>How many touches have played the click so far.</summary>
    public int clicksPlayed;

    private readonly List<RaycastResult> hits = [];

    /// <summary>The button nearest the viewer among <paramref name="hits"/> (topmost first), or null.</summary>
    public static Button? FirstButton(IEnumerable<RaycastResult> hits)
    {
        foreach (RaycastResult hit in hits)
        {
            if (hit.sceneObject.IsAlive() && hit.sceneObject!.GetComponent<Button>() is { } button)
            {
                return button;
            }
        }

        return null;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        foreach (Finger finger in FingerTouch.Fingers)
        {
            if (finger.Phase != FingerPhase.Began)
            {
                continue;
            }

            pointer = new PointerEventData { position = finger.ScreenPosition };
            hits.Clear();
            if (raycaster.IsAlive())
            {
                raycaster!.Raycast(pointer, hits);
            }
            else
            {
                EventSystem.RaycastAll(pointer, hits);
            }

            Log.Info("My Log touch");
            if (FirstButton(hits) is not null && AudioManager.instance is { } audio)
            {
                audio.PlayClickSound();
                clicksPlayed++;
            }
        }
    }
}
