using StbImageSharp;
using Vorn.Engine;

namespace Vorn.Game.Tests;

/// <summary>The developer overlay: its figures in the log when headless, its graph and text over the game in the window.</summary>
public sealed class OverlayTests
{
    [Fact]
    public async Task Headless_the_overlay_writes_its_figures_to_the_log_once_a_second()
    {
        using var tmp = new TempDir();
        var r = await ProgramRunner.RunAsync(["--headless", "--frames", "200", "--level", "1", "--overlay", "--data-dir", tmp["data"]], TimeSpan.FromSeconds(90));
        Assert.True(r.ExitCode == 0, r.ToString());
        var lines = r.Stdout.Split('\n').Where(l => l.Contains("overlay: frame ", StringComparison.Ordinal)).ToList();
        // 200 frames are 3.3 s: a line for each whole second
        Assert.InRange(lines.Count, 2, 4);
        foreach (var name in FrameStats.NAMES.Append("fixed steps a frame").Append("asset handles").Append("pools").Append("events/s"))
            Assert.Contains(name, lines[^1]);
        // without it, nothing is measured or written
        var quiet = await ProgramRunner.RunAsync(["--headless", "--frames", "100", "--data-dir", tmp["data2"]], TimeSpan.FromSeconds(90));
        Assert.DoesNotContain("overlay: frame ", quiet.Stdout);
    }

    [WindowFact]
    public async Task In_the_window_the_overlay_draws_its_graph_over_the_game()
    {
        using var tmp = new TempDir();
        string shot = tmp["overlay.png"];
        var r = await ProgramRunner.RunAsync(["--frames", "150", "--level", "1", "--overlay", "--screenshot", shot, "--data-dir", tmp["data"]], TimeSpan.FromSeconds(120));
        Assert.True(r.ExitCode == 0, r.ToString());
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        // the graph's white 60-fps line runs across the top left corner's panel
        int white = 0;
        for (int y = 0; y < image.Height / 4; y++)
            for (int x = 0; x < image.Width / 2; x++)
            {
                int i = (y * image.Width + x) * 4;
                if (image.Data[i] > 240 && image.Data[i + 1] > 240 && image.Data[i + 2] > 240)
                    white++;
            }
        Assert.True(white > 100, $"only {white} white pixels in the overlay's corner");
        var keep = Path.Combine(AppContext.BaseDirectory, "window-shots");
        Directory.CreateDirectory(keep);
        File.Copy(shot, Path.Combine(keep, "overlay.png"), overwrite: true);
    }
}
