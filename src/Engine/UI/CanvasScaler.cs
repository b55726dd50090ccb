using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>How a <see cref="CanvasScaler"/> picks the canvas's scale factor.</summary>
public enum CanvasScaleMode
{
    /// <summary>A fixed number of pixels per canvas unit (<see cref="CanvasScaler.scaleFactor"/>).</summary>
    ConstantPixelSize,

    /// <summary>The canvas keeps the reference resolution's units and is scaled to the screen.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// Sets the scale factor of the root canvas on its object. With <see cref="CanvasScaleMode.ScaleWithScreenSize"/>
/// the factor blends, in log space, between screen width over reference width (<see cref="matchWidthOrHeight"/> 0)
/// and screen height over reference height (1), so a 1280 × 720 layout keeps its proportions on other screens.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    /// <summary>How the factor is chosen.</summary>
    public CanvasScaleMode uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;

    /// <summary>The resolution the layout is authored for.</summary>
    public Vector2 referenceResolution = new(1280f, 720f);

    /// <summary>0 follows the width, 1 the height, values between blend the two.</summary>
    public float matchWidthOrHeight;

    /// <summary>Pixels per canvas unit with <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor = 1f;

    /// <summary>The factor for a screen of the given size.</summary>
    public float ComputeScaleFactor(float screenWidth, float screenHeight)
    {
        if (uiScaleMode == CanvasScaleMode.ConstantPixelSize)
        {
            return scaleFactor > 1e-4f ? scaleFactor : 1f;
        }

        float rw = referenceResolution.X > 0f ? referenceResolution.X : 1280f;
        float rh = referenceResolution.Y > 0f ? referenceResolution.Y : 720f;
        float lw = MathF.Log2(MathF.Max(screenWidth, 1f) / rw);
        float lh = MathF.Log2(MathF.Max(screenHeight, 1f) / rh);
        float m = MathEx.Clamp01(matchWidthOrHeight);
        return MathF.Pow(2f, lw + ((lh - lw) * m));
    }
}
