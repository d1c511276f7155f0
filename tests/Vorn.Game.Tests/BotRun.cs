using Vorn.Engine;

namespace Vorn.Game.Tests;

/// <summary>
/// The program's level run in this process (the real script module, headless, at the program's
/// window size), with a bot at the controls: what <c>--level N [--record FILE]</c> does, plus the
/// bot between frames. Bounded by a frame count.
/// </summary>
internal sealed class BotRun : IDisposable
{
    // beyond the longest level's time limit (8 minutes): a level ends by itself before
    public const int MAX_FRAMES = 60 * 60 * 9;

    private readonly Vorn.Game.LevelRun m_run;
    private readonly StringWriter m_output = new();
    private readonly int m_minW, m_minIo, m_maxW, m_maxIo;

    public BotRun(ScriptPackage package, int level, string? record = null, bool idle = false, string? home = null)
    {
        ThreadPool.GetMinThreads(out m_minW, out m_minIo);
        ThreadPool.GetMaxThreads(out m_maxW, out m_maxIo);
        var args = new List<string> { "--headless", "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        if (record != null)
            args.AddRange(["--record", record]);
        var options = CommandLine.Parse(args, out var error) ?? throw new InvalidOperationException(error);
        AssetBundleManager.ResetState();
        var engineOptions = new EngineOptions();
        m_run = new Vorn.Game.LevelRun(options, m_output);
        if (!m_run.Prepare(engineOptions, out var reason))
            throw new InvalidOperationException(reason);
        Platform = new HeadlessPlatform(engineOptions.WindowWidth, engineOptions.WindowHeight);
        Engine = new GameEngine(m_run.Wrap(Platform), engineOptions);
        Bot = new LevelBot(Platform) { Idle = idle };
        Home = home ?? package.NewHome();
        PathHelper.SetPlatformFolders(Home, package.Package);
        BootScenes.Register(Engine.Scenes);
        Engine.Scenes.LoadScene(BootScenes.FIRST_SCENE);
    }

    public HeadlessPlatform Platform { get; }
    public GameEngine Engine { get; }
    public LevelBot Bot { get; }
    public string Home { get; }
    public int Frames { get; private set; }
    /// <summary>The run's summary line ("level=… outcome=… hash=…").</summary>
    public string Summary => m_output.ToString().Trim();
    public string? Failure => m_run.Failure;

    /// <summary>Plays until the run ends by itself (the level's outcome) or <paramref name="maxFrames"/>.</summary>
    public BotRun Play(int maxFrames = MAX_FRAMES)
    {
        while (!Engine.QuitRequested && Frames < maxFrames)
        {
            Bot.Step();
            Engine.Tick();
            Frames++;
            m_run.AfterFrame(Engine);
        }
        m_run.AtExit();
        return this;
    }

    /// <summary>
    /// Plays with the bot until <paramref name="stop"/> holds, without ending the run at the level's
    /// outcome (so its result window can be used); false when the frames ran out first. Without
    /// <paramref name="bot"/> the frames run with the controls left alone.
    /// </summary>
    public bool PlayUntil(Func<bool> stop, int maxFrames = MAX_FRAMES, bool bot = true)
    {
        while (!stop())
        {
            if (Frames >= maxFrames)
                return false;
            if (bot)
                Bot.Step();
            Engine.Tick();
            Frames++;
        }
        return true;
    }

    /// <summary>Presses and releases the left button over the centre of a UI node, a frame for each.</summary>
    public void Click(SceneObject target)
    {
        var r = target.GetComponent<UIRect>()!.ScreenRect;
        Platform.MoveMouse(new System.Numerics.Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        Engine.Tick();
        Platform.SetMouseButton(MouseButton.Left, true);
        Engine.Tick();
        Platform.SetMouseButton(MouseButton.Left, false);
        Engine.Tick();
        Frames += 3;
    }

    public void Dispose()
    {
        m_run.AtExit();
        Engine.SendQuit();
        HotfixManager.Instance.Reload();
        HotfixManager.DropInstance();
        Engine.Dispose();
        m_run.Dispose();
        AssetBundleManager.ResetState();
        LevelSession.Reset();
        ZuTimeUtility.Paused = false;
        ThreadPool.SetMaxThreads(m_maxW, m_maxIo);
        ThreadPool.SetMinThreads(m_minW, m_minIo);
    }
}
