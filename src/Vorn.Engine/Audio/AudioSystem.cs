namespace Vorn.Engine;

/// <summary>
/// Looks at every playing <see cref="AudioSource"/> once a frame, after the animators: streamed
/// voices refill, changed volumes and pitches reach the device, and sources whose clip ended
/// stop playing (by the audio's own end, or the unscaled clock on a silent device).
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    private AudioSource[] m_scratch = new AudioSource[32];

    protected internal override void FrameStep()
    {
        var list = AudioSource.s_playing;
        int n = list.Count;
        if (n == 0)
            return;
        if (m_scratch.Length < n)
            m_scratch = new AudioSource[n * 2];
        list.CopyTo(m_scratch);
        for (int i = 0; i < n; i++)
        {
            var s = m_scratch[i];
            try
            {
                if (!s.Advance(Time.UnscaledDeltaTime))
                    list.Remove(s);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
                list.Remove(s);
            }
        }
        Array.Clear(m_scratch, 0, n);
    }

    protected internal override void Shutdown() => AudioSource.StopAll();
}
