using System.Globalization;
using System.Text.RegularExpressions;
using Vorn.Engine;

namespace Vorn.Game.Tests;

/// <summary>
/// What the player hears, captured from a private sound server (<see cref="AudioCapture"/>): the
/// title's music, silence while a pause holds and the music after it, silence with the Sound switch
/// off, and the "whoomp" of a loop closing in a replayed level at the moment the level closes it.
/// Peaks are of 16-bit samples: the music peaks near 10000, silence is 0.
/// </summary>
[Collection(ScriptPackage.COLLECTION)]
[Trait("Category", "Window")]
public sealed partial class SoundTests(ScriptPackage package)
{
    private const int HEARD = 1500;
    private const int SILENT = 60;

    private static async Task<ProgramRunner.Result> RunWindow(string[] args, AudioCapture capture, Dictionary<string, string>? more = null)
    {
        var env = capture.Environment;
        foreach (var (k, v) in more ?? new())
            env[k] = v;
        var r = await ProgramRunner.RunAsync(args, TimeSpan.FromSeconds(120), env);
        if (r.ExitCode != 0 && r.Stderr.Contains("could not be opened"))
        {
            env["LIBGL_ALWAYS_SOFTWARE"] = "1";
            r = await ProgramRunner.RunAsync(args, TimeSpan.FromSeconds(120), env);
        }
        return r;
    }

    [AudioFact]
    public async Task TheTitleMusicIsHeardAndTheSoundSwitchOffKeepsTheGameSilent()
    {
        using var tmp = new TempDir();
        using (var capture = new AudioCapture())
        {
            var r = await RunWindow(["--frames", "240", "--data-dir", tmp["on"]], capture);
            Assert.True(r.ExitCode == 0, r.ToString());
            Assert.True(capture.Peak(0, capture.Now) >= HEARD, "no music at the title: " + capture.Profile());
        }

        // the player's save with Sound off: nothing at all comes out
        Directory.CreateDirectory(Path.Combine(tmp["off"], "zuframework"));
        File.WriteAllText(Path.Combine(tmp["off"], "zuframework", "save.json"),
            """{"format": 1, "coins": 0, "levels": {}, "settings": {"sound": false, "vibration": true, "language": "en"}}""");
        using (var capture = new AudioCapture())
        {
            var r = await RunWindow(["--frames", "240", "--data-dir", tmp["off"]], capture);
            Assert.True(r.ExitCode == 0, r.ToString());
            Assert.DoesNotContain("save_damaged", r.Stdout);
            Assert.True(capture.Peak(0, capture.Now) <= SILENT, "sound with the Sound switch off: " + capture.Profile());
        }
    }

    [AudioFact]
    public async Task APauseIsSilentForItsSpanAndTheMusicComesBackAfter()
    {
        using var capture = new AudioCapture();
        capture.UseInThisProcess();
        RaylibAudioDevice? device = null;
        try
        {
            using var run = new ModuleRun(package, beforeBoot: () =>
            {
                device = RaylibAudioDevice.Open();
                ((HeadlessPlatform)GameEngine.Current!.Platform).Audio = device;
            });
            Assert.True(device!.IsAvailable, "the capture server was not found by the audio library");
            var sound = SoundMgr.Instance;
            Assert.Equal(GameSounds.MUSIC, sound.BackgroundSource?.Clip?.Name);

            double start = capture.Now;
            await Frames(run, 90);
            double paused = capture.Now;
            MainCtxEvtManager.PubEvt(global::Game.ConstantMain.PAUSE_SOUND);
            await Frames(run, 20);
            // a sound started during the pause stays silent too
            GameSounds.Play(GameSounds.COIN);
            await Frames(run, 70);
            double resumed = capture.Now;
            MainCtxEvtManager.PubEvt(global::Game.ConstantMain.RESUME_SOUND);
            await Frames(run, 90);
            double end = capture.Now;

            string profile = capture.Profile();
            Assert.True(capture.Peak(start + 0.3, paused) >= HEARD, "no music before the pause: " + profile);
            Assert.True(capture.Peak(paused + 0.4, resumed) <= SILENT, "sound during the pause: " + profile);
            Assert.True(capture.Peak(resumed + 0.4, end) >= HEARD, "no music after the pause: " + profile);
            Assert.Equal(1f, sound.BackgroundSource!.Volume);
        }
        finally
        {
            device?.Dispose();
        }
    }

    // frames paced at about 60 a second, so the audio plays out in real time beside them
    private static async Task Frames(ModuleRun run, int n)
    {
        for (int i = 0; i < n; i++)
        {
            run.H.Engine.Tick();
            await Task.Delay(15);
        }
    }

    [GeneratedRegex(@"sound: loop_closed t=([0-9.]+) pitch=[0-9.]+ at=([0-9]+)")]
    private static partial Regex LoopClosed();

    private static List<(double T, long At)> Closings(string stdout) =>
        LoopClosed().Matches(stdout).Select(m => (double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), long.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture))).ToList();

    [AudioFact]
    public async Task ALoopClosingInAReplayedLevelIsHeardWhenItCloses()
    {
        using var tmp = new TempDir();
        var trace = new Dictionary<string, string> { ["VORN_SOUND_TRACE"] = "1" };
        string replay = ReplayTests.Fixture("level01-won.vrpl");
        var headless = await ProgramRunner.RunAsync(["--headless", "--replay", replay, "--data-dir", tmp["h"]], TimeSpan.FromSeconds(120), trace);
        Assert.True(headless.ExitCode == 0, headless.ToString());
        var expected = Closings(headless.Stdout);
        Assert.NotEmpty(expected);

        // the hero's crackle, the hits and the sizzles would sound over it: only the loop sounds, all are logged
        using var capture = new AudioCapture();
        var r = await RunWindow(["--replay", replay, "--data-dir", tmp["w"]], capture, new() { ["VORN_SOUND_TRACE"] = GameSounds.LOOP_CLOSED });
        Assert.True(r.ExitCode == 0, r.ToString());
        var heard = Closings(r.Stdout);
        // the same loops close at the same game time (to the frame) as headless
        Assert.Equal(expected.Select(e => e.T), heard.Select(h => h.T));
        string profile = capture.Profile();
        foreach (var (t, at) in heard)
        {
            double when = capture.TimeOf(at);
            double onset = Onset(capture, when - 0.3, when + 0.5);
            Assert.True(onset >= 0, $"no sound near {when:F2} s for the loop closed at game time {t}: {profile}");
            Assert.True(Math.Abs(onset - when) <= 0.15, $"the loop closed at {when:F2} s is heard at {onset:F2} s: {profile}");
        }
        // nothing else sounds in the level before the first loop
        Assert.True(capture.Peak(0, capture.TimeOf(heard[0].At) - 0.3) <= SILENT, "sound before the first loop: " + profile);
    }

    // the start of the first 5 ms block louder than HEARD in the span, or -1
    private static double Onset(AudioCapture c, double from, double to)
    {
        for (double t = Math.Max(0, from); t < to; t += 0.005)
            if (c.Peak(t, t + 0.005) >= HEARD)
                return t;
        return -1;
    }
}
