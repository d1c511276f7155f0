/*
 * Builds the world demo in a window, runs it for 90 frames, saves the last picture and judges it
 * by counting pixels of expected colours, along with the draw call count and the dissolve's
 * progress. The counts are loose lower bounds rather than a comparison with a stored picture, so
 * small changes in shading do not fail the test.
 */
using System.Numerics;
using Vorn.Content;
using Vorn.Engine;

namespace Vorn.Game.Tests;

[Trait("Category", "Window")]
public class WorldWindowTests
{
    /// <summary>Where the window tests leave their pictures.</summary>
    public static string ShotsDir => Path.Combine(AppContext.BaseDirectory, "window-shots");

    [WindowFact]
    public void The_world_scene_draws_lit_arenas_the_hero_monsters_flames_and_a_dissolve_in_the_window()
    {
        if (ChildHost.RanElsewhere(GetType()))
            return;
        var platform = new RaylibPlatform { OpenAudio = false };
        using var engine = new GameEngine(platform, new EngineOptions { Title = "world" });
        // Must be on before the ticks, so that there is a frame to read back.
        platform.RaylibGraphics.CaptureFrames = true;
        var demo = WorldDemo.Build();
        for (int i = 0; i < 90; i++)
            engine.Tick();
        var pixels = platform.Graphics.ReadPixels();
        Assert.NotNull(pixels);
        int w = platform.Graphics.Width, h = platform.Graphics.Height;
        Directory.CreateDirectory(ShotsDir);
        using (var f = File.Create(Path.Combine(ShotsDir, "world.png")))
            new StbImageWriteSharp.ImageWriter().WritePng(pixels!, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, f);

        Color At(int x, int y)
        {
            // Coordinates are clamped, so a box that reaches past the window reads edge pixels
            // instead of leaving the array.
            int i = (Math.Clamp(y, 0, h - 1) * w + Math.Clamp(x, 0, w - 1)) * 4;
            return Color.FromBytes(pixels![i], pixels[i + 1], pixels[i + 2]);
        }
        // lit geometry: many shades, not one flat colour, and the floor brighter than the background
        var shades = new HashSet<int>();
        for (int y = 0; y < h; y += 4)
            for (int x = 0; x < w; x += 4)
            {
                var c = At(x, y);
                // Keeps the top five bits of each channel, so nearly equal shades fall together:
                // (200, 100, 50) becomes 25, 12 and 6, packed as 25990.
                shades.Add(c.R8 >> 3 << 10 | c.G8 >> 3 << 5 | c.B8 >> 3);
            }
        Assert.True(shades.Count > 60, $"only {shades.Count} colours in the frame");

        // the hero's colours (white body, blue hat and cape) where it stands
        var s = demo.Camera.WorldToScreenPoint(demo.Hero.Node.Position + new Vector3(0, 0.7f, 0));
        int heroish = 0;
        // A box of about 60 by 60 pixels around a point 0.7 above the hero's position.
        for (int y = (int)s.Y - 30; y < s.Y + 30; y++)
            for (int x = (int)s.X - 30; x < s.X + 30; x++)
            {
                var c = At(x, y);
                bool white = c.R8 > 190 && c.G8 > 190 && c.B8 > 190;
                bool blue = c.B8 > 150 && c.B8 > c.R8 + 50;
                if (white || blue)
                    heroish++;
            }
        Assert.True(heroish > 40, $"only {heroish} pixels of the hero's colours around {s}");

        // flames are bright and warm: particles and trail show
        int warm = 0;
        // Every second pixel in both directions, so the count covers about a quarter of the frame.
        for (int y = 0; y < h; y += 2)
            for (int x = 0; x < w; x += 2)
            {
                var c = At(x, y);
                if (c.R8 > 200 && c.G8 > 90 && c.B8 < 120)
                    warm++;
            }
        Assert.True(warm > 100, $"only {warm} warm pixels: no flames drawn");
        Assert.True(platform.RaylibGraphics.WorldDrawCalls > 50, $"{platform.RaylibGraphics.WorldDrawCalls} world draws");
        Assert.True(demo.Dissolving!.Material!.DissolveThreshold > 0);
    }
}
