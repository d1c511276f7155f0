using Vorn.Engine;

namespace Vorn;

/// <summary>Gives its rectangle the size that covers the screen with the design's proportions (nothing for a screen with no area).</summary>
public class ZuUIStrench : Component
{
    protected override void CreateStep() => Fit();

    public void Fit()
    {
        if (GetComponent<UIRect>() is { } rt && SizeHelper.FillSize() is { } size)
            rt.SetSize(size);
    }
}
