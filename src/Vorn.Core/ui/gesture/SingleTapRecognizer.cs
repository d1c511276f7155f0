using Vorn.Engine;

namespace Gesture;

/// <summary>A single tap: reported once, with the position where the touch went down, in the first frame the touch count is no longer one.</summary>
public sealed class SingleTapRecognizer : BaseRecognizer<SingleTapGesture>
{
    protected override void OnUpdate() => TouchRecognize();

    private void TouchRecognize()
    {
        var g = _gesture;
        if (Input.TouchCount == 1)
        {
            var t = Input.GetTouch(0);
            if (t.Phase == TouchPhase.Began)
            {
                if (IsOverUI(ToScreen(t.Position)))
                    return;
                g.position = ToScreen(t.Position);
                g.phase = EnumGesturePhase.kAwaked;
            }
            else if (t.Phase == TouchPhase.Moved)
                g.phase = EnumGesturePhase.kNone;
            return;
        }
        switch (g.phase)
        {
            case EnumGesturePhase.kNone:
                break;
            case EnumGesturePhase.kEnded:
                g.phase = EnumGesturePhase.kNone;
                break;
            default:
                g.phase = EnumGesturePhase.kEnded;
                InvokeHandler(g);
                g.phase = EnumGesturePhase.kNone;
                break;
        }
    }
}
