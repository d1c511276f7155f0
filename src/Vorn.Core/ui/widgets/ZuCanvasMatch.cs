using Vorn.Engine;

namespace Vorn;

/// <summary>
/// Keeps the UI root's design on the screen at any shape: a screen narrower than the 750 × 1334
/// design is fitted by its width, a wider one (a desktop window) by its height, so the design's
/// column always shows whole, as the screen fitting of <see cref="SizeHelper"/> assumes.
/// </summary>
public class ZuCanvasMatch : Component
{
    private int m_width = -1, m_height = -1;

    /// <summary>
    /// Width (0) or height (1) fitting for a screen of that size: by height once fitting the width
    /// would push the design more than a pixel past the screen's bottom (a window of the design's
    /// shape in whole pixels stays as it was); width for a screen with no area.
    /// </summary>
    public static float MatchFor(int width, int height) =>
        width > 0 && height > 0 && SizeHelper.DESIGN_HEIGHT * width / (double)SizeHelper.DESIGN_WIDTH > height + 1 ? 1f : 0f;

    protected override void CreateStep() => Apply();

    protected override void FrameStep() => Apply();

    private void Apply()
    {
        int w = Screen.Width, h = Screen.Height;
        if (w == m_width && h == m_height)
            return;
        m_width = w;
        m_height = h;
        if (GetComponent<CanvasScaler>() is { } scaler)
            scaler.MatchWidthOrHeight = MatchFor(w, h);
    }
}
