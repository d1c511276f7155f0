namespace Vorn.Engine;

/// <summary>The size of the frame buffer in pixels.</summary>
public static class Screen
{
    public static int Width => Engine.Current?.Platform.Graphics.Width ?? 0;
    public static int Height => Engine.Current?.Platform.Graphics.Height ?? 0;
}
