using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>How a canvas is shown. Only screen-space overlay exists: the canvas covers the window, drawn after the 3D scene.</summary>
public enum RenderMode
{
    /// <summary>Drawn over the scene, in screen pixels.</summary>
    ScreenSpaceOverlay,
}

/// <summary>
/// The root of a tree of UI elements. A root canvas covers the window: its rectangle is the screen divided by the
/// scale factor of its <see cref="CanvasScaler"/> (1 without one), so its children are laid out in canvas units
/// and drawn in pixels. Root canvases draw after the 3D scene in ascending <see cref="sortingOrder"/> (ties in the
/// order they were enabled); inside a canvas, elements draw in hierarchy order, parents before children. A canvas
/// nested in another draws as part of it unless it sets <see cref="overrideSorting"/>, which gives it a sorting
/// order of its own among all canvases.
/// </summary>
public sealed class Canvas : Behaviour
{
    [SerializeField]
    private int sortingOrderValue;

    [SerializeField]
    private bool overrideSortingValue;

    private (int W, int H, float S) lastPlacement = (-1, -1, -1f);
    private bool placing;

    /// <summary>The order among canvases: higher draws later, over lower ones.</summary>
    public int sortingOrder
    {
        get => sortingOrderValue;
        set => sortingOrderValue = value;
    }

    /// <summary>A nested canvas with this set takes its own place in the drawing order by <see cref="sortingOrder"/>.</summary>
    public bool overrideSorting
    {
        get => overrideSortingValue;
        set => overrideSortingValue = value;
    }

    /// <summary>Always <see cref="RenderMode.ScreenSpaceOverlay"/>.</summary>
    public RenderMode renderMode => RenderMode.ScreenSpaceOverlay;

    /// <summary>The order in which the canvas was enabled (breaks ties of sorting order).</summary>
    internal long registration { get; set; }

    /// <summary>True when no enabled canvas lies above this one.</summary>
    public bool isRootCanvas => ParentCanvas() is null;

    /// <summary>The topmost enabled canvas of this tree (this one when it is a root).</summary>
    public Canvas rootCanvas
    {
        get
        {
            Canvas c = this;
            for (Canvas? p = ParentCanvas(); p is not null; p = p.ParentCanvas())
            {
                c = p;
            }

            return c;
        }
    }

    /// <summary>Pixels per canvas unit: the scaler's factor on the root canvas.</summary>
    public float scaleFactor
    {
        get
        {
            Canvas root = rootCanvas;
            return root.sceneObject.GetComponent<CanvasScaler>() is CanvasScaler s && s.enabled
                ? s.ComputeScaleFactor(Screen.width, Screen.height)
                : 1f;
        }
    }

    /// <summary>The canvas's rectangle transform.</summary>
    public RectTransform rectTransform => sceneObject.GetComponent<RectTransform>() ?? sceneObject.AddComponent<RectTransform>();

    /// <summary>Brings every canvas's layout up to date now (layout groups and size fitters included).</summary>
    public static void ForceUpdateCanvases() => UIModule.Current.UpdateLayout(force: true);

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        RectTransform rt = rectTransform;
        rt.ownCanvas = this;
        RectTransform.InvalidateAll();
        lastPlacement = (-1, -1, -1f);
        UIModule.Current.Register(this);
        UpdateRootPlacement();
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        RectTransform? rt = sceneObject.GetComponent<RectTransform>();
        if (rt is not null && rt.ownCanvas == this)
        {
            rt.ownCanvas = null;
        }

        RectTransform.InvalidateAll();

        UIModule.Existing?.Unregister(this);
    }

    /// <summary>Places the canvas again when the screen's size changed (cheap enough to ask on every rectangle query).</summary>
    internal void CheckScreen()
    {
        if (!placing && (lastPlacement.W != Math.Max(Screen.width, 1) || lastPlacement.H != Math.Max(Screen.height, 1)))
        {
            UpdateRootPlacement();
        }
    }

    /// <summary>Covers the screen with a root canvas at the current scale; nothing for nested canvases.</summary>
    internal void UpdateRootPlacement()
    {
        if (placing || !isActiveAndEnabled || !isRootCanvas)
        {
            return;
        }

        int w = Math.Max(Screen.width, 1), h = Math.Max(Screen.height, 1);
        float s = scaleFactor;
        if (!(s > 1e-4f) || float.IsInfinity(s))
        {
            s = 1f;
        }

        if (lastPlacement == (w, h, s))
        {
            return;
        }

        placing = true;
        try
        {
            lastPlacement = (w, h, s);
            RectTransform rt = rectTransform;
            rt.pivot = new Vector2(0.5f, 0.5f);
            rt.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(w * 0.5f, h * 0.5f), new Vector2(w / s, h / s));
            transform.localRotation = Quaternion.Identity;
            transform.localScale = new Vector3(s, s, 1f);
            UIModule.MarkDirty();
        }
        finally
        {
            placing = false;
        }
    }

    private Canvas? ParentCanvas()
    {
        for (Transform? t = transform.parent; t is not null; t = t.parent)
        {
            Canvas? c = t.sceneObject.GetComponent<Canvas>();
            if (c is not null && c.isActiveAndEnabled)
            {
                return c;
            }
        }

        return null;
    }
}
