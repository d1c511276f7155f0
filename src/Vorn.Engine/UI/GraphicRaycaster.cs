namespace Vorn.Engine;

/// <summary>Lets the event system find the UI elements of its canvas under a screen point.</summary>
public sealed class GraphicRaycaster : Component
{
    /// <summary>Elements behind a blocking one are not hit when set.</summary>
    public bool IgnoreReversedGraphics = true;
}
