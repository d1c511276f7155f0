namespace Vorn.Engine;

/// <summary>
/// A backend that wraps another: everything goes to the inner backend unless a wrapper overrides
/// it. The recording and the replay wrappers differ only in a frame's length and its input.
/// </summary>
public abstract class ForwardingPlatform : IPlatform, IClosable
{
    protected ForwardingPlatform(IPlatform inner) => Inner = inner;

    /// <summary>The wrapped backend.</summary>
    public IPlatform Inner { get; }

    public bool IsHeadless => Inner.IsHeadless;
    public IGraphics Graphics => Inner.Graphics;
    public IAudioDevice Audio => Inner.Audio;
    public int TargetFrameRate { get => Inner.TargetFrameRate; set => Inner.TargetFrameRate = value; }
    public string SystemLanguage => Inner.SystemLanguage;
    public bool CloseRequested => Inner is IClosable { CloseRequested: true };

    public void Open(EngineOptions options) => Inner.Open(options);

    public virtual float BeginFrame() => Inner.BeginFrame();

    public virtual void PollInput(InputState input, List<ApplicationEvent> events) => Inner.PollInput(input, events);

    public void EndFrame() => Inner.EndFrame();

    public virtual void Dispose() => Inner.Dispose();
}
