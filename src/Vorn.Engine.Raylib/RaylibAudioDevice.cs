/*
 * Plays clips through raylib as two kinds of voice, picked by OpenVoice: a SoundVoice over a
 * shared ClipSound, or a MusicVoice that owns its own memory. The device lists what it makes in
 * m_made; each object takes itself off through Forget when its native side is freed, and the
 * device's Dispose works through whatever is left. A ClipSound counts the voices over it, so its
 * samples outlive the clip's own release while one is open. Voices do not run by themselves:
 * Update has to be called regularly, to restart a looping effect and to feed a stream.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Vorn.Engine;

/// <summary>
/// raylib's sound output. Effects are sound aliases of one decoded sound per clip, so any number
/// of copies play at their own volume and pitch over shared samples; streamed voices (music) are
/// music streams over a native copy of the encoded file (raylib reads it as it plays). A machine
/// without a sound card still runs: the device then reports <see cref="IsAvailable"/> false and
/// everything that would play stays silent. Closing the device unloads every sound it made first.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private bool m_open;
    /// <summary>
    /// Voices and clip sounds together. Both kinds remove themselves through Forget while being
    /// disposed of, so Dispose has to walk copies of the list.
    /// </summary>
    private readonly List<IDisposable> m_made = new();

    private RaylibAudioDevice(bool open) => m_open = open;

    public bool IsAvailable => m_open;

    /// <summary>Opens the default output; never throws.</summary>
    public static RaylibAudioDevice Open()
    {
        try
        {
            AlsaQuiet.During(RL.InitAudioDevice);
            // InitAudioDevice does not throw when there is no output, so readiness is asked for
            // separately; the catch below covers what does throw, such as a native library that
            // fails to load.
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

    public IAudioVoice? OpenVoice(AudioClip clip, bool stream)
    {
        // Null is an ordinary answer here, for a closed device, an unloaded clip or one that
        // cannot be decoded, so a caller must be ready to go without a voice.
        if (!m_open || clip.IsUnloaded)
            return null;
        IAudioVoice? voice = stream ? MusicVoice.Open(clip, this) : SoundVoice.Open(clip, this);
        if (voice != null)
            m_made.Add(voice);
        return voice;
    }

    private void Forget(IDisposable d) => m_made.Remove(d);

    public void Dispose()
    {
        if (!m_open)
            return;
        // voices before the clip sounds they alias, then the device
        foreach (var d in m_made.ToArray())
            if (d is not ClipSound)
                d.Dispose();
        // With the voices gone no aliases are left, so each remaining ClipSound unloads at once
        // instead of waiting.
        foreach (var d in m_made.ToArray())
            d.Dispose();
        m_made.Clear();
        m_open = false;
        // Last, because the unload calls above still need the open device. With m_open now false,
        // a second Dispose returns early and OpenVoice gives null.
        RL.CloseAudioDevice();
    }

    /// <summary>A clip's samples decoded once; its aliases hold it, so it unloads after the last of them.</summary>
    private sealed class ClipSound : IDisposable
    {
        public Sound Sound;
        /// <summary>
        /// Voices open over these samples: the SoundVoice constructor adds one, its Dispose takes
        /// one off through ReleaseAlias. If the clip lets go at 2, only m_released is set; the
        /// count then falls to 1 and to 0, and the samples are freed at 0.
        /// </summary>
        public int Aliases;
        private bool m_released;
        private bool m_unloaded;
        private readonly RaylibAudioDevice m_device;

        private ClipSound(Sound sound, RaylibAudioDevice device)
        {
            Sound = sound;
            m_device = device;
        }

        public static ClipSound? For(AudioClip clip, RaylibAudioDevice device)
        {
            // A released sound is not reused even while old voices still play it, because its
            // samples go with the last of them; the clip is decoded again instead.
            if (clip.BackendData is ClipSound cs && !cs.m_released)
                return cs;
            var wave = RL.LoadWaveFromMemory(clip.FileType, clip.Bytes);
            if (!RL.IsWaveValid(wave))
            {
                EngineLog.Warn($"sound '{clip.Name}' could not be decoded");
                return null;
            }
            var sound = RL.LoadSoundFromWave(wave);
            // LoadSoundFromWave has made its own copy of the samples, so the decoded wave can go
            // before the result is checked.
            RL.UnloadWave(wave);
            if (!RL.IsSoundValid(sound))
                return null;
            cs = new ClipSound(sound, device);
            clip.BackendData = cs;
            device.m_made.Add(cs);
            return cs;
        }

        public bool Usable => !m_released;

        /// <summary>
        /// Reaching zero is not enough to unload: until the clip or the device lets go, the decoded
        /// samples stay ready for the clip's next voice.
        /// </summary>
        public void ReleaseAlias()
        {
            Aliases--;
            if (m_released && Aliases <= 0)
                Unload();
        }

        // the clip (or the device) lets go; an alias still playing keeps the samples until it closes
        public void Dispose()
        {
            m_released = true;
            if (Aliases <= 0)
                Unload();
        }

        private void Unload()
        {
            // Dispose may come from the clip and again from the device; the native sound must be
            // freed only once.
            if (m_unloaded)
                return;
            m_unloaded = true;
            RL.UnloadSound(Sound);
            m_device.Forget(this);
        }
    }

    private sealed class SoundVoice : IAudioVoice
    {
        private readonly ClipSound m_clip;
        private readonly RaylibAudioDevice m_device;
        private Sound m_alias;
        private bool m_loop;
        /// <summary>
        /// True from Play until Stop. It tells a voice that merely ran out, which Update may
        /// restart, from one that was stopped.
        /// </summary>
        private bool m_wanted;
        private bool m_disposed;

        private SoundVoice(ClipSound clip, Sound alias, RaylibAudioDevice device)
        {
            m_clip = clip;
            m_alias = alias;
            m_device = device;
            clip.Aliases++;
        }

        public static SoundVoice? Open(AudioClip clip, RaylibAudioDevice device)
        {
            var cs = ClipSound.For(clip, device);
            if (cs == null)
                return null;
            // An alias has its own playback state but borrows the samples, so it must be freed
            // with UnloadSoundAlias; UnloadSound would free the samples under the other voices.
            return new SoundVoice(cs, RL.LoadSoundAlias(cs.Sound), device);
        }

        public void Play()
        {
            if (m_disposed || !m_clip.Usable)
                return;
            m_wanted = true;
            RL.PlaySound(m_alias);
        }

        public void Stop()
        {
            m_wanted = false;
            if (!m_disposed)
                RL.StopSound(m_alias);
        }

        public void Pause()
        {
            if (!m_disposed)
                RL.PauseSound(m_alias);
        }

        public void Resume()
        {
            if (!m_disposed)
                RL.ResumeSound(m_alias);
        }

        public float Volume { set { if (!m_disposed) RL.SetSoundVolume(m_alias, value); } }
        public float Pitch { set { if (!m_disposed) RL.SetSoundPitch(m_alias, value); } }
        public bool Loop { set => m_loop = value; }
        /// <summary>
        /// A looping voice counts as playing from Play to Stop, even in the short gap between
        /// running out and being restarted by Update.
        /// </summary>
        public bool IsPlaying => m_wanted && (m_loop || (!m_disposed && RL.IsSoundPlaying(m_alias)));

        // a sound has no loop of its own: a looping voice starts again when it ran out
        public void Update()
        {
            if (m_wanted && m_loop && !m_disposed && m_clip.Usable && !RL.IsSoundPlaying(m_alias))
                RL.PlaySound(m_alias);
        }

        public void Dispose()
        {
            if (m_disposed)
                return;
            m_disposed = true;
            RL.StopSound(m_alias);
            RL.UnloadSoundAlias(m_alias);
            m_device.Forget(this);
            // Must come last: it may free the samples, and the alias reads them until it is
            // stopped and unloaded.
            m_clip.ReleaseAlias();
        }
    }

    private sealed unsafe class MusicVoice : IAudioVoice
    {
        private Music m_music;
        /// <summary>
        /// Owned by this voice alone: allocated in Open, freed in Dispose.
        /// </summary>
        private byte* m_data;
        private readonly RaylibAudioDevice m_device;
        private bool m_wanted;
        private bool m_paused;
        private bool m_disposed;

        private MusicVoice(Music music, byte* data, RaylibAudioDevice device)
        {
            m_music = music;
            m_data = data;
            m_device = device;
        }

        public static MusicVoice? Open(AudioClip clip, RaylibAudioDevice device)
        {
            // raylib keeps reading the encoded bytes while the music plays: they must not move or go
            var bytes = clip.Bytes;
            var data = (byte*)NativeMemory.Alloc((nuint)Math.Max(1, bytes.Length));
            bytes.CopyTo(new Span<byte>(data, bytes.Length));
            Music music;
            // raylib expects a C string, hence the added zero. It is read only to choose the
            // decoder, so pinning it for the call is enough, unlike the data.
            fixed (byte* type = System.Text.Encoding.ASCII.GetBytes(clip.FileType + "\0"))
                music = RL.LoadMusicStreamFromMemory((sbyte*)type, data, bytes.Length);
            if (!RL.IsMusicValid(music))
            {
                NativeMemory.Free(data);
                EngineLog.Warn($"sound '{clip.Name}' could not be opened as a stream");
                return null;
            }
            return new MusicVoice(music, data, device);
        }

        public void Play()
        {
            if (m_disposed)
                return;
            m_wanted = true;
            m_paused = false;
            RL.PlayMusicStream(m_music);
        }

        public void Stop()
        {
            m_wanted = false;
            if (!m_disposed)
                RL.StopMusicStream(m_music);
        }

        public void Pause()
        {
            m_paused = true;
            if (!m_disposed)
                RL.PauseMusicStream(m_music);
        }

        public void Resume()
        {
            m_paused = false;
            if (!m_disposed)
                RL.ResumeMusicStream(m_music);
        }

        public float Volume { set { if (!m_disposed) RL.SetMusicVolume(m_music, value); } }
        public float Pitch { set { if (!m_disposed) RL.SetMusicPitch(m_music, value); } }
        /// <summary>
        /// Looping is a field of the struct held here, which is passed to raylib on each call, so a
        /// change takes effect at the next Update.
        /// </summary>
        public bool Loop { set => m_music.Looping = value; }
        /// <summary>
        /// raylib reports a paused stream as not playing; m_paused keeps it counted as playing
        /// until Stop clears m_wanted.
        /// </summary>
        public bool IsPlaying => m_wanted && !m_disposed && (m_paused || RL.IsMusicStreamPlaying(m_music));

        public void Update()
        {
            // Decodes the next stretch into the stream's buffers. If calls come too far apart the
            // buffers run dry and the music breaks up.
            if (m_wanted && !m_disposed)
                RL.UpdateMusicStream(m_music);
        }

        public void Dispose()
        {
            if (m_disposed)
                return;
            m_disposed = true;
            RL.StopMusicStream(m_music);
            RL.UnloadMusicStream(m_music);
            // Only after the stream is unloaded, since its decoder reads from this memory until
            // then.
            NativeMemory.Free(m_data);
            m_data = null;
            m_device.Forget(this);
        }
    }
}
