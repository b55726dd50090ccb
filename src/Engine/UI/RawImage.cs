using System.Numerics;

namespace Engine.UI;

/// <summary>A texture drawn over the element's rectangle, with a rectangle of texture coordinates to show (x from the left, y from the top, in [0, 1]).</summary>
public sealed class RawImage : Graphic
{
    /// <summary>The texture; null draws a plain rectangle of <see cref="Graphic.color"/>.</summary>
    public UITexture? texture;

    /// <summary>The part of the texture shown, in texture fractions (y down from the top).</summary>
    public Rect uvRect = new(0f, 0f, 1f, 1f);

    /// <inheritdoc/>
    public override UITexture? mainTexture => texture;

    /// <inheritdoc/>
    protected internal override void PopulateMesh(UIVertexBuffer vb)
    {
        Rect r = rectTransform.rect;
        vb.AddQuad(r.min, r.max, new Vector2(uvRect.x, uvRect.yMax), new Vector2(uvRect.xMax, uvRect.y), color);
    }
}
