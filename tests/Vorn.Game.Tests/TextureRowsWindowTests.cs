using Vorn.Engine;

namespace Vorn.Game.Tests;

/// <summary>
/// A texture whose change names its rows is brought up to date by sending just those rows: the
/// window then shows the new rows and keeps the others, and a change that names no rows still
/// sends the whole texture.
/// </summary>
[Trait("Category", "Window")]
public class TextureRowsWindowTests
{
    [WindowFact]
    public void Changed_rows_reach_the_window_and_a_whole_change_still_sends_everything()
    {
        if (ChildHost.RanElsewhere(GetType()))
            return;
        var platform = new RaylibPlatform { OpenAudio = false };
        using var engine = new GameEngine(platform, new EngineOptions { Title = "rows", Resizable = false, WindowWidth = 64, WindowHeight = 64 });
        var graphics = platform.RaylibGraphics;
        graphics.CaptureFrames = true;
        var red = Color.FromBytes(255, 0, 0);
        var blue = Color.FromBytes(0, 0, 255);
        var green = Color.FromBytes(0, 255, 0);
        var texture = new Texture(4, 4, null, "rows");
        void Paint(int top, int bottom, Color c)
        {
            for (int i = top * 16; i < bottom * 16; i += 4)
                (texture.Pixels[i], texture.Pixels[i + 1], texture.Pixels[i + 2], texture.Pixels[i + 3]) = (c.R8, c.G8, c.B8, 255);
        }
        // each texture row covers 16 rows of the window; the middle of each, by its strongest
        // channel (the filtering blends a little across rows)
        static char Name(byte r, byte g, byte b) => r > 200 && g < 50 && b < 50 ? 'r' : g > 200 && r < 50 && b < 50 ? 'g' : b > 200 && r < 50 && g < 50 ? 'b' : '?';
        string Shown()
        {
            platform.BeginFrame();
            graphics.DrawTexture(texture, new RectF(0, 0, 4, 4), new RectF(0, 0, 64, 64), Color.White);
            platform.EndFrame();
            var pixels = graphics.ReadPixels()!;
            return string.Concat(Enumerable.Range(0, 4).Select(r => { int i = ((r * 16 + 8) * 64 + 32) * 4; return Name(pixels[i], pixels[i + 1], pixels[i + 2]); }));
        }

        Paint(0, 4, red);
        Assert.Equal("rrrr", Shown());
        Paint(1, 3, blue);
        texture.MarkRowsChanged(1, 3);
        Assert.Equal("rbbr", Shown());
        // two row changes before the next draw: both go
        Paint(0, 1, green);
        texture.MarkRowsChanged(0, 1);
        Paint(3, 4, green);
        texture.MarkRowsChanged(3, 4);
        Assert.Equal("gbbg", Shown());
        // a change that names no rows, then one that does: the whole texture goes
        Paint(0, 4, red);
        texture.MarkChanged();
        Paint(2, 3, blue);
        texture.MarkRowsChanged(2, 3);
        Assert.Equal("rrbr", Shown());
    }
}
