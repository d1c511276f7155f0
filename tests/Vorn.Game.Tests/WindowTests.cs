using StbImageSharp;
using Vorn.Engine;

namespace Vorn.Game.Tests;

[Trait("Category", "Window")]
public class WindowTests
{
    [WindowFact]
    public async Task WindowRunsItsFramesAndSavesAScreenshotOfTheFirstScene()
    {
        using var tmp = new TempDir();
        string shot = tmp["shot.png"];
        string[] args = { "--frames", "60", "--screenshot", shot, "--data-dir", tmp["data"] };
        var r = await ProgramRunner.RunAsync(args, TimeSpan.FromSeconds(90));
        if (r.ExitCode != 0 && r.Stderr.Contains("could not be opened"))
        {
            // some GL drivers only give a context under a virtual display in software
            r = await ProgramRunner.RunAsync(args, TimeSpan.FromSeconds(90),
                new Dictionary<string, string> { ["LIBGL_ALWAYS_SOFTWARE"] = "1" });
        }
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.True(File.Exists(shot), r.ToString());
        Assert.False(File.Exists(shot + ".tmp"));
        Assert.True(Directory.Exists(tmp["data"]));

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        var options = new EngineOptions();
        Assert.Equal(options.WindowWidth, image.Width);
        Assert.Equal(options.WindowHeight, image.Height);

        Color Pixel(int x, int y)
        {
            int i = (y * image.Width + x) * 4;
            return Color.FromBytes(image.Data[i], image.Data[i + 1], image.Data[i + 2], image.Data[i + 3]);
        }
        var colours = new HashSet<Color>();
        for (int y = 0; y < image.Height; y += 8)
            for (int x = 0; x < image.Width; x += 8)
                colours.Add(Pixel(x, y));
        Assert.True(colours.Count > 10, $"the frame is nearly flat: {colours.Count} colours");

        // the bar is at the top and the field below it: the frame is read back the right way up
        Assert.Equal(SplashPanel.BAR, Pixel(5, 5));
        Assert.Equal(SplashPanel.BACKGROUND, Pixel(5, image.Height - 5));
        // the turning quad always covers the middle
        Assert.NotEqual(SplashPanel.BACKGROUND, Pixel(image.Width / 2, image.Height / 2));
        // the flame strip is clipped a tenth of the width in from the left edge
        int stripY = (int)(image.Height * 0.85f) + 5;
        Assert.Equal(SplashPanel.BACKGROUND, Pixel(image.Width / 10 - 3, stripY));
        Assert.NotEqual(SplashPanel.BACKGROUND, Pixel(image.Width / 10 + 3, stripY));
    }
}
