using System.Numerics;
using Vorn.Engine;

namespace Vorn;

/// <summary>Gives its rectangle the left or right half of the covering size (see <see cref="ZuUIStrench"/>).</summary>
public class ZuHalfUIStrench : Component
{
    public bool isLeft;

    protected override void CreateStep() => Fit();

    public void Fit()
    {
        if (GetComponent<UIRect>() is not { } rt || SizeHelper.FillSize() is not { } size)
            return;
        rt.SetSize(new Vector2(size.X * 0.5f, size.Y));
        rt.Node.LocalPosition = new Vector3(size.X * 0.25f * (isLeft ? -1 : 1), 0, 0);
    }
}
