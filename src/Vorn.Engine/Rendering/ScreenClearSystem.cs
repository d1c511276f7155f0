namespace Vorn.Engine;

/// <summary>
/// Starts each frame's drawing: clears the screen with the background colour of the lowest-depth
/// camera that clears, or black without one. Runs before every other drawing system.
/// </summary>
public sealed class ScreenClearSystem : EngineSystem
{
    protected internal override void DrawStep(IGraphics graphics)
    {
        var cam = Camera.ClearingCamera();
        graphics.Clear(cam?.BackgroundColor ?? Color.Black);
    }
}
