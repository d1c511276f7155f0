namespace Vorn.Engine;

/// <summary>
/// The audio output of a backend. <see cref="AudioSource"/> opens one voice per playing source;
/// a device that cannot play gives no voice, and the source then keeps time by the frame clock so
/// that a silent run behaves like one with sound (headless runs stay deterministic).
/// </summary>
public interface IAudioDevice
{
    bool IsAvailable { get; }

    /// <summary>
    /// A voice that plays <paramref name="clip"/>, or null when nothing can play it. A streamed
    /// voice decodes as it plays (music); the others share the clip's decoded samples (effects).
    /// Called on the main thread.
    /// </summary>
    IAudioVoice? OpenVoice(AudioClip clip, bool stream);
}

/// <summary>One playing copy of a clip on a device. Every call is made on the main thread.</summary>
public interface IAudioVoice : IDisposable
{
    void Play();
    void Stop();
    void Pause();
    void Resume();
    float Volume { set; }
    float Pitch { set; }
    bool Loop { set; }
    /// <summary>True from <see cref="Play"/> until the audio reaches the end (never, looping) or is stopped.</summary>
    bool IsPlaying { get; }
    /// <summary>Once a frame: streamed voices refill their buffers here.</summary>
    void Update();
}

/// <summary>An audio device that plays nothing (headless runs, machines without sound).</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public bool IsAvailable => false;
    public IAudioVoice? OpenVoice(AudioClip clip, bool stream) => null;
}
