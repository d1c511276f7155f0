namespace Vorn.Engine;

/// <summary>
/// Looks at every playing <see cref="AudioSource"/> once a frame, after the animators: streamed
/// voices refill, changed volumes and pitches reach the device, and sources whose clip ended
/// stop playing (by the audio's own end, or the unscaled clock on a silent device).
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    // The list is walked in place from its end: a source that stops is replaced by the last one,
    // which the walk has already met. A stop handler may start or stop other sources; a source met
    // again after such a move is told by its walk number, and one started during the walk waits
    // for the next frame.
    protected internal override void FrameStep()
    {
        var list = AudioSource.s_playing;
        if (list.Count == 0)
            return;
        int walk = ++AudioSource.s_walk;
        float dt = Time.UnscaledDeltaTime;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (i >= list.Count)
                continue;
            var s = list[i];
            if (s.m_walk == walk)
                continue;
            s.m_walk = walk;
            try
            {
                if (!s.Advance(dt))
                    s.LeavePlaying();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
                s.LeavePlaying();
            }
        }
    }

    protected internal override void Shutdown() => AudioSource.StopAll();
}
