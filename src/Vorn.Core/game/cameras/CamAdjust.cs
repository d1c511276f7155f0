using Vorn.Engine;

namespace Vorn;

/// <summary>
/// Fits the node's camera to screens taller than the 750 x 1334 design: they see proportionally
/// more vertically and the same horizontally; other screens are left as they are.
/// </summary>
public class CamAdjust : Component
{
    public const float DESIGN_WIDTH = 750f, DESIGN_HEIGHT = 1334f;

    protected override void FirstFrameStep()
    {
        var cam = GetComponent<Camera>();
        if (cam != null)
            Adjust(cam, Screen.Width, Screen.Height);
    }

    /// <summary>The factor applied to the orthographic size or the field of view for a screen.</summary>
    public static float Factor(int width, int height)
    {
        if (width <= 0 || height <= 0)
            return 1f;
        float b = (float)height / width > DESIGN_HEIGHT / DESIGN_WIDTH
            ? MathF.Round(DESIGN_WIDTH / width * height, MidpointRounding.ToEven)
            : DESIGN_HEIGHT;
        return b / DESIGN_HEIGHT;
    }

    public static void Adjust(Camera cam, int width, int height)
    {
        float f = Factor(width, height);
        if (cam.Orthographic)
            cam.OrthographicSize *= f;
        else
            cam.FieldOfView *= f;
    }
}
