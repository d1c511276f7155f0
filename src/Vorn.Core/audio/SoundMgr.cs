namespace Vorn;

/// <summary>Music, pooled sound effects and haptics. (Stand-in: the sound work fills it in.)</summary>
public class SoundMgr : SingletonComponentAutoCreateNoDestroy<SoundMgr>
{
    /// <summary>Resets the sound state; the UI root calls it before the script module restarts.</summary>
    public void Reset() { }

    /// <summary>Plays a game sound hook (<see cref="GameSounds"/>) once.</summary>
    public virtual void PlayHook(string hook, int key) { }

    /// <summary>Keeps a looping game sound hook at a volume; 0 stops it.</summary>
    public virtual void LoopHook(string hook, float volume) { }
}
