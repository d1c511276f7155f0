namespace Vorn.Engine;

/// <summary>
/// Owns the platform, the scenes and the modules, and runs frames: <see cref="Tick"/> runs one
/// (the window loop and the tests both call it); <see cref="Run"/> loops until quit. The frame order
/// is documented on <see cref="Component"/>. One engine is current at a time (<see cref="Current"/>).
/// </summary>
public sealed partial class GameEngine : IDisposable
{
    private readonly List<Component> m_live = new();        // in enable order; null slots compacted each frame
    private readonly List<Component> m_startQueue = new();
    private readonly List<EngineSystem> m_systems = new();
    private readonly List<SceneObject> m_destroyObjects = new();
    private readonly List<Component> m_destroyComponents = new();
    private readonly List<ApplicationEvent> m_appEvents = new();
    private Component?[] m_iter = new Component?[64];
    private int m_batchDepth;
    private float m_fixedAccumulator;
    private bool m_quitRequested;
    private bool m_disposed;

    public GameEngine(IPlatform platform, EngineOptions? options = null)
    {
        if (Current != null && !Current.m_disposed)
            throw new InvalidOperationException("an engine is already running; dispose it first");
        Platform = platform;
        Options = options ?? new EngineOptions();
        // open first: a platform that cannot open must not leave a half-made engine current
        Platform.Open(Options);
        Platform.TargetFrameRate = Options.TargetFrameRate;
        MainThreadId = Environment.CurrentManagedThreadId;
        Current = this;
        ResetRunState();
        Scenes = new SceneManager(this);
        try
        {
            AddSystems();
        }
        catch
        {
            // a half-started engine must not stay current, or no other engine could ever start
            Dispose();
            throw;
        }
    }

    /// <summary>The running engine, or null.</summary>
    public static GameEngine? Current { get; private set; }

    /// <summary>
    /// The engine's systems, in the order each step runs them: this list is the whole of it.
    /// </summary>
    private void AddSystems()
    {
        Scenes.AddSource(BundleSceneSource.Instance);

        AddSystem(new ScreenClearSystem());   // draws first: clears with the clearing camera's colour
        AddSystem(new BundleSystem());        // frame: completes bundle requests
        AddSystem(new RoutineRunner());       // frame: routines, after the components' frame step
        AddSystem(new TweenSystem());         // frame and fixed: tweens, after the routines
        AddSystem(new AnimationSystem());     // frame: animators sample their clips and fire clip events, after the tweens
        AddSystem(new WorldRenderSystem());   // frame: trails and particles; visibility; draw: the cameras' 3D passes
        AddSystem(new UISystem());            // draw: canvases, after the world
        AddSystem(new EventSystem());         // input: pointer events, right after input is read
        AddSystem(new PhysicsSystem());       // fixed: bodies move, trigger enters and exits
        AddSystem(new NavigationSystem());    // frame: agents walk, after the components' frame step
    }

    /// <summary>
    /// The engine's process-wide state that belongs to one run, put back to its start: one engine
    /// is one run, as a new process would be (tests make one engine after another). The core's
    /// own per-run state is reset by its host in the same way.
    /// </summary>
    private static void ResetRunState()
    {
        Time.Reset();
        // requests of an earlier engine complete in no later one
        BundleRequest.Forget();
        Application.ScreenMayDim = true;
    }

    /// <summary>The thread that made the engine and runs its frames.</summary>
    public int MainThreadId { get; }
    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    public IPlatform Platform { get; }

    /// <summary>The backend's drawing surface (its size is the screen's).</summary>
    public IGraphics Graphics => Platform.Graphics;

    public EngineOptions Options { get; }
    public SceneManager Scenes { get; }
    public InputState InputState { get; } = new();
    public bool QuitRequested => m_quitRequested;
    /// <summary>True while the application is paused (minimised); frames still run.</summary>
    public bool IsPaused { get; private set; }
    public bool HasFocus { get; private set; } = true;

    public int TargetFrameRate
    {
        get => Platform.TargetFrameRate;
        set => Platform.TargetFrameRate = value;
    }

    /// <summary>
    /// Starts the game clock afresh for what starts now (a level): the game time and the fixed
    /// time go back to 0, no part of a fixed step stays saved up, and the rest of this frame takes
    /// no time. What the level does then is the same however long, and in what frames, whatever
    /// ran before it took.
    /// </summary>
    public void RestartClock()
    {
        m_fixedAccumulator = 0;
        Time.GameTime = 0;
        Time.FixedTime = 0;
        Time.DeltaTime = 0;
        Time.UnscaledDeltaTime = 0;
        foreach (var s in m_systems)
            s.ClockRestarted();
    }

    /// <summary>Asks the loop to stop after the current frame.</summary>
    public void Quit() => m_quitRequested = true;

    public T AddSystem<T>(T system) where T : EngineSystem
    {
        system.Engine = this;
        m_systems.Add(system);
        m_systemSnapshot = null;
        return system;
    }

    public T? GetSystem<T>() where T : EngineSystem
    {
        foreach (var s in m_systems)
            if (s is T t)
                return t;
        return null;
    }

    /// <summary>Runs frames until <see cref="Quit"/> or the platform asks to close; then the quit step.</summary>
    public void Run(int maxFrames = -1)
    {
        int frames = 0;
        while (!m_quitRequested && (maxFrames < 0 || frames < maxFrames))
        {
            Tick();
            frames++;
        }
        SendQuit();
    }

    /// <summary>Runs one frame.</summary>
    public void Tick()
    {
        if (Current != this)
            throw new InvalidOperationException("this engine is not the current one");

        float dt = Platform.BeginFrame();
        Time.UnscaledDeltaTime = dt;
        Time.UnscaledTime += dt;
        float scaled = dt * Time.TimeScale;

        // input and application events
        InputState.BeginFrame();
        m_appEvents.Clear();
        Platform.PollInput(InputState, m_appEvents);
        InputState.EndFill();
        foreach (var e in m_appEvents)
            DispatchApplicationEvent(e);
        RunSystems(SystemStep.Input);

        // fixed steps
        // the catch-up bound counts steps, so a step scaled down with the time scale catches up as many
        float step = Time.FixedDeltaTime;
        m_fixedAccumulator = MathF.Min(m_fixedAccumulator + scaled, Time.MAX_CATCH_UP * (step / Time.FIXED_STEP));
        Time.InFixedStep = true;
        Time.DeltaTime = step;
        while (m_fixedAccumulator >= step - step * 5e-5f)
        {
            m_fixedAccumulator -= step;
            Time.FixedTime += step;
            RunSystems(SystemStep.Physics);
            ForEachLive(static c => c.FixedStep());
            RunSystems(SystemStep.Fixed);
        }
        Time.InFixedStep = false;
        Time.DeltaTime = scaled;
        Time.GameTime += scaled;

        // first frames of components enabled since the last frame
        RunStartQueue();

        ForEachLive(static c => { if (c.m_started) c.FrameStep(); });
        Scenes.Update();
        RunSystems(SystemStep.Frame);
        ForEachLive(static c => { if (c.m_started) c.AfterFrameStep(); });
        RunSystems(SystemStep.Visibility);

        RunSystems(SystemStep.Draw);
        Platform.EndFrame();

        ProcessDestroyQueue();
        CompactLive();
        Time.FrameCount++;
        if (Platform is IClosable { CloseRequested: true })
            m_quitRequested = true;
    }

    /// <summary>Sends the quit step to every live component and the quit event to listeners (once).</summary>
    public void SendQuit()
    {
        if (m_quitSent)
            return;
        m_quitSent = true;
        if (ApplicationQuit is { } quit)
            foreach (Action listener in quit.GetInvocationList())
                Guard(listener);
        ForEachLive(static c => c.ApplicationQuitStep());
    }
    private bool m_quitSent;

    public event Action<bool>? ApplicationPause;
    public event Action<bool>? ApplicationFocus;
    public event Action? ApplicationQuit;

    private void DispatchApplicationEvent(ApplicationEvent e)
    {
        switch (e.Kind)
        {
            case ApplicationEventKind.Focus:
                HasFocus = e.Value;
                Raise(ApplicationFocus, e.Value);
                ForEachLive(c => c.ApplicationFocusStep(e.Value));
                break;
            case ApplicationEventKind.Pause:
                IsPaused = e.Value;
                Raise(ApplicationPause, e.Value);
                ForEachLive(c => c.ApplicationPauseStep(e.Value));
                break;
            case ApplicationEventKind.Quit:
                m_quitRequested = true;
                break;
        }
    }

    // listeners run inside the frame: one that throws is logged and the others still hear the event
    private static void Raise(Action<bool>? listeners, bool value)
    {
        if (listeners == null)
            return;
        foreach (Action<bool> listener in listeners.GetInvocationList())
            Guard(() => listener(value));
    }

    private enum SystemStep { Input, Physics, Fixed, Frame, Visibility, Draw }

    // walks a snapshot that is only remade when a system is added, so a frame allocates nothing here
    private void RunSystems(SystemStep step)
    {
        var systems = m_systemSnapshot ??= m_systems.ToArray();
        foreach (var s in systems)
        {
            try
            {
                switch (step)
                {
                    case SystemStep.Input: s.InputStep(); break;
                    case SystemStep.Physics: s.PhysicsStep(); break;
                    case SystemStep.Fixed: s.FixedStep(); break;
                    case SystemStep.Frame: s.FrameStep(); break;
                    case SystemStep.Visibility: s.VisibilityStep(); break;
                    case SystemStep.Draw: s.DrawStep(Platform.Graphics); break;
                }
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    private EngineSystem[]? m_systemSnapshot;

    public void Dispose()
    {
        if (m_disposed)
            return;
        foreach (var s in m_systems.ToArray())
            Guard(s.Shutdown);
        foreach (var scene in Scenes.LoadedScenes.ToArray())
            Scenes.UnloadScene(scene);
        foreach (var root in Scenes.PersistentScene.RootObjects.ToArray())
            DestroyNow(root);
        m_disposed = true;
        Platform.Dispose();
        if (Current == this)
            Current = null;
    }

    /// <summary>Runs an action and logs what it throws, so one faulty step never stops the frame.</summary>
    internal static void Guard(Action a)
    {
        try
        {
            a();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }
}
