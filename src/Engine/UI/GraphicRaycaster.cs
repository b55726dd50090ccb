using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Lets the graphics of a canvas catch ray casts (touches, clicks). A canvas without an enabled raycaster blocks
/// nothing: touches pass through it to whatever lies below, and to the world. A nested canvas without a raycaster
/// of its own uses the nearest one above it.
/// </summary>
public sealed class GraphicRaycaster : Behaviour
{
    /// <summary>Whether graphics facing away (turned more than 90 degrees about x or y) are skipped.</summary>
    public bool ignoreReversedGraphics = true;

    /// <summary>The canvas on the same object.</summary>
    public Canvas? canvas => sceneObject.GetComponent<Canvas>();

    /// <summary>Adds the hits of this raycaster's graphics under <paramref name="eventData"/>'s position, topmost first.</summary>
    public void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList) =>
        Raycast(eventData.position, resultAppendList);

    /// <summary>Adds the hits of this raycaster's graphics under a screen point, topmost first.</summary>
    public void Raycast(Vector2 screenPoint, List<RaycastResult> resultAppendList)
    {
        foreach (RaycastResult r in UIModule.Current.RaycastAll(screenPoint))
        {
            if (ReferenceEquals(r.module, this))
            {
                resultAppendList.Add(r);
            }
        }
    }
}
