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
    private readonly Dictionary<int, Effect> m_onlyOnce = new();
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
                DropIdle();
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
        return Listed(clip, volume, isLoop, 1f);
    }

    private SceneObject? Listed(AudioClip clip, float volume, bool isLoop, float pitch)
    {
        var e = Spawn(clip, volume, isLoop, pitch);
        if (e == null)
            return null;
        e.Slot = m_listed.Count;
        m_listed.Add(e);
        m_listChanged = true;
        return e.Go;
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
        var e = Spawn(clip, volume, isLoop, 1f);
        if (e == null)
            return null;
        if (isLoop)
            m_soundOnlyDic[id] = e.Go;
        else
        {
            e.OnceId = id;
            m_onlyOnce[id] = e;
        }
        return e.Go;
    }

    /// <summary>
    /// One pooled effect object: its audio source, found once, its place among the listed effects,
    /// and whether it stopped since it was handed out (its source tells, so the end of a frame looks
    /// only at the effects that stopped, not at every one playing).
    /// </summary>
    private sealed class Effect
    {
        public readonly SceneObject Go;
        public readonly AudioSource Source;
        public readonly Action<AudioSource> OnStopped;
        public bool InUse;
        public bool Ended;
        // the index in m_listed, or -1; the id of a one-shot "only" effect, or null
        public int Slot = -1;
        public int? OnceId;
        // whether "OnSpawned"/"OnDespawned" reach anything on it: worked out at its first spawn
        public bool? Hears;

        private readonly SoundMgr m_owner;

        public Effect(SoundMgr owner, SceneObject go, AudioSource source)
        {
            m_owner = owner;
            Go = go;
            Source = source;
            OnStopped = Stopped;
            source.Stopped = OnStopped;
        }

        private void Stopped(AudioSource _)
        {
            if (!InUse || Ended)
                return;
            Ended = true;
            m_owner.m_stopped.Add(this);
        }
    }

    // The effects are pooled here rather than in the pool manager: an idle one waits inactive under
    // this node, so a spawn or a release moves nothing in the tree and touches no other pool, and a
    // pool cleared with a level does not take along the sounds still playing out.
    private readonly Stack<Effect> m_idle = new();
    private readonly Dictionary<SceneObject, Effect> m_effectOf = new(ReferenceEqualityComparer.Instance);
    // the listed effects in start order; a released one leaves a gap (null) until the gaps are
    // many enough to be worth closing. m_soundEffectList is made from it when it is read.
    private readonly List<Effect?> m_listed = new();
    private int m_gaps;
    private bool m_listChanged;
    // effects whose source stopped since the last end-of-frame look
    private readonly List<Effect> m_stopped = new();
    private readonly List<Effect> m_stopping = new();

    /// <summary>The listed effects, in start order.</summary>
    public IReadOnlyList<SceneObject> SoundEffects
    {
        get
        {
            if (m_listChanged)
            {
                m_listChanged = false;
                m_soundEffectList.Clear();
                foreach (var e in m_listed)
                    if (e != null)
                        m_soundEffectList.Add(e.Go);
            }
            return m_soundEffectList;
        }
    }

    private void Unlist(Effect e)
    {
        int slot = e.Slot;
        if (slot < 0)
            return;
        e.Slot = -1;
        m_listed[slot] = null;
        m_gaps++;
        m_listChanged = true;
        if (m_gaps >= 32 && m_gaps * 2 >= m_listed.Count)
            CloseGaps();
    }

    private void CloseGaps()
    {
        int k = 0;
        for (int i = 0; i < m_listed.Count; i++)
        {
            var e = m_listed[i];
            if (e == null)
                continue;
            e.Slot = k;
            m_listed[k++] = e;
        }
        m_listed.RemoveRange(k, m_listed.Count - k);
        m_gaps = 0;
    }

    // the pitch is set before the sound starts, so its first samples already play at it
    private Effect? Spawn(AudioClip clip, float volume, bool isLoop, float pitch)
    {
        var e = TakeIdle();
        var go = e.Go;
        var node = go.Node;
        // put back where a caller holding the object may have moved it
        if (node.LocalPosition != System.Numerics.Vector3.Zero)
            node.LocalPosition = System.Numerics.Vector3.Zero;
        if (node.LocalRotation != System.Numerics.Quaternion.Identity)
            node.LocalRotation = System.Numerics.Quaternion.Identity;
        if (node.LocalScale != System.Numerics.Vector3.One)
            node.LocalScale = System.Numerics.Vector3.One;
        e.InUse = true;
        e.Ended = false;
        e.OnceId = null;
        go.SetActive(true);
        e.Hears ??= PoolManager.Hears(go, PoolManager.MSG_SPAWNED) || PoolManager.Hears(go, PoolManager.MSG_DESPAWNED);
        if (e.Hears == true)
            PoolManager.Broadcast(go, PoolManager.MSG_SPAWNED);
        if (go.IsDestroyed || e.Source.IsDestroyed)
        {
            // a spawn handler destroyed it
            e.InUse = false;
            Forget(e);
            return null;
        }
        var source = e.Source;
        source.Loop = isLoop;
        source.Clip = clip;
        source.Volume = volume;
        source.Pitch = pitch;
        source.Mute = m_paused || m_soundOff;
        source.Play();
        // a clip that cannot play (unloaded, or a handler turned the object off) ends at once
        if (!source.IsPlaying && !e.Ended)
        {
            e.Ended = true;
            m_stopped.Add(e);
        }
        return e;
    }

    private Effect TakeIdle()
    {
        while (m_idle.Count > 0)
        {
            var e = m_idle.Pop();
            if (!e.Go.IsDestroyed && !e.Source.IsDestroyed && e.Go.Node.Parent == Node)
                return e;
            Forget(e);
        }
        var go = SceneObject.Instantiate(EffectTemplate(), Node);
        go.SetActive(false);
        var source = go.GetComponent<AudioSource>() ?? go.AddComponent<AudioSource>();
        var made = new Effect(this, go, source);
        m_effectOf[go] = made;
        return made;
    }

    private void Forget(Effect e)
    {
        m_effectOf.Remove(e.Go);
        if (e.Source.Stopped == e.OnStopped)
            e.Source.Stopped = null;
    }

    private void ReleaseEffect(SceneObject go)
    {
        if (m_effectOf.TryGetValue(go, out var e))
            ReleaseEffect(e);
    }

    private void ReleaseEffect(Effect e)
    {
        Unlist(e);
        if (!e.InUse)
            return;
        e.InUse = false;
        var go = e.Go;
        if (go.IsDestroyed || e.Source.IsDestroyed)
        {
            Forget(e);
            return;
        }
        e.Source.Stop();
        if (e.Hears == true)
            PoolManager.Broadcast(go, PoolManager.MSG_DESPAWNED);
        go.SetActive(false);
        m_idle.Push(e);
    }

    /// <summary>Releases the "only" effect of <paramref name="id"/>, looping or not, if there is one.</summary>
    public virtual void RemoveAudioByid(int id)
    {
        if (m_soundOnlyDic.Remove(id, out var go))
            ReleaseEffect(go);
        else if (m_onlyOnce.Remove(id, out var e))
            ReleaseEffect(e);
    }

    public virtual void RemoveSoundObj(SceneObject? go)
    {
        if (go != null && m_effectOf.TryGetValue(go, out var e) && e.Slot >= 0)
            ReleaseEffect(e);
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
        // found first, released after: a release may start another sound
        var found = new List<Effect>();
        foreach (var e in m_listed)
            if (e != null && (e.Go.IsDestroyed || e.Source.IsDestroyed || e.Source.Clip == clip))
                found.Add(e);
        foreach (var e in found)
            ReleaseEffect(e);
    }

    public virtual void ClearSoundEffect()
    {
        var listed = m_listed.ToArray();
        var loops = m_soundOnlyDic.Values.ToArray();
        var once = m_onlyOnce.Values.ToArray();
        m_soundOnlyDic.Clear();
        m_onlyOnce.Clear();
        foreach (var e in listed)
            if (e != null)
                ReleaseEffect(e);
        foreach (var go in loops)
            ReleaseEffect(go);
        foreach (var e in once)
            ReleaseEffect(e);
    }

    // idle effects of a template no longer in use
    private void DropIdle()
    {
        while (m_idle.Count > 0)
        {
            var e = m_idle.Pop();
            Forget(e);
            if (!e.Go.IsDestroyed)
                SceneObject.Destroy(e.Go);
        }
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
        foreach (var e in m_listed)
            if (e != null)
                SetMute(e.Source, mute);
        foreach (var go in m_soundOnlyDic.Values)
            if (m_effectOf.TryGetValue(go, out var e))
                SetMute(e.Source, mute);
        foreach (var e in m_onlyOnce.Values)
            SetMute(e.Source, mute);
    }

    private static void SetMute(AudioSource s, bool mute)
    {
        if (!s.IsDestroyed)
            s.Mute = mute;
    }

    // an effect goes back to the pool when its audio has ended (the source says so: the device's
    // own end, or the unscaled clock when nothing plays), never by a timer on the scaled game clock.
    // Only the effects that stopped are looked at. A looping "only" effect that stops stays until
    // it is replaced or removed.
    protected override void AfterFrameStep()
    {
        if (m_stopped.Count == 0)
            return;
        // a release may start another sound, and that one may stop at once: it waits a frame
        m_stopping.AddRange(m_stopped);
        m_stopped.Clear();
        try
        {
            foreach (var e in m_stopping)
            {
                if (!e.InUse || !e.Ended)
                    continue;
                if (e.Slot >= 0)
                    ReleaseEffect(e);
                else if (e.OnceId is int id && m_onlyOnce.TryGetValue(id, out var once) && once == e)
                {
                    m_onlyOnce.Remove(id);
                    ReleaseEffect(e);
                }
            }
        }
        finally
        {
            m_stopping.Clear();
        }
    }

    /// <summary>Plays a game sound hook (<see cref="GameSounds"/>) once, with its pitch step and rate limit.</summary>
    public virtual void PlayHook(string hook, int key)
    {
        if (!m_hooks.Admit(hook, key, Time.UnscaledTime, out float pitch, out float volume))
            return;
        if (s_traceHooks)
            Log.Info(string.Format(CultureInfo.InvariantCulture, "sound: {0} t={1:F4} pitch={2:F3} at={3}", hook, Time.GameTime, pitch, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
        if (s_onlyHook != null && hook != s_onlyHook)
            return;
        if (!m_muteAudioFx)
            return;
        var clip = GetClip(hook);
        if (clip == null)
        {
            Log.Warn("声音文件 " + hook + " 未找到");
            return;
        }
        Listed(clip, volume, false, pitch);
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
        if (m_soundOnlyDic.TryGetValue(id, out var go) && m_effectOf.TryGetValue(go, out var e) && !go.IsDestroyed && e.Source is { IsDestroyed: false, IsPlaying: true } s)
        {
            s.Volume = volume;
            return;
        }
        PlayAudioOnly(id, hook, volume, true);
    }
}
