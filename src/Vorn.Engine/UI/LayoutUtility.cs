namespace Vorn.Engine;

/// <summary>
/// The sizes a rectangle's content asks for, per axis (0 horizontal, 1 vertical): the largest of
/// its enabled graphics' (a label's text, an image's sprite). Graphics can shrink to nothing, so
/// the minimum size is 0.
/// </summary>
public static class LayoutUtility
{
    public static float GetMinSize(UIRect rect, int axis) => 0f;

    public static float GetPreferredSize(UIRect rect, int axis)
    {
        float size = 0;
        foreach (var c in rect.SceneObject.Components)
            if (c is Graphic g && g.IsActiveAndEnabled)
                size = MathF.Max(size, axis == 0 ? g.PreferredSize.X : PreferredHeight(g, rect));
        return size;
    }

    // wrapped text is as tall as its lines at the width it has
    private static float PreferredHeight(Graphic g, UIRect rect) => g is Label label ? label.GetPreferredHeight(
        label.HorizontalOverflow == HorizontalOverflow.Wrap ? rect.Width : float.PositiveInfinity) : g.PreferredSize.Y;
}
