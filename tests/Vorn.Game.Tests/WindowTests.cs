using StbImageSharp;
using Vorn.Engine;

namespace Vorn.Game.Tests;

[Trait("Category", "Window")]
public class WindowTests
{
    [WindowFact]
    public async Task WindowBootsToTheUIRootAndSavesAScreenshot()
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
        static bool Near(Color a, Color b) =>
            Math.Abs(a.R8 - b.R8) <= 2 && Math.Abs(a.G8 - b.G8) <= 2 && Math.Abs(a.B8 - b.B8) <= 2;
        // the UI root's backdrop fills the window: the boot got as far as the UI, not a blank frame
        int backdrop = 0, total = 0;
        for (int y = 0; y < image.Height; y += 8)
            for (int x = 0; x < image.Width; x += 8, total++)
                if (Near(Pixel(x, y), BootScenes.BACKDROP_COLOR))
                    backdrop++;
        Assert.True(backdrop > total / 2, $"only {backdrop} of {total} sampled pixels show the UI root's backdrop");
    }
}
