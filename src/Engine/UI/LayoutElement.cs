using Engine.Core;

namespace Engine.UI;

/// <summary>Overrides what layout groups and size fitters think an element wants: a preferred size (negative: none), a share of spare room, or no part in layout at all.</summary>
public sealed class LayoutElement : Behaviour
{
    /// <summary>Leaves the element where it is: layout groups skip it.</summary>
    public bool ignoreLayout;

    /// <summary>Preferred width in canvas units; negative means not set.</summary>
    public float preferredWidth = -1f;

    /// <summary>Preferred height in canvas units; negative means not set.</summary>
    public float preferredHeight = -1f;

    /// <summary>Relative share of spare width when the group controls and spreads widths; 0 takes none.</summary>
    public float flexibleWidth;

    /// <summary>Relative share of spare height when the group controls and spreads heights; 0 takes none.</summary>
    public float flexibleHeight;
}

/// <summary>What a <see cref="ContentSizeFitter"/> sets along one axis.</summary>
public enum FitMode
{
    /// <summary>Leaves the size alone.</summary>
    Unconstrained,

    /// <summary>Sets the size to the preferred size of the element's layout (its group or text).</summary>
    PreferredSize,
}

/// <summary>
/// Sizes its element to what its content prefers: the element's layout group (padding, children and spacing) or
/// its text. A scroll view's content with a vertical group and a vertical fitter grows as rows are added.
/// </summary>
public sealed class ContentSizeFitter : Behaviour
{
    /// <summary>What the width becomes.</summary>
    public FitMode horizontalFit;

    /// <summary>What the height becomes.</summary>
    public FitMode verticalFit;
}
