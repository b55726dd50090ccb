using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Clips everything below to this object's rectangle (its screen bounding box): drawing is cut by a scissor and
/// ray casts outside the rectangle miss what lies below. Scroll views put one on their viewport.
/// </summary>
public sealed class RectMask2D : Behaviour
{
}
