using System.Diagnostics;
using System.Runtime.InteropServices;
using Vorn.Engine;

namespace Vorn.Game;

/// <summary>
/// Runs the game for one command line: prepares the data folder, opens the chosen backend, starts
/// the engine on the first scene, runs frames until quit (or <see cref="CommandLine.Frames"/>), saves
/// the screenshot and shuts down. A failed start returns a non-zero code with a one-line reason on
/// the error output. Tests run it in-process with <c>--headless</c> (and may hand it a platform).
/// </summary>
public sealed class GameHost
{
    public const int EXIT_OK = 0;
    public const int EXIT_FAILED = 1;
    public const int EXIT_USAGE = 2;

    /// <summary>The scene the engine opens first: it holds the loader of the boot scene "init".</summary>
    public const string FIRST_SCENE = BootScenes.FIRST_SCENE;

    private readonly Func<CommandLine, IPlatform>? m_makePlatform;

    /// <param name="makePlatform">Makes the backend instead of the usual choice (tests).</param>
    public GameHost(CommandLine options, Func<CommandLine, IPlatform>? makePlatform = null)
    {
        Options = options;
        m_makePlatform = makePlatform;
    }

    public CommandLine Options { get; }
    public EngineOptions EngineOptions { get; } = new() { Title = "Vorn" };
    /// <summary>Where one-line failure reasons go; the console's error stream by default.</summary>
    public TextWriter ErrorOutput { get; set; } = Console.Error;
    /// <summary>The reason of the last failed run, or null.</summary>
    public string? FailureReason { get; private set; }
    public int FramesRun { get; private set; }

    /// <summary>Runs the game to its end; returns the process exit code.</summary>
    public int Run()
    {
        FailureReason = null;
        FramesRun = 0;
        TerminalLog.Install();

        try
        {
            Directory.CreateDirectory(Options.DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail($"the data folder '{Options.DataDir}' could not be made: {e.Message}");
        }

        IPlatform? platform = null;
        GameEngine engine;
        try
        {
            platform = m_makePlatform?.Invoke(Options) ?? MakePlatform();
            // the engine opens the platform first: a window that cannot open is a failed start
            engine = new GameEngine(platform, EngineOptions);
            CoreState.Reset();
        }
        catch (Exception e)
        {
            platform?.Dispose();
            return Fail(e.Message);
        }

        using (engine)
        using (QuitOnSignal(engine))
        {
            EngineLog.Info($"<b>Vorn</b> {(platform.IsHeadless ? "headless" : $"window {platform.Graphics.Width}x{platform.Graphics.Height}")}, data in {Options.DataDir}");
            PathHelper.SetPlatformFolders(Options.DataDir, PackagePath());
            BootScenes.Register(engine.Scenes);
            string reason = "";
            if (engine.Scenes.LoadScene(FIRST_SCENE) == null)
                return Fail($"the first scene '{FIRST_SCENE}' could not be loaded");
            RunFrames(engine);
            bool shot = Options.Screenshot == null || SaveScreenshot(platform.Graphics, Options.Screenshot, out reason);
            engine.SendQuit();
            // the script module lets go of everything it hooked into the host before the run ends
            HotfixManager.Instance.Reload();
            if (!shot)
                return Fail(reason);
        }
        return EXIT_OK;
    }

    /// <summary>The installed package: beside the program, as the content build leaves it.</summary>
    private static string PackagePath() => Path.Combine(AppContext.BaseDirectory, PathHelper.DEFAULT_PACKAGE_NAME);

    private IPlatform MakePlatform() =>
        Options.Headless
            ? new HeadlessPlatform(EngineOptions.WindowWidth, EngineOptions.WindowHeight)
            : new RaylibPlatform();

    private void RunFrames(GameEngine engine)
    {
        // a headless run with no end would spin a core; hold it to the frame rate instead
        bool pace = engine.Platform.IsHeadless && Options.Frames == null;
        var clock = Stopwatch.StartNew();
        // the boot reaches the UI root a few frames in (its scene loads on a worker): a reload
        // asked for earlier waits for it
        bool reloaded = false;
        while (!engine.QuitRequested && (Options.Frames == null || FramesRun < Options.Frames))
        {
            engine.Tick();
            FramesRun++;
            if (!reloaded && Options.ReloadAfter <= FramesRun && UIRoot2d.Instance != null)
            {
                reloaded = true;
                ReloadScriptModule(UIRoot2d.Instance);
            }
            if (pace && engine.TargetFrameRate > 0)
            {
                var due = TimeSpan.FromSeconds((double)FramesRun / engine.TargetFrameRate);
                var ahead = due - clock.Elapsed;
                if (ahead > TimeSpan.Zero)
                    Thread.Sleep(ahead);
            }
        }
    }

    // between frames, as F5 does it inside one: the old module goes and "GameInit" runs again
    private void ReloadScriptModule(UIRoot2d root) =>
        root.Reload(() => EngineLog.Info($"the script module was reloaded after {FramesRun} frames"));

    /// <summary>Writes the last frame as PNG through a temporary file, so a failed write leaves no half file.</summary>
    internal static bool SaveScreenshot(IGraphics graphics, string path, out string reason)
    {
        reason = "";
        var pixels = graphics.ReadPixels();
        if (pixels == null || pixels.Length != graphics.Width * graphics.Height * 4)
        {
            reason = $"the screenshot '{path}' could not be taken: the frame could not be read back";
            return false;
        }
        string temp = path + ".tmp";
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            using (var file = File.Create(temp))
                new StbImageWriteSharp.ImageWriter().WritePng(pixels, graphics.Width, graphics.Height,
                    StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, file);
            File.Move(temp, path, true);
            EngineLog.Info($"screenshot saved to {path}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            reason = $"the screenshot '{path}' could not be written: {e.Message}";
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
            // the reason given to the caller already says what went wrong
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    // Ctrl+C and a polite kill end the run like the close button: the quit step still runs
    private static IDisposable QuitOnSignal(GameEngine engine)
    {
        void Handler(PosixSignalContext c)
        {
            c.Cancel = true;
            engine.Quit();
        }
        var registrations = new List<IDisposable>();
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, Handler));
            }
            catch (PlatformNotSupportedException)
            {
                // not every system has every signal
            }
        }
        return new Registrations(registrations);
    }

    private sealed class Registrations(List<IDisposable> items) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in items)
                r.Dispose();
        }
    }

    private int Fail(string reason)
    {
        FailureReason = reason;
        ErrorOutput.WriteLine("Vorn.Game: " + reason);
        return EXIT_FAILED;
    }
}
