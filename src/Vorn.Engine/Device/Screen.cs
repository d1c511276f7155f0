namespace Vorn.Engine;

/// <summary>The size of the frame buffer in pixels.</summary>
public static class Screen
{
    public static int Width => GameEngine.Current?.Platform.Graphics.Width ?? 0;
    public static int Height => GameEngine.Current?.Platform.Graphics.Height ?? 0;
}
