namespace Vorn.Engine;

/// <summary>Clips everything below it to its own rectangle on the screen, drawing and pointer hits alike.</summary>
public sealed class RectMask : Component
{
    public UIRect UIRect => GetComponent<UIRect>() ?? AddComponent<UIRect>();
}
