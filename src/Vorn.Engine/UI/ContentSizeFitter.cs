namespace Vorn.Engine;

/// <summary>
/// Sizes its rectangle to its content along each axis: to the content's minimum or preferred size
/// (see <see cref="LayoutUtility"/>), or not at all. The UI applies it when it lays out;
/// <see cref="LayoutRebuilder.ForceRebuildLayoutImmediate"/> applies it at once.
/// </summary>
public sealed class ContentSizeFitter : Component
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.Unconstrained;

    /// <summary>The fit mode along an axis (0 horizontal, 1 vertical).</summary>
    public FitMode GetFit(int axis) => axis == 0 ? horizontalFit : verticalFit;

    /// <summary>Gives the rectangle its content's size along the axes that fit.</summary>
    public void SetLayout()
    {
        var rect = GetComponent<UIRect>();
        if (rect == null)
            return;
        for (int axis = 0; axis < 2; axis++)
        {
            float size = GetFit(axis) switch
            {
                FitMode.MinSize => LayoutUtility.GetMinSize(rect, axis),
                FitMode.PreferredSize => LayoutUtility.GetPreferredSize(rect, axis),
                _ => float.NaN,
            };
            if (!float.IsNaN(size) && MathF.Abs(rect.Size[axis] - size) > 1e-4f)
                rect.SetSizeWithCurrentAnchors(axis, size);
        }
    }
}
