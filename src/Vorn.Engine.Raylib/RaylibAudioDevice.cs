using RL = Raylib_cs.Raylib;

namespace Vorn.Engine;

/// <summary>
/// raylib's sound output. A machine without a sound card still runs: the device then reports
/// <see cref="IsAvailable"/> false and everything that would play stays silent.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private bool m_open;

    private RaylibAudioDevice(bool open) => m_open = open;

    public bool IsAvailable => m_open;

    /// <summary>Opens the default output; never throws.</summary>
    public static RaylibAudioDevice Open()
    {
        try
        {
            AlsaQuiet.During(RL.InitAudioDevice);
            bool ready = RL.IsAudioDeviceReady();
            if (!ready)
                EngineLog.Warn("no sound device could be opened; the game runs silent");
            return new RaylibAudioDevice(ready);
        }
        catch (Exception e)
        {
            EngineLog.Warn("no sound device could be opened (" + e.Message + "); the game runs silent");
            return new RaylibAudioDevice(false);
        }
    }

    public void Dispose()
    {
        if (!m_open)
            return;
        m_open = false;
        RL.CloseAudioDevice();
    }
}
