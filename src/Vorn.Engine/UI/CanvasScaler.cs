namespace Vorn.Engine;

public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>
/// Sizes a root canvas for the screen: either a fixed scale, or a layout made for
/// <see cref="ReferenceResolution"/> (the 750 x 1334 portrait design by default) scaled to the
/// screen, blending between fitting the width (0) and the height (1).
/// </summary>
public sealed class CanvasScaler : Component
{
    public const float DESIGN_WIDTH = 750f;
    public const float DESIGN_HEIGHT = 1334f;

    public CanvasScaleMode ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
    /// <summary>Screen pixels per canvas unit in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor = 1f;
    public System.Numerics.Vector2 ReferenceResolution = new(DESIGN_WIDTH, DESIGN_HEIGHT);
    /// <summary>0 fits the reference width to the screen, 1 the height; values between blend the two.</summary>
    public float MatchWidthOrHeight;

    /// <summary>Screen pixels per canvas unit for a screen of this size.</summary>
    public float ComputeScaleFactor(int screenWidth, int screenHeight)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0
            || screenWidth <= 0 || screenHeight <= 0)
            return ScaleFactor > 0 ? ScaleFactor : 1f;
        // blend in log space so that halfway between a 2x and a 0.5x fit gives 1x
        float logW = MathF.Log2(screenWidth / ReferenceResolution.X);
        float logH = MathF.Log2(screenHeight / ReferenceResolution.Y);
        float match = Mathf.Clamp01(MatchWidthOrHeight);
        return MathF.Pow(2, logW + (logH - logW) * match);
    }
}
