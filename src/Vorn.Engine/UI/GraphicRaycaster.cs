namespace Vorn.Engine;

/// <summary>
/// Lets the pointer hit the graphics of its canvas (a root canvas, or a nested one with its own
/// sorting order); graphics of a canvas without one are drawn but never hit.
/// </summary>
public sealed class GraphicRaycaster : Component
{
    /// <summary>Graphics turned to face away from the viewer are not hit when set.</summary>
    public bool IgnoreReversedGraphics = true;
}
