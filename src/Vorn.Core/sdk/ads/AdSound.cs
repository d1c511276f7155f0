using Game;

namespace Vorn;

/// <summary>
/// The game's sound goes quiet while an ad is on screen and comes back after, through the sound
/// manager's events. One per ad kind: a show pauses once, and only a pause is resumed.
/// </summary>
internal sealed class AdSound
{
    private bool m_paused;

    public void Pause()
    {
        if (m_paused)
            return;
        m_paused = true;
        MainCtxEvtManager.PubEvt(ConstantMain.PAUSE_SOUND);
    }

    public void Resume()
    {
        if (!m_paused)
            return;
        m_paused = false;
        MainCtxEvtManager.PubEvt(ConstantMain.RESUME_SOUND);
    }
}
