using StbImageSharp;
using Vorn.Engine;

namespace Vorn.Game.Tests;

[Trait("Category", "Window")]
public class WindowTests
{
    [WindowFact]
    public async Task WindowBootsToTheTitleScreenAndSavesAScreenshot()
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
        static bool Near(Color a, Color b, int tolerance = 2) =>
            Math.Abs(a.R8 - b.R8) <= tolerance && Math.Abs(a.G8 - b.G8) <= tolerance && Math.Abs(a.B8 - b.B8) <= tolerance;
        // the UI root's backdrop fills the window: the boot got as far as the UI, not a blank frame
        int backdrop = 0, total = 0;
        for (int y = 0; y < image.Height; y += 8)
            for (int x = 0; x < image.Width; x += 8, total++)
                if (Near(Pixel(x, y), BootScenes.BACKDROP_COLOR))
                    backdrop++;
        Assert.True(backdrop > total / 2, $"only {backdrop} of {total} sampled pixels show the UI root's backdrop");

        // the script module's title screen is up: the gold title in the upper third, the orange
        // Play button below the middle (which also shows the frame is read back the right way up)
        bool Shows(Color c, int y0, int y1)
        {
            for (int y = y0; y < y1; y += 2)
                for (int x = 0; x < image.Width; x += 2)
                    // the button's resting tint darkens its colour a little
                    if (Near(Pixel(x, y), c, 12))
                        return true;
            return false;
        }
        var title = Color.FromBytes(0xFF, 0xD3, 0x6B);
        var play = Color.FromBytes(0xE8, 0x74, 0x3B);
        Assert.True(Shows(title, 0, image.Height / 3), "no title text in the upper third");
        Assert.False(Shows(title, image.Height * 2 / 3, image.Height), "title colour in the lower third: the frame is upside down");
        Assert.True(Shows(play, image.Height / 3, image.Height * 2 / 3), "no Play button in the middle third");
    }
}

/// <summary>A display the window cannot use ends the start with one line and exit 1, never a crash.</summary>
public class WindowSystemFailureTests
{
    /// <summary>Needs the virtual display server to start a display of its own: skipped (install xvfb) without it, never on CI.</summary>
    public sealed class XvfbFactAttribute : FactAttribute
    {
        public XvfbFactAttribute()
        {
            bool found = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "Xvfb")));
            if (!found && Environment.GetEnvironmentVariable("CI") != "true")
                Skip = "install xvfb: the test starts a display of its own";
        }
    }

    [XvfbFact]
    public async Task ADisplayWithoutOpenGLFailsTheStartCleanly()
    {
        // a real X server of its own, without the GL extension: raylib crashed on such a display
        var psi = new System.Diagnostics.ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "640x480x24", "-extension", "GLX", "-nolisten", "tcp" })
            psi.ArgumentList.Add(a);
        using var xvfb = System.Diagnostics.Process.Start(psi)!;
        try
        {
            string? display = await xvfb.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20));
            Assert.False(string.IsNullOrWhiteSpace(display), "Xvfb gave no display number");
            using var tmp = new TempDir();
            var r = await ProgramRunner.RunAsync(["--frames", "5", "--data-dir", tmp["data"]], TimeSpan.FromSeconds(60),
                new Dictionary<string, string> { ["DISPLAY"] = ":" + display!.Trim() });
            Assert.True(r.ExitCode == GameHost.EXIT_FAILED, r.ToString());
            var lines = r.Stderr.Replace("\r", "").TrimEnd('\n').Split('\n');
            Assert.True(lines.Length == 1, r.ToString());
            Assert.StartsWith("Vorn.Game: the window could not be opened", lines[0]);
            Assert.Contains("--headless", lines[0]);
        }
        finally
        {
            xvfb.Kill();
            await xvfb.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));
        }
    }
}
