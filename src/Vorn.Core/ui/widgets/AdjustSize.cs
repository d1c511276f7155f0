using System.Numerics;
using Vorn.Engine;

namespace Vorn;

/// <summary>A container that takes the size its content asks for, on its first frame or when asked.</summary>
public class AdjustSize : Component
{
    public UIRect? child;

    protected override void FirstFrameStep() => UpdateSizeDelta();

    public void UpdateSizeDelta()
    {
        if (child == null || GetComponent<UIRect>() is not { } self)
            return;
        self.SetSize(GetPreferredSize(child));
    }

    /// <summary>The content's size after an immediate layout: per axis its minimum or preferred size, as its fitter says.</summary>
    public Vector2 GetPreferredSize(UIRect obj)
    {
        LayoutRebuilder.ForceRebuildLayoutImmediate(obj);
        return new Vector2(HandleSelfFittingAlongAxis(0, obj), HandleSelfFittingAlongAxis(1, obj));
    }

    public float HandleSelfFittingAlongAxis(int axis, UIRect obj)
    {
        var fit = obj.GetComponent<ContentSizeFitter>()?.GetFit(axis);
        return fit == ContentSizeFitter.FitMode.MinSize ? LayoutUtility.GetMinSize(obj, axis) : LayoutUtility.GetPreferredSize(obj, axis);
    }
}
