namespace Vorn.Engine;

/// <summary>The audio output of a backend; the audio module plays clips through it.</summary>
public interface IAudioDevice
{
    bool IsAvailable { get; }
}

/// <summary>An audio device that plays nothing (headless runs, machines without sound).</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public bool IsAvailable => false;
}
