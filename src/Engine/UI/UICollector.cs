/*
 * Flattens the enabled canvases into an ordered list of drawing layers and finds which graphics in
 * them lie under a screen point. Collect starts a Walk at each root canvas, and Walk goes down the
 * hierarchy, adding one entry per graphic with the alpha, blocking, clip and raycaster in force
 * there. UIModule paints the sorted result from front to back of the list, while Raycast reads the
 * same list backwards, so what is drawn last is hit first. Nothing is kept between calls, and
 * layout must be up to date beforehand; UIModule runs UpdateLayout first in both cases.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>A graphic as the canvas walk found it: what it inherits from the objects above it.</summary>
internal readonly record struct UIEntry(Graphic Graphic, float Alpha, bool Blocks, Rect? Clip, GraphicRaycaster? Raycaster);

/// <summary>One drawing layer: a root canvas, or a nested canvas that overrides sorting, with its graphics in draw order.</summary>
internal sealed class UILayer(Canvas canvas, int sortingOrder, long sequence)
{
    public Canvas Canvas { get; } = canvas;

    public int SortingOrder { get; } = sortingOrder;

    /// <summary>
    /// Breaks ties between layers of equal sorting order; the lower value is drawn first.
    /// </summary>
    public long Sequence { get; } = sequence;

    public List<UIEntry> Entries { get; } = new();
}

/// <summary>
/// Walks the canvases into drawing layers, in the order they are drawn: layers by sorting order (ties in the
/// order the canvases were enabled, nested layers after the layer they sit in), graphics in hierarchy order.
/// On the way down it multiplies canvas-group alphas, combines their raycast blocking, and intersects the
/// clipping rectangles of <see cref="RectMask2D"/>s.
/// </summary>
internal static class UICollector
{
    public static List<UILayer> Collect(IReadOnlyList<Canvas> canvases)
    {
        var layers = new List<UILayer>();
        long seq = 0;
        foreach (Canvas c in canvases.OrderBy(c => c.registration))
        {
            // Nested canvases are passed over here because Walk reaches them from their root.
            if (c.IsDestroyed || !c.isActiveAndEnabled || !c.isRootCanvas)
            {
                continue;
            }

            // The wide step leaves room for nested layers between two roots: the first root gets
            // 0, a single nested layer in it gets 0 + 2 = 2, and the next root gets 2,000,000.
            var layer = new UILayer(c, c.sortingOrder, seq++ * 1_000_000);
            layers.Add(layer);
            Walk(c.transform, c, layer, layers, ref seq, 1f, true, null, c.sceneObject.GetComponent<GraphicRaycaster>());
        }

        // Stable: equal orders keep the walk's order.
        return layers.OrderBy(l => l.SortingOrder).ThenBy(l => l.Sequence).ToList();
    }

    /// <summary>Every hit under a screen point, topmost first.</summary>
    public static List<RaycastResult> Raycast(List<UILayer> layers, Vector2 screenPoint)
    {
        var hits = new List<RaycastResult>();
        for (int li = layers.Count - 1; li >= 0; li--)
        {
            UILayer layer = layers[li];
            for (int i = layer.Entries.Count - 1; i >= 0; i--)
            {
                UIEntry e = layer.Entries[i];
                if (!e.Blocks || e.Raycaster is null || !e.Raycaster.isActiveAndEnabled || !e.Graphic.raycastTarget)
                {
                    continue;
                }

                if (e.Clip is Rect clip && !clip.Contains(screenPoint))
                {
                    continue;
                }

                if (e.Raycaster.ignoreReversedGraphics && Reversed(e.Graphic.transform))
                {
                    continue;
                }

                // With sync off the test relies on transforms that the layout pass has already
                // written.
                if (!e.Graphic.HitTest(screenPoint, sync: false))
                {
                    continue;
                }

                hits.Add(new RaycastResult
                {
                    sceneObject = e.Graphic.sceneObject,
                    graphic = e.Graphic,
                    canvas = layer.Canvas,
                    module = e.Raycaster,
                    screenPosition = screenPoint,
                    sortingOrder = layer.SortingOrder,
                    depth = i,
                });
            }
        }

        return hits;
    }

    /// <summary>
    /// The matrix turns the local z axis without its translation; a half turn about y gives Z = -1,
    /// so the graphic faces away.
    /// </summary>
    private static bool Reversed(Transform t)
    {
        Vector3 normal = Vector3.TransformNormal(Vector3.UnitZ, t.localToWorldMatrix);
        return normal.Z < 0f;
    }

    /// <summary>
    /// The inherited values are passed by value, so a change made here reaches this object and its
    /// descendants but not its siblings. Only seq and the layers list are shared by the whole walk.
    /// </summary>
    private static void Walk(Transform t, Canvas root, UILayer layer, List<UILayer> layers, ref long seq, float alpha, bool blocks, Rect? clip, GraphicRaycaster? raycaster)
    {
        SceneObject so = t.sceneObject;
        if (!so.activeInHierarchy || so.IsDestroyed)
        {
            return;
        }

        // Graphics are held back until all components are seen, so a group, mask or nested canvas
        // listed after a graphic on the same object still applies to it. The list is allocated
        // only for a second graphic.
        Graphic? single = null;
        List<Graphic>? more = null;
        foreach (Component comp in so.components)
        {
            switch (comp)
            {
                case Canvas nested when !ReferenceEquals(nested, root) && nested.enabled:
                    if (so.GetComponent<GraphicRaycaster>() is GraphicRaycaster own)
                    {
                        raycaster = own;
                    }

                    // Without the override, the nested canvas's graphics stay in the surrounding
                    // layer.
                    if (nested.overrideSorting)
                    {
                        layer = new UILayer(nested, nested.sortingOrder, layer.Sequence + ++seq);
                        layers.Add(layer);
                    }

                    break;
                case CanvasGroup g when g.enabled:
                    // A group of 0.5 under another of 0.5 gives 0.25, or 0.5 if it ignores its
                    // parents.
                    alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
                    blocks = g.ignoreParentGroups ? g.blocksRaycasts : blocks && g.blocksRaycasts;
                    break;
                case RectMask2D m when m.enabled && so.GetComponent<RectTransform>() is RectTransform mrt:
                    Rect r = mrt.GetScreenRect();
                    clip = clip is Rect c0 ? Rect.Intersect(c0, r) : r;
                    break;
                case Graphic gr when gr.enabled && !gr.IsDestroyed:
                    if (single is null)
                    {
                        single = gr;
                    }
                    else
                    {
                        (more ??= new List<Graphic>()).Add(gr);
                    }

                    break;
            }
        }

        if (single is not null)
        {
            layer.Entries.Add(new UIEntry(single, alpha, blocks, clip, raycaster));
            if (more is not null)
            {
                foreach (Graphic g in more)
                {
                    layer.Entries.Add(new UIEntry(g, alpha, blocks, clip, raycaster));
                }
            }
        }

        // Children come after the object's own graphics, so they are drawn over it, and later
        // siblings over earlier ones.
        List<Transform> kids = t.children;
        for (int i = 0; i < kids.Count; i++)
        {
            Walk(kids[i], root, layer, layers, ref seq, alpha, blocks, clip, raycaster);
        }
    }
}
