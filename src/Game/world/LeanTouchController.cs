using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Game.Damage;
using Game.Items;
using Game.UI;

namespace Game.World;

/// <summary>
/// Links the Sandbox's touch input to the world: a tap opens the actions of the object the finger selected or
/// spawns the catalogue's selection at the tapped point, the camera does not pan or zoom while an object is held,
/// and a held bomb let go with a flick is armed to go off at its next collision. Its three handlers are bound to
/// the scene's selection and tap components.
/// </summary>
public sealed class LeanTouchController : Behaviour
{
    /// <summary>Written after the selected object's name when a finger selects it.</summary>
    public const string SelectedLogSuffix = " Setobject select ";

    /// <summary>Pans the camera with fingers.</summary>
    public CameraDrag? leanDragCamera;

    /// <summary>Zooms the camera with two fingers (or the wheel).</summary>
    public CameraPinch? leanPinchCamera;

    /// <summary>Selects the object under a finger; what it holds selected freezes the camera.</summary>
    public SelectByFinger? leanSelectByFinger;

    /// <summary>Kept with the authored data; nothing reads it.</summary>
    public bool onTouchToSelectedObject;

    /// <summary>The object the finger selected last, until the tap that follows is handled.</summary>
    [NonSerialized]
    public SceneObject? cacheSelectedObj;

    /// <summary>The primary finger's point on the plane z = 0 in the last frame it was held.</summary>
    [NonSerialized]
    public Vector3 startPos;

    /// <summary>The primary finger's point on the plane z = 0 where it was let go.</summary>
    [NonSerialized]
    public Vector3 endPos;

    /// <summary>The least move, in world units, between the last held frame and the release that arms a bomb.</summary>
    public float distanceToTriggerBomb = 0.05f;

    /// <summary>A finger selected <paramref name="select"/>.</summary>
    public void OnSelectedObject(TouchSelectable select)
    {
        cacheSelectedObj = select.sceneObject;
        Log.Info(cacheSelectedObj + SelectedLogSuffix, this);
    }

    /// <summary>A finger touched down on nothing selectable.</summary>
    public void OnSelectNothing()
    {
        cacheSelectedObj = null;
        TouchLinks.ActionPanel?.HidePanel();
    }

    /// <summary>
    /// A finger tapped at <paramref name="pos"/> on the world plane. With other fingers on the screen nothing
    /// happens; a tap on a selected object opens its actions and clears the catalogue's selection; any other tap
    /// above y = 0 spawns the catalogue's selection there.
    /// </summary>
    public void OnFingerTapWorld(Vector3 pos)
    {
        if (FingerTouch.Fingers.Count > 1)
        {
            return;
        }

        if (cacheSelectedObj.IsAlive())
        {
            TouchLinks.ActionPanel?.ShowActionPanel(cacheSelectedObj!);
            UIItemPanelManager.Instance?.Deselect();
        }
        else
        {
            if (pos.Y > 0f)
            {
                SpawnManager.Instance?.Spawn(pos);
            }

            TouchLinks.ActionPanel?.HidePanel();
        }

        cacheSelectedObj = null;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        // Fingers added by hand are never added, so a held object leaves the camera without fingers.
        bool held = leanSelectByFinger.OrNull() is { } selector && selector.Selectables.Count > 0;
        FingerFilterMode mode = held ? FingerFilterMode.ManuallyAddedFingers : FingerFilterMode.AllFingers;
        if (leanDragCamera.OrNull() is { } drag)
        {
            drag.Use.Filter = mode;
        }

        if (leanPinchCamera.OrNull() is { } pinch)
        {
            pinch.Use.Filter = mode;
        }

        if (!cacheSelectedObj.IsAlive())
        {
            // A selected object that was destroyed (cleared, blown up) is let go, so it is not kept in memory
            // until the next touch.
            cacheSelectedObj = null;
            return;
        }

        if (Primary() is not { } finger || Camera.main is not { } cam)
        {
            return;
        }

        Vector3 world = cam.ScreenToWorldPoint(new Vector3(finger.ScreenPosition, -cam.transform.position.Z));
        if (!finger.Up)
        {
            startPos = world;
            return;
        }

        endPos = world;
        if (Vector2.Distance(new Vector2(startPos.X, startPos.Y), new Vector2(endPos.X, endPos.Y)) >= distanceToTriggerBomb
            && cacheSelectedObj!.GetComponent<OnCollisionCheck>() is { } check
            && cacheSelectedObj.GetComponent<Bomb>() is { } bomb)
        {
            check.onCollision = () =>
            {
                if (bomb.IsAlive())
                {
                    bomb.Explore();
                }
            };
        }
    }

    // The first touch: finger 0 (the left button), also in the frame it is lifted.
    private static Finger? Primary()
    {
        foreach (Finger f in FingerTouch.Fingers)
        {
            if (f.Index == 0)
            {
                return f;
            }
        }

        return null;
    }
}
