namespace Vorn.Engine;

/// <summary>
/// Plays one clip on its node: volume, pitch, loop and mute, as templates set them. A source opens a
/// voice on the engine's audio device when it plays; on a device that plays nothing (headless, no
/// sound card) it keeps time by the unscaled frame clock, so <see cref="IsPlaying"/> ends one clip
/// length (over the pitch) after <see cref="Play"/> either way. With a real device the end is the
/// audio's own. The engine's <see cref="AudioSystem"/> looks at the playing sources once a frame.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool Loop;
    public bool Mute;
    /// <summary>Decoded as it plays (background music) instead of all at once.</summary>
    public bool Stream;
    public bool PlayOnAwake;

    // the playing sources; each knows its place in the list, so joining and leaving cost the same
    // whatever the count (a busy level keeps hundreds of effects playing and ends a score a frame)
    internal static readonly List<AudioSource> s_playing = new();
    private int m_playingSlot = -1;
    // the audio system's walk that last met this source
    internal static int s_walk;
    internal int m_walk;

    private IAudioVoice? m_voice;
    private AudioClip? m_voiceClip;
    private bool m_voiceStream;
    private bool m_playing;
    private bool m_paused;
    private double m_time;
    // what the voice was last told, so a frame changes only what changed
    private float m_sentVolume = -1f, m_sentPitch = -1f;
    private int m_sentLoop = -1;

    /// <summary>
    /// Called once each time the source stops playing: its clip ended, <see cref="Stop"/>, or the
    /// source was disabled or destroyed (a pause is not a stop). Lets an owner of many sources learn
    /// which ended without asking each of them every frame.
    /// </summary>
    public Action<AudioSource>? Stopped;

    /// <summary>True from <see cref="Play"/> until the clip ends (a looping one never does), a stop or the source is disabled.</summary>
    public bool IsPlaying => m_playing && !m_paused;
    /// <summary>Seconds played, as the frame clock counts them (for a silent device, the end of the clip is told by it).</summary>
    public float Time => (float)m_time;

    public void Play()
    {
        StopVoice();
        m_time = 0;
        m_paused = false;
        if (Clip == null || Clip.IsUnloaded || !IsActiveAndEnabled)
        {
            m_playing = false;
            return;
        }
        var device = GameEngine.Current?.Audio;
        if (device is { IsAvailable: true })
        {
            if (m_voice == null || m_voiceClip != Clip || m_voiceStream != Stream)
            {
                m_voice?.Dispose();
                m_voice = null;
                try
                {
                    m_voice = device.OpenVoice(Clip, Stream);
                }
                catch (Exception e)
                {
                    EngineLog.Warn($"sound '{Clip.Name}' cannot play: {e.Message}");
                }
                m_voiceClip = Clip;
                m_voiceStream = Stream;
                m_sentVolume = m_sentPitch = -1f;
                m_sentLoop = -1;
            }
            SendSettings();
            m_voice?.Play();
        }
        m_playing = true;
        if (m_playingSlot < 0)
        {
            m_playingSlot = s_playing.Count;
            s_playing.Add(this);
        }
    }

    // out of the playing list: the last one takes its place (the order of the list means nothing)
    internal void LeavePlaying()
    {
        int slot = m_playingSlot;
        if (slot < 0)
            return;
        m_playingSlot = -1;
        int last = s_playing.Count - 1;
        if (slot < last)
        {
            var moved = s_playing[last];
            s_playing[slot] = moved;
            moved.m_playingSlot = slot;
        }
        s_playing.RemoveAt(last);
        Stopped?.Invoke(this);
    }

    public void Stop()
    {
        m_playing = false;
        m_paused = false;
        m_time = 0;
        StopVoice();
        LeavePlaying();
    }

    public void Pause()
    {
        if (!m_playing || m_paused)
            return;
        m_paused = true;
        m_voice?.Pause();
    }

    public void UnPause()
    {
        if (!m_paused)
            return;
        m_paused = false;
        m_voice?.Resume();
    }

    private void StopVoice() => m_voice?.Stop();

    private void SendSettings()
    {
        if (m_voice == null)
            return;
        float volume = Mute ? 0f : Math.Clamp(Volume, 0f, 1f);
        if (volume != m_sentVolume)
            m_voice.Volume = m_sentVolume = volume;
        float pitch = Math.Clamp(Pitch, 0.05f, 8f);
        if (pitch != m_sentPitch)
            m_voice.Pitch = m_sentPitch = pitch;
        int loop = Loop ? 1 : 0;
        if (loop != m_sentLoop)
        {
            m_voice.Loop = Loop;
            m_sentLoop = loop;
        }
    }

    // once a frame from the audio system; false when the source stopped playing
    internal bool Advance(float unscaledDelta)
    {
        if (!m_playing)
            return false;
        if (Clip == null || Clip.IsUnloaded)
        {
            Stop();
            return false;
        }
        if (m_paused)
            return true;
        SendSettings();
        m_time += unscaledDelta * Math.Clamp(Pitch, 0.05f, 8f);
        if (m_voice != null)
        {
            m_voice.Update();
            if (!m_voice.IsPlaying)
                m_playing = false;
        }
        else if (m_time >= Clip.Length)
        {
            if (Loop && Clip.Length > 0)
                m_time %= Clip.Length;
            else
                m_playing = false;
        }
        return m_playing;
    }

    protected internal override void EnableStep()
    {
        if (PlayOnAwake)
            Play();
    }

    protected internal override void DisableStep() => Stop();

    protected internal override void DestroyStep()
    {
        Stop();
        m_voice?.Dispose();
        m_voice = null;
        m_voiceClip = null;
    }

    internal static void StopAll()
    {
        foreach (var s in s_playing.ToArray())
            s.DestroyStep();
        foreach (var s in s_playing)
            s.m_playingSlot = -1;
        s_playing.Clear();
    }
}
