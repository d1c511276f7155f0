/*
 * Plays the test level on the Raylib platform until a burning area is up, then judges the drawn
 * frame by how many sampled pixels fall into each colour class. The frame read back is written as
 * a PNG and decoded again, so the counts come from the same file a failure message points to.
 */
using StbImageSharp;
using Vorn.Engine;

namespace Vorn.Game.Tests;

[Trait("Category", "Window")]
public class LevelWindowTests
{
    private static string ShotFolder => WorldWindowTests.ShotsDir;

    [WindowFact]
    public void The_level_is_drawn_from_above_with_hero_monsters_a_trail_and_a_burning_area()
    {
        // On true the test returns at once and passes here, before any level or platform is
        // created.
        if (ChildHost.RanElsewhere(GetType()))
            return;
        // With a platform passed in, LevelRun builds no harness and H is null, so the engine is
        // reached through run.Engine.
        using var run = new LevelRun(platform: () => new RaylibPlatform { OpenAudio = false });
        if (run.Engine.Platform.Graphics is IFrameCapture capture)
            capture.CaptureFrames = true;
        var slime = run.Monster("Slime");
        var emission = run.Hero.Emission!;
        // Counts frames with a live area in total, not in a row; the seventh is the earliest that
        // can end the steering.
        int withArea = 0;
        run.Steer(() =>
        {
            // shot mid-burn, between two hit flashes, so the slime shows its own colour
            if (emission.LivePolys.Count > 0 && ++withArea > 6 && !slime.GetComponent<AiDissolve>()!.IsFlashing)
                return null;
            return run.Around(slime.Node.Position, 1.6f);
        }, 1200);
        // Steering also ends after 1200 frames, so the area has to be checked again here.
        Assert.True(emission.LivePolys.Count > 0, "a burning area is up when the shot is taken");
        Assert.True(emission.LiveFires.Count > 4, "a trail is laid");

        var graphics = run.Engine.Platform.Graphics;
        var pixels = graphics.ReadPixels();
        Assert.NotNull(pixels);
        Directory.CreateDirectory(ShotFolder);
        string shot = Path.Combine(ShotFolder, "level_midplay.png");
        using (var file = File.Create(shot))
            new StbImageWriteSharp.ImageWriter().WritePng(pixels!, graphics.Width, graphics.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, file);

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        int Count(Func<Color, bool> match)
        {
            int n = 0;
            for (int y = 0; y < image.Height; y += 2)
                for (int x = 0; x < image.Width; x += 2)
                {
                    // Four bytes per pixel, row by row: at width 450, pixel (2, 2) starts at byte
                    // 3608.
                    int i = (y * image.Width + x) * 4;
                    if (match(Color.FromBytes(image.Data[i], image.Data[i + 1], image.Data[i + 2])))
                        n++;
                }
            return n;
        }
        // fire (orange and yellow: red high, blue low), the pink slimes, the white hero, the slate floor
        int fire = Count(c => c.R8 > 180 && c.G8 > 60 && c.B8 < 90);
        int pink = Count(c => c.R8 > 150 && c.B8 > 110 && c.G8 < 150 && c.R8 > c.G8 + 40);
        int white = Count(c => c.R8 > 215 && c.G8 > 215 && c.B8 > 215);
        // the lit slate floor: a blue-grey, brighter than the background
        int floor = Count(c => c.R8 > 70 && c.R8 < 170 && Math.Abs(c.R8 - c.G8) < 25 && c.B8 > c.R8 + 5 && c.B8 - c.R8 < 60);
        string counts = $"fire {fire}, pink {pink}, white {white}, floor {floor} (of {image.Width * image.Height / 4} samples); shot at {shot}";
        Assert.True(fire > 40, counts);
        Assert.True(pink > 10, counts);
        Assert.True(white > 10, counts);
        Assert.True(floor > 2000, counts);
    }
}
