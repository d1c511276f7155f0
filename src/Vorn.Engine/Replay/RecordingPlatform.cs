namespace Vorn.Engine;

/// <summary>
/// A backend wrapped to record what the engine is given each frame: the frame's length and the
/// input the backend filled, which covers the window and the headless backend alike. The pointer
/// is put on the recording's grid every frame, recording or not, so a run plays on exactly the
/// values its recording holds. Recording starts with <see cref="Start"/> (the level's first
/// frame is the next one) and ends with <see cref="Finish"/>.
/// </summary>
public sealed class RecordingPlatform : ForwardingPlatform
{
    private ReplayWriter? m_writer;
    private float m_dt;
    private ReplayFrame m_last;

    public RecordingPlatform(IPlatform inner) : base(inner) { }

    public bool IsRecording => m_writer != null;
    /// <summary>Frames recorded since <see cref="Start"/>.</summary>
    public int Frames => m_writer?.Frames ?? 0;

    public override float BeginFrame() => m_dt = Inner.BeginFrame();

    public override void PollInput(InputState input, List<ApplicationEvent> events)
    {
        Inner.PollInput(input, events);
        input.MousePosition = ReplayFrame.Quantise(input.MousePosition);
        for (int i = 0; i < input.Touches.Count; i++)
        {
            var t = input.Touches[i];
            t.Position = ReplayFrame.Quantise(t.Position);
            t.DeltaPosition = ReplayFrame.Quantise(t.DeltaPosition);
            input.Touches[i] = t;
        }
        m_last = ReplayFrame.From(input, m_dt, events);
        m_writer?.WriteFrame(m_last);
    }

    /// <summary>
    /// Starts writing <paramref name="path"/>; the input held now goes into the header. Throws
    /// IOException or UnauthorizedAccessException when the file cannot be made.
    /// </summary>
    public void Start(string path, ReplayHeader header)
    {
        if (m_writer != null)
            throw new InvalidOperationException("a recording is already running");
        header.PointerBefore = [m_last.Pointer.X, m_last.Pointer.Y];
        header.ButtonsBefore = m_last.Buttons;
        var keys = new List<int>();
        for (int k = 0; k < 128; k++)
            if ((m_last.Keys & (UInt128.One << k)) != 0)
                keys.Add(k);
        header.KeysBefore = keys.ToArray();
        m_writer = new ReplayWriter(path, header);
    }

    public void Check(ReplayCheck check) => m_writer?.WriteCheck(check);

    /// <summary>Closes the recording and moves it into place; the backend goes on unrecorded.</summary>
    public void Finish(ReplayEnd end)
    {
        var w = m_writer;
        m_writer = null;
        if (w == null)
            return;
        try
        {
            w.Finish(end);
        }
        finally
        {
            w.Dispose();
        }
    }

    public override void Dispose()
    {
        m_writer?.Dispose();
        m_writer = null;
        Inner.Dispose();
    }
}
