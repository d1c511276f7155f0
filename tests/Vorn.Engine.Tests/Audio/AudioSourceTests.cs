namespace Vorn.Engine.Tests;

/// <summary>
/// Sources on the headless engine's silent device, which keep time by the frame clock: a clip of
/// k and a half frames stops during the (k + 1)th frame that advances it.
/// </summary>
public class AudioSourceTests
{
    private const int RATE = 12000;

    private static AudioClip Clip(int frames)
    {
        int samples = (int)((frames + 0.5) * RATE / 60);
        return AudioClip.Load(AudioClip.WriteWav(new short[samples], 1, RATE), $"f{frames}", out var error) ?? throw new InvalidOperationException(error);
    }

    [Fact]
    public void EverySourceIsAdvancedOnceAFrameWhileStopHandlersStopAndStartOthers()
    {
        using var h = new EngineHarness();
        h.Platform.FrameSeconds = 1f / 60;
        var holder = new SceneObject("sources");
        int frame = 0;
        var stoppedAt = new Dictionary<AudioSource, List<int>>();
        AudioSource Play(int frames)
        {
            var s = holder.AddComponent<AudioSource>();
            s.Clip = Clip(frames);
            s.Stopped = x => stoppedAt[x].Add(frame);
            stoppedAt[s] = [];
            s.Play();
            return s;
        }

        // thirty sources whose ends are spread over the playing list in no order
        var first = Enumerable.Range(0, 30).Select(i => (Source: Play(1 + i * 7 % 30), Frames: 1 + i * 7 % 30)).ToList();
        var cut = first.Single(f => f.Frames == 25).Source;
        AudioSource? late = null;
        // the source ending in frame 10 stops one not yet ended and starts a new one
        first.Single(f => f.Frames == 9).Source.Stopped += _ =>
        {
            cut.Stop();
            late = Play(5);
        };

        var midway = first.Single(f => f.Frames == 20).Source;
        for (frame = 1; frame <= 40; frame++)
        {
            h.RunFrames(1);
            if (frame == 15)
                Assert.Equal(15f / 60, midway.Time, 4);
        }

        foreach (var (source, frames) in first)
            Assert.Equal([source == cut ? 10 : frames + 1], stoppedAt[source]);
        // started during frame 10's walk: advanced from frame 11 on
        Assert.Equal([16], stoppedAt[late!]);
        Assert.Empty(AudioSource.s_playing);
    }

    [Fact]
    public void AStopIsToldOnceForADisableOrADestroyAndNotForAPause()
    {
        using var h = new EngineHarness();
        var heard = new List<string>();
        AudioSource Playing(string name)
        {
            var s = new SceneObject(name).AddComponent<AudioSource>();
            s.Clip = Clip(100);
            s.Stopped = x => heard.Add(x.SceneObject.Name);
            s.Play();
            return s;
        }

        var paused = Playing("paused");
        var disabled = Playing("disabled");
        var destroyed = Playing("destroyed");
        paused.Pause();
        disabled.SceneObject.SetActive(false);
        SceneObject.Destroy(destroyed.SceneObject);
        h.RunFrames(2);
        disabled.Stop();
        Assert.Equal(["disabled", "destroyed"], heard);
        Assert.Equal([paused], AudioSource.s_playing);
    }
}
