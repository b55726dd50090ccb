using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Lines children up along one axis with <see cref="spacing"/> between them. With "control child size" on an
/// axis, children get their preferred size there (and, with "force expand", a share of the spare room, or the
/// whole cross size); without it they keep their own size and "force expand" spreads them out instead.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    /// <summary>Room between neighbouring children.</summary>
    public float spacing;

    /// <summary>Sets the children's widths.</summary>
    public bool childControlWidth;

    /// <summary>Sets the children's heights.</summary>
    public bool childControlHeight;

    /// <summary>Gives children spare width.</summary>
    public bool childForceExpandWidth;

    /// <summary>Gives children spare height.</summary>
    public bool childForceExpandHeight;

    /// <summary>0 for a row, 1 for a column.</summary>
    protected abstract int MainAxis { get; }

    /// <inheritdoc/>
    public override float GetPreferredSize(RectAxis axis)
    {
        int a = (int)axis;
        List<RectTransform> kids = LayoutChildren();
        float pad = a == 0 ? padding.horizontal : padding.vertical;
        bool control = a == 0 ? childControlWidth : childControlHeight;
        if (a == MainAxis)
        {
            float sum = 0f;
            foreach (RectTransform k in kids)
            {
                sum += UILayout.ChildSize(k, a, control);
            }

            return pad + sum + (spacing * Math.Max(kids.Count - 1, 0));
        }

        float max = 0f;
        foreach (RectTransform k in kids)
        {
            max = MathF.Max(max, UILayout.ChildSize(k, a, control));
        }

        return pad + max;
    }

    /// <inheritdoc/>
    internal override void Arrange()
    {
        List<RectTransform> kids = LayoutChildren();
        if (kids.Count == 0)
        {
            return;
        }

        Rect r = rectTransform.rect;
        int main = MainAxis, cross = 1 - main;
        float innerMain = (main == 0 ? r.width - padding.horizontal : r.height - padding.vertical);
        float innerCross = (cross == 0 ? r.width - padding.horizontal : r.height - padding.vertical);
        bool controlMain = main == 0 ? childControlWidth : childControlHeight;
        bool controlCross = cross == 0 ? childControlWidth : childControlHeight;
        bool expandMain = main == 0 ? childForceExpandWidth : childForceExpandHeight;
        bool expandCross = cross == 0 ? childForceExpandWidth : childForceExpandHeight;

        int n = kids.Count;
        var size = new float[n];
        var crossSize = new float[n];
        float total = spacing * (n - 1);
        for (int i = 0; i < n; i++)
        {
            size[i] = UILayout.ChildSize(kids[i], main, controlMain);
            crossSize[i] = controlCross && expandCross ? innerCross : UILayout.ChildSize(kids[i], cross, controlCross);
            total += size[i];
        }

        float extra = innerMain - total;
        float slotExtra = 0f;
        if (extra > 0f && controlMain)
        {
            float weights = 0f;
            var w = new float[n];
            for (int i = 0; i < n; i++)
            {
                w[i] = MathF.Max(UILayout.Flexible(kids[i], main), expandMain ? 1f : 0f);
                weights += w[i];
            }

            if (weights > 0f)
            {
                for (int i = 0; i < n; i++)
                {
                    size[i] += extra * w[i] / weights;
                }

                total = innerMain;
            }
        }
        else if (extra > 0f && expandMain)
        {
            slotExtra = extra / n;
            total = innerMain;
        }

        float alignMain = main == 0 ? childAlignment.Horizontal() : childAlignment.FromTop();
        float alignCross = cross == 0 ? childAlignment.Horizontal() : childAlignment.FromTop();
        float pos = (main == 0 ? padding.left : padding.top) + (MathF.Max(innerMain - total, 0f) * alignMain);
        float crossStart = cross == 0 ? padding.left : padding.top;
        for (int i = 0; i < n; i++)
        {
            float inSlot = slotExtra * alignMain;
            float crossPos = crossStart + ((innerCross - crossSize[i]) * alignCross);
            if (main == 0)
            {
                Place(kids[i], pos + inSlot, crossPos, size[i], crossSize[i]);
            }
            else
            {
                Place(kids[i], crossPos, pos + inSlot, crossSize[i], size[i]);
            }

            pos += size[i] + slotExtra + spacing;
        }
    }
}

/// <summary>Lines its children up left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    /// <inheritdoc/>
    protected override int MainAxis => 0;
}

/// <summary>Stacks its children top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    /// <inheritdoc/>
    protected override int MainAxis => 1;
}
