namespace Vorn;

/// <summary>Music, pooled sound effects and haptics. (Stand-in: the sound work fills it in.)</summary>
public class SoundMgr : SingletonComponentAutoCreateNoDestroy<SoundMgr>
{
    /// <summary>Resets the sound state; the UI root calls it before the script module restarts.</summary>
    public void Reset() { }
}
