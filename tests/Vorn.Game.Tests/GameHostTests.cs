/*
 * Runs the game host from its command line to its exit code. Most tests build a GameHost in this
 * process from parsed options, call Run and then read the exit code, FramesRun and FailureReason;
 * the others start the program through ProgramRunner and judge its exit code and output. A factory
 * passed to the host lets a test keep hold of the headless platform, or supply one whose Open
 * throws. In-process runs touch state of the whole process, such as the log listener, the current
 * engine and the thread pool, so a test that changes it puts it back in a finally block.
 */
using Vorn.Engine;

namespace Vorn.Game.Tests;

public class GameHostTests
{
    /// <summary>
    /// Rejected arguments fail the test with the parser's own error text, so callers can use the
    /// result without a null check.
    /// </summary>
    private static CommandLine Parse(params string[] args)
    {
        var cl = CommandLine.Parse(args, out var error);
        Assert.True(cl != null, error);
        return cl!;
    }

    [Fact]
    public void HeadlessRunDrawsTheFirstSceneAndQuitsAfterItsFrames()
    {
        using var tmp = new TempDir();
        // The test makes neither folder of this path itself, so the Exists check further down
        // depends on the run having made it.
        string data = tmp["data/nested"];
        HeadlessPlatform? platform = null;
        // The factory stores the platform it hands over, which is how the recorded draws can be
        // read after Run has returned.
        var host = new GameHost(Parse("--headless", "--frames", "5", "--data-dir", data), _ => platform = new HeadlessPlatform(450, 800));
        var errors = new List<string>();
        var lines = new List<string>();
        void Listen(EngineLogLevel level, string line)
        {
            lock (lines)
                lines.Add(line);
            if (level == EngineLogLevel.Error)
                errors.Add(line);
        }
        // Subscribed before Run so that the boot's lines are caught, and removed in the finally
        // block because the static listener would go on collecting from later tests.
        EngineLog.Listener += Listen;
        try
        {
            Assert.Equal(GameHost.EXIT_OK, host.Run());
        }
        finally
        {
            EngineLog.Listener -= Listen;
        }
        // the installed package the game's build made sits beside the tests: the boot runs clean,
        // and the "init" scene with the UI root comes out of the package's bundles
        Assert.Empty(errors);
        Assert.DoesNotContain(BootScenes.CODE_INIT_LINE, lines);
        Assert.Equal(5, host.FramesRun);
        Assert.True(Directory.Exists(data), "the data folder is made");
        // the boot reached the UI root, which drew its backdrop
        Assert.Contains(platform!.HeadlessGraphics.Draws, d => d.Tint == BootScenes.BACKDROP_COLOR);
        // The current engine is static, so one left behind here would be seen by the next test in
        // the process.
        Assert.Null(GameEngine.Current);
    }

    [Fact]
    public void HeadlessRunOfTheDefaultPlatformExitsCleanly()
    {
        using var tmp = new TempDir();
        // With no factory given, the host has to choose its platform from the options alone.
        var host = new GameHost(Parse("--headless", "--frames", "5", "--data-dir", tmp.Path));
        Assert.Equal(GameHost.EXIT_OK, host.Run());
        Assert.Null(host.FailureReason);
    }

    [Fact]
    public void DataFolderThatCannotBeMadeFailsTheStartWithOneLine()
    {
        using var tmp = new TempDir();
        // A plain file takes the name that "file/data" needs as a folder, so making the folder
        // fails whatever rights the test runs with.
        File.WriteAllText(tmp["file"], "in the way");
        var err = new StringWriter();
        var host = new GameHost(Parse("--headless", "--frames", "1", "--data-dir", tmp["file/data"])) { ErrorOutput = err };
        Assert.Equal(GameHost.EXIT_FAILED, host.Run());
        Assert.Contains("data folder", host.FailureReason);
        // Only the line end is trimmed before the split, so a stack trace or a second message
        // would give more than one element.
        Assert.Single(err.ToString().TrimEnd('\n').Split('\n'));
        // Zero frames shows that the start failed before the frame loop, and the next check that
        // the file in the way was not replaced.
        Assert.Equal(0, host.FramesRun);
        Assert.Equal("in the way", File.ReadAllText(tmp["file"]));
    }

    [Fact]
    public void PlatformThatCannotOpenFailsTheStartAndLeavesNoEngine()
    {
        using var tmp = new TempDir();
        var err = new StringWriter();
        var host = new GameHost(Parse("--frames", "1", "--data-dir", tmp.Path), _ => new BrokenPlatform()) { ErrorOutput = err };
        Assert.Equal(GameHost.EXIT_FAILED, host.Run());
        // The whole output is compared: the exception's message behind the program's name and
        // nothing more. Removing "\r" makes the text the same whatever the platform's line end is.
        Assert.Equal("Vorn.Game: the window could not be opened: test\n", err.ToString().Replace("\r", ""));
        Assert.Null(GameEngine.Current);
    }

    [Fact]
    public void ScreenshotThatCannotBeReadIsAFailureNotASuccess()
    {
        using var tmp = new TempDir();
        var err = new StringWriter();
        // the headless backend has no pixels to read back
        var host = new GameHost(Parse("--frames", "2", "--data-dir", tmp.Path, "--screenshot", tmp["s.png"]),
            _ => new HeadlessPlatform(450, 800)) { ErrorOutput = err };
        Assert.Equal(GameHost.EXIT_FAILED, host.Run());
        Assert.Contains("screenshot", host.FailureReason);
        Assert.False(File.Exists(tmp["s.png"]));
        // Both frames ran, so the failed exit code comes from the screenshot and not from a run
        // cut short.
        Assert.Equal(2, host.FramesRun);
    }

    /// <summary>
    /// Each row holds the exit code, a part of the expected error line, and then the program's
    /// arguments, which params gathers. The reason is not looked at for EXIT_OK, since help goes to
    /// stdout and must leave stderr empty.
    /// </summary>
    [Theory]
    [InlineData(GameHost.EXIT_USAGE, "unknown option '--nope'", "--nope")]
    [InlineData(GameHost.EXIT_USAGE, "--frames needs a value", "--frames")]
    [InlineData(GameHost.EXIT_OK, "", "--help")]
    public async Task ProgramExitsWithItsCodeAndOneLineReason(int code, string reason, params string[] args)
    {
        var r = await ProgramRunner.RunAsync(args, TimeSpan.FromSeconds(60));
        Assert.True(code == r.ExitCode, r.ToString());
        if (code == GameHost.EXIT_OK)
        {
            Assert.Contains("--data-dir", r.Stdout);
            Assert.Equal("", r.Stderr);
            return;
        }
        var lines = r.Stderr.TrimEnd('\n').Split('\n');
        Assert.Single(lines);
        Assert.Contains(reason, lines[0]);
    }

    /// <summary>
    /// The callback receives the child's process id and sends the signal; kill returns 0 when it
    /// was sent. The exit code must then be EXIT_OK, which a process simply ended by the signal
    /// would not report.
    /// </summary>
    [Fact]
    public async Task TerminateSignalEndsAnOpenEndedRunCleanly()
    {
        using var tmp = new TempDir();
        // no --frames: only the signal ends it
        var r = await ProgramRunner.RunAsync(new[] { "--headless", "--data-dir", tmp.Path }, TimeSpan.FromSeconds(60), null,
            pid => Assert.Equal(0, kill(pid, SIGTERM)));
        Assert.True(r.ExitCode == GameHost.EXIT_OK, r.ToString());
        Assert.Contains("headless", r.Stdout);
    }

    private const int SIGTERM = 15;

    /// <summary>
    /// The import is bound at its first call, so only the test that sends the signal needs a libc.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>
    /// Only Open throws; the other members return harmless values or do nothing, so the message the
    /// host reports can come from nowhere but the failed open.
    /// </summary>
    private sealed class BrokenPlatform : IPlatform
    {
        public bool IsHeadless => false;
        public IGraphics Graphics { get; } = new HeadlessGraphics(1, 1);
        public IAudioDevice Audio { get; } = new SilentAudioDevice();
        public int TargetFrameRate { get; set; }
        public string SystemLanguage => "en-US";
        public void Open(EngineOptions options) => throw new InvalidOperationException("the window could not be opened: test");
        public float BeginFrame() => 0;
        public void PollInput(InputState input, List<ApplicationEvent> events) { }
        public void EndFrame() { }
        public void Dispose() { }
    }

    [Fact]
    public void ReloadAfterRestartsTheScriptModuleOnceTheBootHasReachedTheUIRoot()
    {
        using var tmp = new TempDir();
        var lines = new List<string>();
        void Listen(EngineLogLevel level, string line)
        {
            lock (lines)
                lines.Add(line);
        }
        // Read before the run, because the boot changes these limits and the finally block needs
        // the earlier values.
        ThreadPool.GetMaxThreads(out int maxW, out int maxIo);
        ThreadPool.GetMinThreads(out int minW, out int minIo);
        EngineLog.Listener += Listen;
        try
        {
            var host = new GameHost(Parse("--headless", "--frames", "3000", "--reload-after", "2", "--data-dir", tmp.Path));
            Assert.Equal(GameHost.EXIT_OK, host.Run());
        }
        finally
        {
            EngineLog.Listener -= Listen;
            CoreState.Reset();
            // the boot caps the shared pool for the whole process; give the test host its pool back
            ThreadPool.SetMaxThreads(maxW, maxIo);
            // The minimum goes last: SetMinThreads refuses a value above the current maximum, so
            // the maximum has to be raised first.
            ThreadPool.SetMinThreads(minW, minIo);
        }
        Assert.Single(lines, l => l.StartsWith("the script module was reloaded after "));
        // One line comes from the module's first start and one from its restart; a run without the
        // reload would log it once.
        Assert.Equal(2, lines.Count(l => l.Contains("Hotfix mode switch")));
    }
}
