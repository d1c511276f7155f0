namespace Vorn.Engine;

/// <summary>
/// What a backend provides: a clock, input, drawing, audio, and the window's life (focus, pause,
/// close). The headless backend and the window backend are the two implementations.
/// </summary>
public interface IPlatform : IDisposable
{
    bool IsHeadless { get; }
    IGraphics Graphics { get; }
    IAudioDevice Audio { get; }

    /// <summary>Opens the window (or does nothing headless). Called once, by the engine's constructor, before anything else.</summary>
    void Open(EngineOptions options);

    /// <summary>Waits for the frame's turn and returns the unscaled seconds since the last frame.</summary>
    float BeginFrame();

    /// <summary>Fills the input state for the frame and collects application events.</summary>
    void PollInput(InputState input, List<ApplicationEvent> events);

    /// <summary>Presents the drawn frame.</summary>
    void EndFrame();

    /// <summary>Frames per second the platform paces to; 0 or less means as fast as possible.</summary>
    int TargetFrameRate { get; set; }

    /// <summary>The language the system is set to, as an IETF tag such as "en-US" or "zh-CN".</summary>
    string SystemLanguage { get; }
}

public enum ApplicationEventKind { Focus, Pause, Quit }

/// <summary>A change of the application's state reported by the platform.</summary>
public readonly record struct ApplicationEvent(ApplicationEventKind Kind, bool Value = false);
