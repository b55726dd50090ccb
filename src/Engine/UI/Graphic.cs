using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Something a canvas draws in an element's rectangle: an image, a raw texture, text. Its drawn colour is its
/// <see cref="color"/> times a tint that controls cross-fade (<see cref="CrossFadeColor"/>, used by buttons'
/// pressed and disabled looks), times a separate fade alpha (<see cref="CrossFadeAlpha"/>), times the alpha of the
/// canvas groups above it. With <see cref="raycastTarget"/> it catches ray casts inside its rectangle.
/// </summary>
public abstract class Graphic : Behaviour
{
    [SerializeField]
    private Color colorValue = Color.white;

    /// <summary>Whether the graphic catches ray casts (touches) inside its rectangle.</summary>
    public bool raycastTarget = true;

    private Color tintValue = Color.white;
    private float fadeAlphaValue = 1f;
    private Fade? colorFade;
    private Fade? alphaFade;

    /// <summary>The graphic's own colour (alpha included).</summary>
    public Color color
    {
        get => colorValue;
        set => colorValue = value;
    }

    /// <summary>The tint set by <see cref="CrossFadeColor"/> (white when untouched).</summary>
    public Color crossFadeTint => tintValue;

    /// <summary>The alpha set by <see cref="CrossFadeAlpha"/> (1 when untouched); kept apart from <see cref="color"/>.</summary>
    public float crossFadeAlpha => fadeAlphaValue;

    private RectTransform? rectCache;

    /// <summary>The element's rectangle transform (added when missing).</summary>
    public RectTransform rectTransform
    {
        get
        {
            if (rectCache is null || rectCache.IsDestroyed || !ReferenceEquals(rectCache.sceneObject, sceneObject))
            {
                rectCache = sceneObject.GetComponent<RectTransform>() ?? sceneObject.AddComponent<RectTransform>();
            }

            return rectCache;
        }
    }

    /// <summary>The canvas that draws the graphic, or null.</summary>
    public Canvas? canvas => rectTransform.canvas;

    /// <summary>The texture drawn, or null for plain colour.</summary>
    public virtual UITexture? mainTexture => null;

    /// <summary>Fades the separate fade alpha to <paramref name="alpha"/> over <paramref name="duration"/> seconds (unscaled time when <paramref name="ignoreTimeScale"/>); a new fade replaces a running one.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        alpha = MathEx.Clamp01(alpha);
        if (!(duration > 0f) || !HasOwner)
        {
            alphaFade = null;
            fadeAlphaValue = alpha;
            return;
        }

        alphaFade = new Fade(new Color(0, 0, 0, fadeAlphaValue), new Color(0, 0, 0, alpha), duration, ignoreTimeScale);
        UIModule.Current.AddFading(this);
    }

    /// <summary>Fades the tint to <paramref name="target"/> over <paramref name="duration"/> seconds; with <paramref name="useAlpha"/> the tint's alpha fades too.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        Color end = useAlpha ? target : target.WithAlpha(tintValue.a);
        if (!(duration > 0f) || !HasOwner)
        {
            colorFade = null;
            tintValue = end;
            return;
        }

        colorFade = new Fade(tintValue, end, duration, ignoreTimeScale);
        UIModule.Current.AddFading(this);
    }

    /// <summary>Whether a screen point lies inside the graphic's rectangle (on its plane).</summary>
    public bool Raycast(Vector2 screenPoint) => HitTest(screenPoint, sync: true);

    /// <summary>The hit test; the ray cast of the event system skips the sync, its layout pass has just run.</summary>
    internal bool HitTest(Vector2 screenPoint, bool sync)
    {
        RectTransform rt = rectTransform;
        if (sync)
        {
            rt.SyncChain();
        }

        // Most graphics lie elsewhere on screen: their corners' bounding box rules them out without an inverse.
        Rect r = rt.rect;
        Matrix4x4 m = transform.localToWorldMatrix;
        Vector2 a = Corner(r.x, r.y, m), b = Corner(r.x, r.yMax, m), c = Corner(r.xMax, r.yMax, m), d = Corner(r.xMax, r.y, m);
        Vector2 lo = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), hi = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        if (screenPoint.X < lo.X || screenPoint.X > hi.X || screenPoint.Y < lo.Y || screenPoint.Y > hi.Y)
        {
            return false;
        }

        return UIGeometry.ScreenToLocal(rt, screenPoint, out Vector2 local, sync: false) && r.Contains(local);
    }

    private static Vector2 Corner(float x, float y, Matrix4x4 m) => new((x * m.M11) + (y * m.M21) + m.M41, (x * m.M12) + (y * m.M22) + m.M42);

    /// <summary>Fills <paramref name="vb"/> with what the graphic draws, in local units, colours before fading.</summary>
    protected internal virtual void PopulateMesh(UIVertexBuffer vb)
    {
        Rect r = rectTransform.rect;
        vb.AddQuad(r.min, r.max, new Vector2(0, 1), new Vector2(1, 0), colorValue);
    }

    /// <summary>The colour the graphic draws with: its colour times the cross-fade tint and alpha.</summary>
    internal Color DrawColor(Color baseColor, float groupAlpha)
    {
        Color c = baseColor * tintValue;
        return c.WithAlpha(c.a * fadeAlphaValue * groupAlpha);
    }

    /// <summary>Draws the graphic; <paramref name="groupAlpha"/> is the product of the canvas groups above it.</summary>
    internal virtual void Draw(UIRenderContext ctx, float groupAlpha)
    {
        UIVertexBuffer vb = ctx.Scratch;
        vb.Clear();
        PopulateMesh(vb);
        ctx.DrawTriangles(mainTexture, vb, transform.localToWorldMatrix, this, groupAlpha);
    }

    /// <summary>Advances running cross-fades; false once none runs.</summary>
    internal bool StepFades(float scaledDelta, float unscaledDelta)
    {
        if (IsDestroyed)
        {
            return false;
        }

        if (colorFade is Fade cf)
        {
            tintValue = cf.Step(scaledDelta, unscaledDelta, out bool done);
            colorFade = done ? null : cf;
        }

        if (alphaFade is Fade af)
        {
            fadeAlphaValue = af.Step(scaledDelta, unscaledDelta, out bool done).a;
            alphaFade = done ? null : af;
        }

        return colorFade is not null || alphaFade is not null;
    }

    /// <inheritdoc/>
    protected internal override void Awake()
    {
        _ = rectTransform;
    }

    /// <inheritdoc/>
    protected internal override void OnEnable() => UIModule.MarkDirty();

    /// <inheritdoc/>
    protected internal override void OnDisable() => UIModule.MarkDirty();

    private sealed class Fade(Color from, Color to, float duration, bool unscaled)
    {
        private float elapsed;

        public Color Step(float scaledDelta, float unscaledDelta, out bool done)
        {
            elapsed += unscaled ? unscaledDelta : scaledDelta;
            float t = MathEx.Clamp01(elapsed / duration);
            done = t >= 1f;
            return Color.Lerp(from, to, t);
        }
    }
}
