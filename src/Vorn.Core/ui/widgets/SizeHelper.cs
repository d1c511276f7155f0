using System.Numerics;
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// Screen fitting against the design resolution of 750 × 1334: the size with the design's
/// proportions that covers the screen, and the UI root's scale against the design.
/// </summary>
public static class SizeHelper
{
    public const float DESIGN_WIDTH = 750f;
    public const float DESIGN_HEIGHT = 1334f;

    /// <summary>The covering size for a screen of <paramref name="width"/> × <paramref name="height"/>; null for a screen with no area (a minimised window).</summary>
    public static Vector2? FillSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
            return null;
        double a = (double)width / height, r = DESIGN_WIDTH / DESIGN_HEIGHT;
        if (a > r)
        {
            double w = Math.Floor(a * DESIGN_HEIGHT);
            return new Vector2((float)w, (float)Math.Truncate(w / DESIGN_WIDTH * DESIGN_HEIGHT));
        }
        if (a < r)
        {
            double h = Math.Floor(DESIGN_WIDTH / a);
            return new Vector2((float)Math.Truncate(h / DESIGN_HEIGHT * DESIGN_WIDTH), (float)h);
        }
        return new Vector2(DESIGN_WIDTH, DESIGN_HEIGHT);
    }

    /// <summary>The covering size for the current screen, or null when it has no area.</summary>
    public static Vector2? FillSize() => FillSize(Screen.Width, Screen.Height);

    private static Vector2 RootSize() => UIRootLayers.Current?.Canvas?.GetComponent<UIRect>()?.Size ?? Vector2.Zero;

    public static float WidthFac() => RootSize().X / DESIGN_WIDTH;

    public static float HightFac() => RootSize().Y / DESIGN_HEIGHT;
}
