using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Places the active children of its element (those without <see cref="LayoutElement.ignoreLayout"/>) inside
/// the element's rectangle less <see cref="padding"/>, aligned by <see cref="childAlignment"/>. Children are
/// given top-left anchors; their sizes stay theirs unless the group controls them. Layout runs once per frame
/// and whenever rectangles change; <see cref="Canvas.ForceUpdateCanvases"/> runs it at once.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    /// <summary>Room left free inside the edges.</summary>
    public RectOffset padding = new();

    /// <summary>Where the children sit when they take less room than there is.</summary>
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    /// <summary>The rectangle transform of the group's element.</summary>
    public RectTransform rectTransform => sceneObject.GetComponent<RectTransform>() ?? sceneObject.AddComponent<RectTransform>();

    /// <summary>The size the group wants along an axis for its current children.</summary>
    public abstract float GetPreferredSize(RectAxis axis);

    /// <summary>Places the children.</summary>
    internal abstract void Arrange();

    /// <summary>The children that take part in layout, in sibling order.</summary>
    internal List<RectTransform> LayoutChildren()
    {
        var list = new List<RectTransform>();
        Transform t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            SceneObject so = t.GetChild(i).sceneObject;
            if (!so.activeSelf || so.GetComponent<RectTransform>() is not RectTransform rt)
            {
                continue;
            }

            if (so.GetComponent<LayoutElement>() is LayoutElement le && le.enabled && le.ignoreLayout)
            {
                continue;
            }

            list.Add(rt);
        }

        return list;
    }

    /// <summary>Puts a child with its top-left corner at (<paramref name="x"/>, <paramref name="yFromTop"/>) of the group's rectangle, at the given size.</summary>
    internal static void Place(RectTransform child, float x, float yFromTop, float width, float height)
    {
        Vector2 pivot = child.pivot;
        var pos = new Vector2(x + (pivot.X * width), -(yFromTop + ((1f - pivot.Y) * height)));
        child.SetLayout(new Vector2(0f, 1f), new Vector2(0f, 1f), pos, new Vector2(width, height));
    }

    /// <inheritdoc/>
    protected internal override void OnEnable() => UIModule.MarkDirty();

    /// <inheritdoc/>
    protected internal override void OnDisable() => UIModule.MarkDirty();
}
