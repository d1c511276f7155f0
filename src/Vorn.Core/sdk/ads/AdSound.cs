using Game;

namespace Vorn;

/// <summary>The game's sound goes quiet while an ad is on screen and comes back after, through the sound manager's events.</summary>
internal static class AdSound
{
    public static void Pause() => MainCtxEvtManager.PubEvt(ConstantMain.PAUSE_SOUND);
    public static void Resume() => MainCtxEvtManager.PubEvt(ConstantMain.RESUME_SOUND);
}
