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

    /// <summary>What a failed window start adds to its reason.</summary>
    public const string NO_WINDOW_HINT = "; without a display run with --headless, or under a virtual display: xvfb-run -a dotnet run --project src/Vorn.Game";

    /// <summary>The scene the engine opens first: it holds the loader of the boot scene "init".</summary>
    public const string FIRST_SCENE = BootScenes.FIRST_SCENE;

    private readonly Func<CommandLine, IPlatform>? m_makePlatform;
    private readonly string? m_packagePath;

    /// <param name="options">The parsed command line.</param>
    /// <param name="makePlatform">Makes the backend instead of the usual choice (tests).</param>
    /// <param name="packagePath">The installed package instead of the one beside the program (tests).</param>
    public GameHost(CommandLine options, Func<CommandLine, IPlatform>? makePlatform = null, string? packagePath = null)
    {
        Options = options;
        m_makePlatform = makePlatform;
        m_packagePath = packagePath;
    }

    public CommandLine Options { get; }
    public EngineOptions EngineOptions { get; } = new() { Title = "Vorn" };
    /// <summary>Where one-line failure reasons go; the console's error stream by default.</summary>
    public TextWriter ErrorOutput { get; set; } = Console.Error;
    /// <summary>Where the level's summary line goes; the console's output by default.</summary>
    public TextWriter Output { get; set; } = Console.Out;
    /// <summary>The reason of the last failed run, or null.</summary>
    public string? FailureReason { get; private set; }
    public int FramesRun { get; private set; }

    /// <summary>Runs the game to its end; returns the process exit code.</summary>
    public int Run()
    {
        FailureReason = null;
        FramesRun = 0;
        m_startFailure = null;
        TerminalLog.Install();
        StartFailure.Reset();

        string dataDir = Options.DataDir;
        // a replay plays on a copy of the data folder: what it wins is not the player's
        string copyProblem = "";
        using var scratch = Options.Replay != null ? ScratchDataFolder.Copy(dataDir, out copyProblem) : null;
        if (Options.Replay != null)
        {
            if (scratch == null)
                return Fail(copyProblem);
            dataDir = scratch.Path;
        }
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail($"the data folder '{dataDir}' could not be made: {e.Message}");
        }
        // before anything is read or written there: a second copy of the game on the folder would save over the first's
        string? problem = WritableProblem(dataDir);
        string lockProblem = "";
        using var folderLock = problem == null ? DataFolderLock.Take(dataDir, out lockProblem) : null;
        if (problem == null && folderLock == null)
            return Fail(lockProblem);
        PathHelper.SetPlatformFolders(dataDir, PackagePath());
        // what makes every start fail is found before anything opens; headless, that is the whole run.
        // A window shows it once open, so there the package is read while the window opens.
        problem ??= WritableProblem(PathHelper.DataPath);
        Task<string?>? packageCheck = null;
        if (problem == null)
        {
            string package = PackagePath();
            if (Options.Headless)
                problem = PackageCheck.Check(package);
            else
            {
                packageCheck = Task.Run(() => PackageCheck.Check(package));
                // meanwhile too: the index of component types the first scene looks up by name, and
                // the settings database's native library, which the boot opens soon after
                _ = Task.Run(() =>
                {
                    ComponentTypes.ScanLoaded();
                    System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(SQLiteConnection).TypeHandle);
                });
            }
        }
        if (problem != null && Options.Headless)
            return Fail(problem);

        using var level = new LevelRun(Options, Output);
        if (!level.Prepare(EngineOptions, out string refused))
            return Fail(refused);

        IPlatform? platform = null;
        GameEngine engine;
        try
        {
            platform = level.Wrap(m_makePlatform?.Invoke(Options) ?? MakePlatform());
            // the engine opens the platform first: a window that cannot open is a failed start
            engine = new GameEngine(platform, EngineOptions);
            CoreState.Reset();
            // the window keeps its frames for reading back only when a screenshot is wanted
            if (Options.Screenshot != null && platform.Graphics is IFrameCapture capture)
                capture.CaptureFrames = true;
        }
        catch (Exception e)
        {
            platform?.Dispose();
            return Fail(FirstLine(e.Message) + (platform is { IsHeadless: false } ? NO_WINDOW_HINT : ""));
        }

        using (engine)
        using (QuitOnSignal(engine))
        {
            string backend = platform.IsHeadless ? "headless" : $"window {platform.Graphics.Width}x{platform.Graphics.Height}";
            // the console has it now; the daily log gets it as its first line of this run
            string where = scratch != null ? $"a copy of {Options.DataDir} ({dataDir})" : dataDir;
            Log.StartLine = $"Vorn {Version} starts ({backend}), data in {where}";
            EngineLog.Info($"<b>Vorn</b> {backend}, data in {where}");
            UpdateSettings.SetServerUrl(Options.UpdateUrl);
            DeveloperOverlay.ShowAtStart = Options.Overlay;
            AdSettings.SetAdsUrl(Options.AdsUrl);
            AnalysisMgr.SetOverrideUrl(Options.AnalyticsUrl);
            GameServerSettings.SetServer(Options.GameServer);
            if (packageCheck != null)
                problem ??= packageCheck.GetAwaiter().GetResult();
            if (problem != null)
                FailStart(engine, problem);
            else
            {
                BootScenes.Register(engine.Scenes);
                if (engine.Scenes.LoadScene(FIRST_SCENE) == null)
                    return Fail($"the first scene '{FIRST_SCENE}' could not be loaded");
            }
            RunFrames(engine, level);
            level.AtExit();
            string reason = "";
            bool shot = Options.Screenshot == null || SaveScreenshot(platform.Graphics, Options.Screenshot, out reason);
            engine.SendQuit();
            // the script module lets go of everything it hooked into the host before the run ends
            HotfixManager.Instance.Reload();
            if (m_startFailure != null)
            {
                // its line went out when it was found
                FailureReason = m_startFailure;
                return EXIT_FAILED;
            }
            if (!shot)
                return Fail(reason);
            if (level.Failure != null)
                return Fail(level.Failure);
        }
        return EXIT_OK;
    }

    /// <summary>The program's version, as the start line of the log gives it.</summary>
    public static string Version =>
        typeof(GameHost).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            is [System.Reflection.AssemblyInformationalVersionAttribute a, ..] ? a.InformationalVersion.Split('+')[0] : "?";

    private string? m_startFailure;

    // a failed start says why at once; the window then shows it until it is closed, a headless run ends
    private void FailStart(GameEngine engine, string reason)
    {
        if (m_startFailure != null)
            return;
        m_startFailure = reason;
        ErrorOutput.WriteLine("Vorn.Game: " + reason);
        if (!engine.Platform.IsHeadless)
            StartFailureScreen.Show(engine, reason);
    }

    /// <summary>Null when files can be made in <paramref name="folder"/> (or it does not exist yet), else why not.</summary>
    internal static string? WritableProblem(string folder)
    {
        if (!Directory.Exists(folder))
            return null;
        string probe = Path.Combine(folder, $".write-test-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the data folder '{folder.TrimEnd('/')}' cannot be written: {e.Message} (choose another with --data-dir)";
        }
    }

    private static string FirstLine(string text)
    {
        int end = text.IndexOfAny(['\r', '\n']);
        return end < 0 ? text : text[..end];
    }

    /// <summary>The installed package: beside the program, as the content build leaves it.</summary>
    private string PackagePath() => m_packagePath ?? Path.Combine(AppContext.BaseDirectory, PathHelper.DEFAULT_PACKAGE_NAME);

    private IPlatform MakePlatform()
    {
        if (Options.Headless)
            return new HeadlessPlatform(EngineOptions.WindowWidth, EngineOptions.WindowHeight);
        // raylib cannot return from some window-system failures: the one line goes out, then the process ends
        RaylibPlatform.FailedToOpen = reason =>
        {
            FailureReason = reason;
            ErrorOutput.WriteLine("Vorn.Game: " + reason + NO_WINDOW_HINT);
            ErrorOutput.Flush();
            Environment.Exit(EXIT_FAILED);
        };
        return new RaylibPlatform();
    }

    private void RunFrames(GameEngine engine, LevelRun level)
    {
        // a headless run with no end would spin a core; hold it to the frame rate instead
        // (a replay or a level run ends by itself: it runs as fast as it can)
        bool pace = engine.Platform.IsHeadless && Options.Frames == null && Options.Replay == null && Options.Level == null;
        var clock = Stopwatch.StartNew();
        // the boot reaches the script module a few frames in (its scene loads on a worker): a
        // reload asked for earlier waits for it, or it would race the boot's own load
        bool reloaded = false;
        while (!engine.QuitRequested && (Options.Frames == null || FramesRun < Options.Frames))
        {
            engine.Tick();
            FramesRun++;
            level.AfterFrame(engine);
            if (m_startFailure == null && StartFailure.Reason is { } failure)
            {
                FailStart(engine, failure);
                if (engine.Platform.IsHeadless)
                    break;
            }
            if (!reloaded && m_startFailure == null && Options.ReloadAfter <= FramesRun && UIRoot2d.Instance is { ScriptStarted: true })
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
