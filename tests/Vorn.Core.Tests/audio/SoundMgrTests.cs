using Vorn.Engine;
using Vorn.Engine.Tests;

namespace Vorn.Core.Tests;

/// <summary>
/// The sound manager over a silent device: sources keep time by the unscaled frame clock, so the
/// life of each effect can be counted in frames. Clips are made here (a WAV of a given length).
/// </summary>
public class SoundMgrTests
{
    private static AudioClip Clip(string name, float seconds)
    {
        var bytes = AudioClip.WriteWav(new short[(int)(seconds * 8000)], 1, 8000);
        return AudioClip.Load(bytes, name, out var error) ?? throw new InvalidOperationException(error);
    }

    private static (EngineHarness H, SoundMgr S) Start()
    {
        var h = CoreHarness.Start();
        var s = SoundMgr.Instance;
        s.SetSoundEffect(true);
        return (h, s);
    }

    private static AudioSource Source(SceneObject go) => go.GetComponent<AudioSource>()!;

    [Fact]
    public void AnEffectIsTakenBackWhenItsAudioEndsWhateverTheGameClockDoes()
    {
        var (h, s) = Start();
        using var _ = h;
        var clip = Clip("half", 0.5f);
        // the game clock stopped (a pause screen) does not hold an effect for ever
        ZuTimeUtility.TimeScale = 0f;
        var go = s.PlayAudio(clip, 0.7f, false)!;
        Assert.True(Source(go).IsPlaying);
        h.RunFrames(29);
        Assert.Contains(go, s.SoundEffects);
        h.RunFrames(2);
        Assert.DoesNotContain(go, s.SoundEffects);
        Assert.False(go.ActiveSelf);
        ZuTimeUtility.TimeScale = 1f;
    }

    [Fact]
    public void ABusyLevelsEffectsGoBackInStartOrderEachAtItsEndAndAClearedPoolLeavesThemPlaying()
    {
        var (h, s) = Start();
        using var _ = h;
        h.Platform.FrameSeconds = 1f / 60;
        // k and a half frames at 12 kHz: an effect started before frame 1 ends in frame k + 1
        var clips = Enumerable.Range(1, 40).Select(k => AudioClip.Load(AudioClip.WriteWav(new short[(k * 2 + 1) * 100], 1, 12000), $"f{k}", out string? _)!).ToArray();
        var started = Enumerable.Range(0, 120).Select(i => (Go: s.PlayAudio(clips[i * 17 % 40])!, Ends: i * 17 % 40 + 2)).ToList();
        for (int frame = 1; frame <= 42; frame++)
        {
            if (frame == 10)
                PoolManager.Instance.ClearPool(); // a level left: its flames and coins go, the sounds play out
            h.RunFrames(1);
            Assert.Equal(started.Where(e => e.Ends > frame).Select(e => e.Go), s.SoundEffects);
            Assert.All(started.Where(e => e.Ends <= frame), e => Assert.False(e.Go.ActiveSelf));
        }
        // the same objects carry the next burst
        var again = Enumerable.Range(0, 120).Select(i => s.PlayAudio(clips[0])!).ToHashSet();
        Assert.Equal(started.Select(e => e.Go).ToHashSet(), again);
    }

    [Fact]
    public void StopAudioStopsEveryEffectOfTheClipAndLeavesTheOthers()
    {
        var (h, s) = Start();
        using var _ = h;
        var a = Clip("a", 2f);
        var b = Clip("b", 2f);
        var a1 = s.PlayAudio(a)!;
        var a2 = s.PlayAudio(a)!;
        var b1 = s.PlayAudio(b)!;
        var only = s.PlayAudioOnly(5, a, 1f, true)!;
        s.StopAudio(a);
        Assert.Equal([b1], s.SoundEffects);
        Assert.False(a1.ActiveSelf || a2.ActiveSelf);
        Assert.True(Source(only).IsPlaying);
    }

    [Fact]
    public void AnOnlyEffectIsReplacedByTheNextOfItsId()
    {
        var (h, s) = Start();
        using var _ = h;
        var loop = Clip("loop", 1f);
        var first = s.PlayAudioOnly(3, loop, 1f, true)!;
        h.RunFrames(120);
        Assert.True(Source(first).IsPlaying);
        var second = s.PlayAudioOnly(3, Clip("once", 0.1f), 1f, false)!;
        // the loop is gone (its pooled object may well carry the new sound)
        Assert.Equal(1, s.OnlyEffectCount);
        Assert.Equal(("once", false), (Source(second).Clip!.Name, Source(second).Loop));
        Assert.True(Source(second).IsPlaying);
        h.RunFrames(10);
        Assert.Equal(0, s.OnlyEffectCount);
    }

    [Fact]
    public void AMissingClipPlaysNothingAndHandsOutNothing()
    {
        var (h, s) = Start();
        using var _ = h;
        var lines = new List<string>();
        Action<EngineLogLevel, string> listen = (_, t) => lines.Add(t);
        EngineLog.Listener += listen;
        try
        {
            Assert.Null(s.PlayAudio("no_such_sound"));
            Assert.Null(s.PlayAudioOnly(1, "no_such_sound"));
        }
        finally
        {
            EngineLog.Listener -= listen;
        }
        Assert.Empty(s.SoundEffects);
        Assert.Contains(lines, l => l.Contains("声音文件 no_such_sound 未找到"));
        // effects switched off: nothing, without a warning
        s.SetSoundEffect(false);
        Assert.Null(s.PlayAudio(Clip("x", 1f)));
    }

    [Fact]
    public void APauseSilencesEverySoundAndTheResumeGivesEachItsOwnVolumeBack()
    {
        var (h, s) = Start();
        using var _ = h;
        var quiet = s.PlayAudio(Clip("quiet", 5f), 0.3f, true)!;
        MainCtxEvtManager.PubEvt(Game.ConstantMain.PAUSE_SOUND);
        Assert.True(Source(quiet).Mute);
        // started during the pause: silent until the resume
        var late = s.PlayAudio(Clip("late", 5f), 0.6f, true)!;
        Assert.True(Source(late).Mute);
        MainCtxEvtManager.PubEvt(Game.ConstantMain.RESUME_SOUND);
        Assert.False(Source(quiet).Mute || Source(late).Mute);
        Assert.Equal((0.3f, 0.6f), (Source(quiet).Volume, Source(late).Volume));

        // the Sound switch off outlasts a resume
        s.SetSoundOn(false);
        s.Pause();
        s.Resume();
        Assert.True(Source(quiet).Mute);
        s.SetSoundOn(true);
        Assert.False(Source(quiet).Mute);
    }

    [Fact]
    public void TheSameMusicGoesOnAndAStoppedOneStartsAgain()
    {
        var (h, s) = Start();
        using var _ = h;
        var bg = s.BackgroundSource!;
        bg.Clip = Clip("music", 4f);
        bg.Loop = true;
        bg.Play();
        h.RunFrames(60);
        float played = bg.Time;
        s.PlayBackgroundMusic(true, "music");
        Assert.Equal(played, bg.Time);
        s.StopBackgroundMusic();
        Assert.False(bg.IsPlaying);
    }

    [Fact]
    public void RepeatedHooksStepTheirPitchAndASizzleKeepsItsGap()
    {
        var h = new HookState();
        float Pitch(string hook, float now, int key = 0) => h.Admit(hook, key, now, out float p, out _) ? p : -1f;
        // kills within 1.2 s of each other climb 7 % a step, at most 8 steps
        var kills = Enumerable.Range(0, 10).Select(i => Pitch(GameSounds.MONSTER_POP, i * 0.5f)).ToArray();
        Assert.Equal(1f, kills[0]);
        Assert.Equal(1.07f, kills[1], 3);
        Assert.Equal(MathF.Pow(1.07f, 8), kills[9], 3);
        Assert.Equal(1f, Pitch(GameSounds.MONSTER_POP, 20f));
        // coins start over after a 1.2 s rest
        Assert.Equal(1f, Pitch(GameSounds.COIN, 30f));
        Assert.Equal(1.07f, Pitch(GameSounds.COIN, 31f), 3);
        Assert.Equal(1f, Pitch(GameSounds.COIN, 32.5f));
        // one sizzle per 0.15 s per monster; another monster is not held back
        Assert.InRange(Pitch(GameSounds.SIZZLE, 40f, key: 1), 0.9f, 1.1f);
        Assert.Equal(-1f, Pitch(GameSounds.SIZZLE, 40.1f, key: 1));
        Assert.NotEqual(-1f, Pitch(GameSounds.SIZZLE, 40.1f, key: 2));
        Assert.NotEqual(-1f, Pitch(GameSounds.SIZZLE, 40.16f, key: 1));
    }

    [Fact]
    public void AShakeWaitsForItsGapAndVibratesForTheMillisecondsAsked()
    {
        using var h = CoreHarness.Start();
        var shake = ShakeMgr.Instance;
        shake.SetShake(0.05f);
        shake.SetShake(0.05f);
        Assert.Single(shake.Vibrator.Requests);
        Assert.Equal([0L, 50L], shake.Vibrator.Requests.Last().Pattern);
        h.RunFrames(1);
        shake.isShake = false;
        shake.SetShake(0.05f);
        Assert.Single(shake.Vibrator.Requests);
        Assert.False(TapticMgr.IsSupport());
    }
}
