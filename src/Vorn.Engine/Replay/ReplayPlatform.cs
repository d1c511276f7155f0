using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// A backend wrapped to play a recording: drawing, sound and pacing stay the backend's, while each
/// frame's length and input come from the file once <see cref="Start"/> was called (the level's
/// first frame is the next one). Before that the input held still is the one recorded before the
/// first frame. The backend's own input is ignored, except that closing the window still quits.
/// </summary>
public sealed class ReplayPlatform : ForwardingPlatform
{
    private readonly InputState m_scratch = new();
    private readonly List<ApplicationEvent> m_scratchEvents = new();
    private readonly ReplayFrame m_before;
    private int m_next = -1;

    public ReplayPlatform(IPlatform inner, ReplayFile file) : base(inner)
    {
        File = file;
        var h = file.Header;
        m_before = new ReplayFrame { Pointer = new Vector2(h.PointerBefore[0], h.PointerBefore[1]), Buttons = (byte)h.ButtonsBefore };
        foreach (int k in h.KeysBefore)
            m_before.Keys |= UInt128.One << k;
    }

    public ReplayFile File { get; }
    public bool Started => m_next >= 0;
    /// <summary>Recorded frames handed to the engine so far.</summary>
    public int FramesPlayed => Math.Max(m_next, 0);
    /// <summary>True once every recorded frame has been played.</summary>
    public bool Finished => Started && m_next >= File.Frames.Count;

    /// <summary>Plays the first recorded frame from the next frame on.</summary>
    public void Start()
    {
        if (!Started)
            m_next = 0;
    }

    public override float BeginFrame()
    {
        float own = Inner.BeginFrame();
        return Started && m_next < File.Frames.Count ? File.Frames[m_next].DeltaTime : own;
    }

    public override void PollInput(InputState input, List<ApplicationEvent> events)
    {
        // the backend still runs its window; of what it reports only a close counts
        m_scratch.BeginFrame();
        m_scratchEvents.Clear();
        Inner.PollInput(m_scratch, m_scratchEvents);
        foreach (var e in m_scratchEvents)
            if (e.Kind == ApplicationEventKind.Quit)
                events.Add(e);

        if (Started && m_next < File.Frames.Count)
            File.Frames[m_next++].Apply(input, events);
        else
            m_before.Apply(input, events);
    }
}
