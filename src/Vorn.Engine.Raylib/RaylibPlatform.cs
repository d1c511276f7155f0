using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Vorn.Engine;

/// <summary>
/// The window backend over raylib: one resizable window, frames paced by raylib's target frame
/// rate, drawing through <see cref="RaylibGraphics"/>, input from raylib's polled state, sound
/// through <see cref="RaylibAudioDevice"/>. Focus, minimise and the close button become the
/// engine's application events. Every raylib call of the program lives in this assembly.
/// </summary>
public sealed partial class RaylibPlatform : IPlatform, IClosable
{
    /// <summary>The longest frame the engine is told about, so a stall (a drag of the window, a debugger) is not one huge step.</summary>
    public const float MAX_FRAME_SECONDS = 0.1f;

    private readonly RaylibGraphics m_graphics = new();
    private RaylibAudioDevice? m_audio;
    private int m_targetFrameRate = 60;
    private bool m_open;
    private bool m_disposed;
    private bool m_focused = true;
    private bool m_minimised;

    public bool IsHeadless => false;
    public IGraphics Graphics => m_graphics;
    public RaylibGraphics RaylibGraphics => m_graphics;
    public IAudioDevice Audio => (IAudioDevice?)m_audio ?? s_silent;
    private static readonly SilentAudioDevice s_silent = new();

    /// <summary>Set once the window's close button was pressed; the engine quits after that frame.</summary>
    public bool CloseRequested { get; private set; }

    /// <summary>Whether <see cref="Open"/> also opens the sound device (off for runs that want silence).</summary>
    public bool OpenAudio { get; set; } = true;

    public string SystemLanguage { get; } = SystemLocale.FromEnvironment();

    public bool IsOpen => m_open;

    public int TargetFrameRate
    {
        get => m_targetFrameRate;
        set
        {
            m_targetFrameRate = value;
            if (m_open)
                RL.SetTargetFPS(System.Math.Max(0, value));
        }
    }

    /// <summary>
    /// Opens the window; a second call does nothing, so a host may open it before the engine does
    /// and handle the failure itself. Throws when no window can be had (no display, no OpenGL).
    /// </summary>
    public void Open(EngineOptions options)
    {
        ObjectDisposedException.ThrowIf(m_disposed, this);
        if (m_open)
            return;
        if (DisplayProbe.FindProblem(out nint held) is { } problem)
            throw new InvalidOperationException("the window could not be opened: " + problem);
        RaylibLog.Install();
        RaylibLog.LastProblem = null;
        RL.SetConfigFlags(options.Resizable ? ConfigFlags.ResizableWindow : 0);
        string where = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        RaylibLog.OnOpenError = error => (FailedToOpen ?? DefaultFailedToOpen)($"the window could not be opened on display '{where}': {error}");
        try
        {
            RL.InitWindow(System.Math.Max(1, options.WindowWidth), System.Math.Max(1, options.WindowHeight), options.Title);
        }
        finally
        {
            RaylibLog.OnOpenError = null;
            // the window has its own connection now (or failed): the probe's may go
            DisplayProbe.Release(held);
        }
        // the display can go away between the check and raylib's own connection (a virtual display
        // shutting down): raylib then returns without a window, and nothing else may be called
        if (!RL.IsWindowReady())
        {
            string display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
            string why = RaylibLog.LastProblem is { } p ? ": " + p : " (is OpenGL 3.3 available?)";
            throw new InvalidOperationException($"the window could not be opened on display '{display}'{why}");
        }
        m_open = true;
        // Escape belongs to the game (back buttons); only the window's close button quits
        RL.SetExitKey(KeyboardKey.Null);
        TargetFrameRate = options.TargetFrameRate;
        m_graphics.Open();
        if (OpenAudio)
            m_audio = RaylibAudioDevice.Open();
    }

    /// <summary>
    /// Told the reason when the window system fails inside raylib while the window opens; it must
    /// end the process (raylib would crash on return). By default: the reason on stderr, exit 1.
    /// </summary>
    public static Action<string>? FailedToOpen { get; set; }

    private static void DefaultFailedToOpen(string reason)
    {
        Console.Error.WriteLine(reason);
        Environment.Exit(1);
    }

    public float BeginFrame()
    {
        EnsureOpen();
        float dt = RL.GetFrameTime();
        RL.BeginDrawing();
        m_graphics.BeginFrame();
        return float.IsFinite(dt) ? System.Math.Clamp(dt, 0f, MAX_FRAME_SECONDS) : 0f;
    }

    public void EndFrame()
    {
        EnsureOpen();
        m_graphics.EndFrame();
        // paces to the target frame rate and polls the window's events
        RL.EndDrawing();
    }

    public void PollInput(InputState input, List<ApplicationEvent> events)
    {
        EnsureOpen();
        ReadInput(input);

        bool focused = RL.IsWindowFocused();
        if (focused != m_focused)
        {
            m_focused = focused;
            events.Add(new ApplicationEvent(ApplicationEventKind.Focus, focused));
        }
        bool minimised = RL.IsWindowMinimized();
        if (minimised != m_minimised)
        {
            m_minimised = minimised;
            events.Add(new ApplicationEvent(ApplicationEventKind.Pause, minimised));
        }
        if (!CloseRequested && RL.WindowShouldClose())
        {
            CloseRequested = true;
            events.Add(new ApplicationEvent(ApplicationEventKind.Quit));
        }
    }

    public void Dispose()
    {
        if (m_disposed)
            return;
        m_disposed = true;
        if (!m_open)
            return;
        m_audio?.Dispose();
        m_audio = null;
        m_graphics.Close();
        RL.CloseWindow();
        m_open = false;
    }

    private void EnsureOpen()
    {
        if (!m_open)
            throw new InvalidOperationException(m_disposed ? "the window platform was disposed" : "call Open before running frames");
    }
}
