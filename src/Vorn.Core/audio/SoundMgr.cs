using System.Globalization;
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// The one place that plays audio: one background-music source (on the manager's own node,
/// streamed) and any number of sound effects, each a pooled copy of the "Audio/soundEffect"
/// template with its own <see cref="AudioSource"/>, taken back when its audio ends. "Only" effects
/// are keyed by a caller's id, so a new sound replaces the old one of that id. Clips come from the
/// bundle folder "Audio" and are cached with their handles until the next <see cref="Reset"/>.
/// Silence has three causes, kept apart so that lifting one does not lift another: a pause
/// ("pauseSound"/"resumeSound", as an advertisement makes), the player's Sound switch
/// (<see cref="SetSoundOn"/>), and the music's own mute (<see cref="TurnBgAudio"/>). Each sound
/// keeps the volume it was given. Game events reach it through <see cref="GameSounds"/> hooks.
/// Uses core/ (pools, buses, log) and resources/ (the bundle manager).
/// </summary>
public class SoundMgr : SingletonComponentAutoCreateNoDestroy<SoundMgr>
{
    public const string AUDIO_FOLDER = "Audio";
    public const string SOUND_EFFECT = "soundEffect";

    protected AudioSource? m_audioSourceBg;
    protected SceneObject? m_soundEffectTemplate;
    /// <summary>Effects enabled (despite the name): false until <see cref="SetSoundEffect"/>(true).</summary>
    protected bool m_muteAudioFx;
    protected readonly List<SceneObject> m_soundEffectList = new();
    protected readonly Dictionary<string, CachedClip> m_musicDic = new(StringComparer.Ordinal);
    protected readonly Dictionary<int, SceneObject> m_soundOnlyDic = new();
    // one-shot "only" effects, taken back when their audio ends
    private readonly Dictionary<int, SceneObject> m_onlyOnce = new();
    private SceneObject? m_codeTemplate;
    private Asset? m_templateAsset;
    private Template? m_templateFile;
    private bool m_paused;
    private bool m_soundOff;
    private bool m_bgMuted;
    private readonly HookState m_hooks = new();

    /// <summary>A cached clip lookup: the handle that keeps its bundle loaded, or none when the bundle has no such clip.</summary>
    protected sealed record CachedClip(AudioClip? Clip, Asset? Handle);

    public bool IsPaused => m_paused;
    public bool IsSoundOn => !m_soundOff;
    public AudioSource? BackgroundSource => m_audioSourceBg;
    public IReadOnlyList<SceneObject> SoundEffects => m_soundEffectList;
    public int OnlyEffectCount => m_soundOnlyDic.Count + m_onlyOnce.Count;

    /// <summary>When set (environment "VORN_SOUND_TRACE"), every hook played is logged with the game time, for checking what is heard against what happened.</summary>
    public static bool s_traceHooks = Environment.GetEnvironmentVariable("VORN_SOUND_TRACE") is { Length: > 0 };

    /// <summary>
    /// "VORN_SOUND_TRACE" naming a hook instead of "1": only that hook sounds (the others are still
    /// logged), so one event's delay from the game to the speaker can be heard in a busy level.
    /// </summary>
    public static string? s_onlyHook = Environment.GetEnvironmentVariable("VORN_SOUND_TRACE") is { Length: > 0 } v && v != "1" ? v : null;

    protected override void Init()
    {
        MainCtxEvtManager.AddEvtListener(Game.ConstantMain.PAUSE_SOUND, OnPauseSound);
        MainCtxEvtManager.AddEvtListener(Game.ConstantMain.RESUME_SOUND, OnResumeSound);
        m_audioSourceBg = SceneObject.GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        m_audioSourceBg.Stream = true;
        if (GameEngine.Current?.Platform is { IsHeadless: true } platform && !platform.Audio.IsAvailable)
            Log.Info("sound: headless, no audio device: the game runs silent");
        Reset();
    }

    protected override void DestroyStep()
    {
        MainCtxEvtManager.RemoveEvtListener(Game.ConstantMain.PAUSE_SOUND, OnPauseSound);
        MainCtxEvtManager.RemoveEvtListener(Game.ConstantMain.RESUME_SOUND, OnResumeSound);
        ReleaseClips();
        base.DestroyStep();
    }

    private void OnPauseSound() => Pause();
    private void OnResumeSound() => Resume();

    /// <summary>
    /// The effect template from "Audio/soundEffect" when the bundles have it (otherwise the one in
    /// use stays), and a fresh clip cache: the UI root calls it when it reloads, so clips added or
    /// changed by a hot update are found, and a clip missing before is looked for again.
    /// </summary>
    public virtual void Reset()
    {
        ReleaseClips();
        m_hooks.Clear();
        if (AssetBundleManager.GetResPath(AUDIO_FOLDER, SOUND_EFFECT).Length == 0)
            return;
        var handle = AssetBundleManager.LoadResource<Template>(AUDIO_FOLDER, SOUND_EFFECT);
        if (handle?.asset is not Template t)
            return;
        if (t != m_templateFile)
        {
            // the manager's own inactive copy: a pool cleared with a level must not take it along
            var prototype = t.Instantiate(Node);
            if (prototype != null)
            {
                prototype.SetActive(false);
                prototype.Name = SOUND_EFFECT;
                ClearSoundEffect();
                if (m_soundEffectTemplate != null && m_soundEffectTemplate != m_codeTemplate && !m_soundEffectTemplate.IsDestroyed)
                    SceneObject.Destroy(m_soundEffectTemplate);
                m_soundEffectTemplate = prototype;
                m_templateFile = t;
            }
        }
        m_templateAsset?.Release();
        m_templateAsset = handle;
    }

    private void ReleaseClips()
    {
        foreach (var c in m_musicDic.Values)
            c.Handle?.Release();
        m_musicDic.Clear();
    }

    // a plain node with a source, for runs whose bundles hold no effect template
    private SceneObject EffectTemplate()
    {
        if (m_soundEffectTemplate != null && !m_soundEffectTemplate.IsDestroyed)
            return m_soundEffectTemplate;
        if (m_codeTemplate == null || m_codeTemplate.IsDestroyed)
        {
            m_codeTemplate = new SceneObject(SOUND_EFFECT, Node);
            m_codeTemplate.SetActive(false);
            m_codeTemplate.AddComponent<AudioSource>();
        }
        return m_soundEffectTemplate = m_codeTemplate;
    }

    public virtual void PreloadMusic(string name) => GetClip(name);

    /// <summary>The clip of <paramref name="name"/> from the folder "Audio", cached with its handle; null when there is none.</summary>
    public AudioClip? GetClip(string name)
    {
        if (string.IsNullOrEmpty(name))
            return null;
        if (m_musicDic.TryGetValue(name, out var cached))
        {
            if (cached.Clip == null || !cached.Clip.IsUnloaded)
                return cached.Clip;
            cached.Handle?.Release();
            m_musicDic.Remove(name);
        }
        if (AssetBundleManager.GetResPath(AUDIO_FOLDER, name).Length == 0)
            return null;
        var handle = AssetBundleManager.LoadResource<AudioClip>(AUDIO_FOLDER, name);
        var clip = handle?.asset as AudioClip;
        // a name the bundles list but that is not a clip is remembered as none until the next reset
        m_musicDic[name] = new CachedClip(clip, handle);
        return clip;
    }

    public virtual void PlayBackgroundMusic(bool isLoop, string clipName)
    {
        var bg = m_audioSourceBg;
        if (bg == null || bg.IsDestroyed)
            return;
        if (bg.Clip != null && bg.Clip.Name == clipName && bg.IsPlaying)
            return;
        bg.Stop();
        bg.Loop = isLoop;
        bg.Clip = GetClip(clipName);
        bg.Mute = m_paused || m_soundOff || m_bgMuted;
        bg.Play();
    }

    public virtual void StopBackgroundMusic() => m_audioSourceBg?.Stop();

    /// <summary>Mutes (true) or unmutes the music; a pause or the Sound switch keeps it silent all the same.</summary>
    public virtual void TurnBgAudio(bool value)
    {
        m_bgMuted = value;
        ApplyMute();
    }

    /// <summary>The player's Sound switch: off silences music and effects until it is on again.</summary>
    public virtual void SetSoundOn(bool on)
    {
        m_soundOff = !on;
        ApplyMute();
    }

    public virtual void SetSoundEffect(bool value) => m_muteAudioFx = value;

    public SceneObject? PlayAudio(string clipName, float volume = 1f, bool isLoop = false)
    {
        if (!m_muteAudioFx || string.IsNullOrEmpty(clipName))
            return null;
        var clip = GetClip(clipName);
        if (clip == null)
        {
            Log.Warn("声音文件 " + clipName + " 未找到");
            return null;
        }
        return PlayAudio(clip, volume, isLoop);
    }

    public SceneObject? PlayAudio(AudioClip? clip, float volume = 1f, bool isLoop = false)
    {
        if (!m_muteAudioFx || clip == null)
            return null;
        var go = Spawn(clip, volume, isLoop);
        if (go != null)
            m_soundEffectList.Add(go);
        return go;
    }

    public SceneObject? PlayAudioOnly(int id, string clipName, float volume = 1f, bool isLoop = false)
    {
        RemoveAudioByid(id);
        if (!m_muteAudioFx || string.IsNullOrEmpty(clipName))
            return null;
        var clip = GetClip(clipName);
        if (clip == null)
        {
            Log.Warn("声音文件 " + clipName + " 未找到");
            return null;
        }
        return PlayAudioOnly(id, clip, volume, isLoop);
    }

    public SceneObject? PlayAudioOnly(int id, AudioClip? clip, float volume = 1f, bool isLoop = false)
    {
        RemoveAudioByid(id);
        if (!m_muteAudioFx || clip == null)
            return null;
        var go = Spawn(clip, volume, isLoop);
        if (go != null)
            (isLoop ? m_soundOnlyDic : m_onlyOnce)[id] = go;
        return go;
    }

    private SceneObject? Spawn(AudioClip clip, float volume, bool isLoop)
    {
        var go = PoolManager.Instance.SpawnObject(EffectTemplate(), Vector3Zero, QuaternionIdentity);
        if (go == null)
            return null;
        go.Node.SetParent(Node, false);
        go.Node.LocalPosition = Vector3Zero;
        go.Node.LocalScale = System.Numerics.Vector3.One;
        var source = go.GetComponent<AudioSource>() ?? go.AddComponent<AudioSource>();
        source.Loop = isLoop;
        source.Clip = clip;
        source.Volume = volume;
        source.Pitch = 1f;
        source.Mute = m_paused || m_soundOff;
        source.Play();
        return go;
    }

    private static readonly System.Numerics.Vector3 Vector3Zero = System.Numerics.Vector3.Zero;
    private static readonly System.Numerics.Quaternion QuaternionIdentity = System.Numerics.Quaternion.Identity;

    /// <summary>Releases the "only" effect of <paramref name="id"/>, looping or not, if there is one.</summary>
    public virtual void RemoveAudioByid(int id)
    {
        if (m_soundOnlyDic.Remove(id, out var go) || m_onlyOnce.Remove(id, out go))
            ReleaseEffect(go);
    }

    public virtual void RemoveSoundObj(SceneObject? go)
    {
        if (go == null)
            return;
        m_soundEffectList.Remove(go);
        ReleaseEffect(go);
    }

    private static void ReleaseEffect(SceneObject go)
    {
        if (go.IsDestroyed)
            return;
        go.GetComponent<AudioSource>()?.Stop();
        PoolManager.Instance.Release(go);
    }

    /// <summary>Stops every listed effect playing the clip of <paramref name="clipName"/> ("only" effects are left).</summary>
    public virtual void StopAudio(string clipName)
    {
        if (string.IsNullOrEmpty(clipName))
            return;
        var clip = GetClip(clipName);
        if (clip != null)
            StopAudio(clip);
    }

    public virtual void StopAudio(AudioClip? clip)
    {
        if (clip == null)
            return;
        // from the end, so releasing one does not skip the next
        for (int i = m_soundEffectList.Count - 1; i >= 0; i--)
        {
            var go = m_soundEffectList[i];
            var source = go.IsDestroyed ? null : go.GetComponent<AudioSource>();
            if (source == null || source.Clip == clip)
            {
                m_soundEffectList.RemoveAt(i);
                ReleaseEffect(go);
            }
        }
    }

    public virtual void ClearSoundEffect()
    {
        foreach (var go in m_soundEffectList.ToArray())
            ReleaseEffect(go);
        m_soundEffectList.Clear();
        foreach (var go in m_soundOnlyDic.Values.Concat(m_onlyOnce.Values).ToArray())
            ReleaseEffect(go);
        m_soundOnlyDic.Clear();
        m_onlyOnce.Clear();
    }

    /// <summary>Silences every sound, and any started before <see cref="Resume"/>; each keeps its own volume.</summary>
    public virtual void Pause()
    {
        m_paused = true;
        ApplyMute();
    }

    /// <summary>Lifts the pause: each sound plays at its own volume again, unless the Sound switch is off.</summary>
    public virtual void Resume()
    {
        m_paused = false;
        ApplyMute();
    }

    private void ApplyMute()
    {
        bool mute = m_paused || m_soundOff;
        if (m_audioSourceBg != null && !m_audioSourceBg.IsDestroyed)
            m_audioSourceBg.Mute = mute || m_bgMuted;
        foreach (var go in m_soundEffectList)
            SetMute(go, mute);
        foreach (var go in m_soundOnlyDic.Values)
            SetMute(go, mute);
        foreach (var go in m_onlyOnce.Values)
            SetMute(go, mute);
    }

    private static void SetMute(SceneObject go, bool mute)
    {
        if (!go.IsDestroyed && go.GetComponent<AudioSource>() is { } s)
            s.Mute = mute;
    }

    // an effect goes back to the pool when its audio has ended (the source says so: the device's
    // own end, or the unscaled clock when nothing plays), never by a timer on the scaled game clock
    protected override void AfterFrameStep()
    {
        for (int i = m_soundEffectList.Count - 1; i >= 0; i--)
        {
            var go = m_soundEffectList[i];
            if (Ended(go))
            {
                m_soundEffectList.RemoveAt(i);
                ReleaseEffect(go);
            }
        }
        if (m_onlyOnce.Count > 0)
            foreach (var (id, go) in m_onlyOnce.ToArray())
                if (Ended(go))
                {
                    m_onlyOnce.Remove(id);
                    ReleaseEffect(go);
                }
    }

    private static bool Ended(SceneObject go) =>
        go.IsDestroyed || go.GetComponent<AudioSource>() is not { } s || !s.IsPlaying;

    /// <summary>Plays a game sound hook (<see cref="GameSounds"/>) once, with its pitch step and rate limit.</summary>
    public virtual void PlayHook(string hook, int key)
    {
        if (!m_hooks.Admit(hook, key, Time.UnscaledTime, out float pitch, out float volume))
            return;
        if (s_traceHooks)
            Log.Info(string.Format(CultureInfo.InvariantCulture, "sound: {0} t={1:F4} pitch={2:F3} at={3}", hook, Time.GameTime, pitch, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
        if (s_onlyHook != null && hook != s_onlyHook)
            return;
        var go = PlayAudio(hook, volume, false);
        if (go?.GetComponent<AudioSource>() is { } s)
            s.Pitch = pitch;
    }

    /// <summary>Keeps a looping game sound hook at a volume; 0 stops it.</summary>
    public virtual void LoopHook(string hook, float volume)
    {
        int id = m_hooks.LoopId(hook);
        if (volume <= 0f || s_onlyHook != null && hook != s_onlyHook)
        {
            RemoveAudioByid(id);
            return;
        }
        if (m_soundOnlyDic.TryGetValue(id, out var go) && !go.IsDestroyed && go.GetComponent<AudioSource>() is { IsPlaying: true } s)
        {
            s.Volume = volume;
            return;
        }
        PlayAudioOnly(id, hook, volume, true);
    }
}
