using System.Reflection;
using Vorn.Engine;

namespace Vorn.Game;

/// <summary>
/// What the program does around a level for <c>--level</c>, <c>--record</c>, <c>--replay</c> and
/// <c>--print-state-hash</c>: asks the script module for the level, wraps the backend to record or
/// play its input, counts the level's frames, writes and compares the state checks, and sums the
/// run up in one line ("level=1 seed=… frames=… outcome=won hash=…"). A headless run that was
/// started in a level ends with it.
/// </summary>
public sealed class LevelRun : IDisposable
{
    private readonly CommandLine m_options;
    private readonly TextWriter m_output;
    private RecordingPlatform? m_recorder;
    private ReplayPlatform? m_replay;
    private int m_levelFrames = -1;
    private bool m_counting;
    private bool m_ended;
    private bool m_summarised;
    private int m_checksMatched;
    private ReplayCheck? m_firstMismatch;
    private int m_nextCheck;
    private DateTime? m_quitBy;
    private static readonly TimeSpan LEADERBOARD_WAIT = TimeSpan.FromSeconds(15);

    public LevelRun(CommandLine options, TextWriter output)
    {
        m_options = options;
        m_output = output;
    }

    /// <summary>The recording to play, read before the backend opens (its screen size decides the window's).</summary>
    public ReplayFile? Replay { get; private set; }
    /// <summary>Why the run failed (a replay that diverged, a recording that could not be written), or null.</summary>
    public string? Failure { get; private set; }
    public bool Active => m_options.Level != null || m_options.Record != null || m_options.Replay != null || m_options.PrintStateHash;

    /// <summary>Reads the recording to play; false with the reason when it cannot be used.</summary>
    public bool Prepare(EngineOptions engineOptions, out string reason)
    {
        reason = "";
        LevelSession.Reset();
        if (m_options.Replay != null)
        {
            Replay = ReplayReader.Read(m_options.Replay, out reason);
            if (Replay == null)
                return false;
            // without its end there is nothing to compare the run with: playing it would prove nothing
            if (Replay.Truncated)
            {
                reason = $"the recording '{m_options.Replay}' is cut off: it has no end record ({Replay.Frames.Count} frames read)";
                Replay = null;
                return false;
            }
            engineOptions.WindowWidth = Replay.Header.Width;
            engineOptions.WindowHeight = Replay.Header.Height;
            engineOptions.Resizable = false;
            LevelSession.RequestedLevel = Replay.Header.Level;
            LevelSession.RequestedSeed = Replay.Header.Seed;
            if (Replay.Header.Build != BuildName())
                EngineLog.Info($"the recording was made by {Replay.Header.Build}; this is {BuildName()}");
        }
        else if (m_options.Level is { } level)
        {
            LevelSession.RequestedLevel = level;
        }
        // pointer positions only mean something at the size they were recorded at
        if (m_options.Record != null)
            engineOptions.Resizable = false;
        LevelSession.Began += OnBegan;
        LevelSession.Ended += OnEnded;
        LevelSession.StartFailed += OnStartFailed;
        return true;
    }

    /// <summary>The backend the engine gets: the given one, wrapped to record or to replay.</summary>
    public IPlatform Wrap(IPlatform platform)
    {
        if (Replay != null)
            return m_replay = new ReplayPlatform(platform, Replay);
        if (m_options.Record != null)
            return m_recorder = new RecordingPlatform(platform);
        return platform;
    }

    /// <summary>Between frames: counts the level's frames, writes or compares checks, ends the run when its level is over.</summary>
    public void AfterFrame(GameEngine engine)
    {
        if (m_counting)
            m_levelFrames++;
        if (m_recorder is { IsRecording: true } rec)
        {
            int every = 60;
            if (rec.Frames > 0 && rec.Frames % every == 0)
                rec.Check(new ReplayCheck(rec.Frames, LevelSession.StateHash()));
        }
        if (m_replay is { Started: true } rp)
        {
            var checks = rp.File.Checks;
            while (m_nextCheck < checks.Count && checks[m_nextCheck].Frames <= rp.FramesPlayed)
            {
                var check = checks[m_nextCheck++];
                if (check.Frames != rp.FramesPlayed)
                    continue;
                if (check.Hash == LevelSession.StateHash())
                    m_checksMatched++;
                else
                    m_firstMismatch ??= check;
            }
            if (rp.Finished)
            {
                FinishReplay(rp);
                QuitWhenSettled();
            }
        }
        if (m_ended)
        {
            m_ended = false;
            var outcome = LevelSession.Outcome;
            FinishRecording(outcome);
            if (m_replay == null)
            {
                Summarise(outcome);
                if (engine.Platform.IsHeadless && m_options.Level != null)
                    QuitWhenSettled();
            }
        }
        if (m_quitBy is { } by && (!LeaderboardStatus.Pending || DateTime.UtcNow > by))
        {
            m_quitBy = null;
            if (LeaderboardStatus.Line is { } line)
                m_output.WriteLine("leaderboard: " + (LeaderboardStatus.Pending ? "no answer within " + LEADERBOARD_WAIT.TotalSeconds + " s" : line));
            engine.Quit();
        }
    }

    // a result sent to the game server gets its answer (or its notice) before the run ends
    private void QuitWhenSettled() => m_quitBy ??= DateTime.UtcNow + LEADERBOARD_WAIT;

    /// <summary>At the end of the run: a recording still open is closed, a summary not yet given is given.</summary>
    public void AtExit()
    {
        FinishRecording(LevelSession.Outcome);
        if (m_replay is { Started: false })
            Failure ??= $"the recording's level {Replay!.Header.Level} never started";
        else if (m_replay == null && (m_options.PrintStateHash || m_options.Level != null) && !m_summarised && m_counting)
            Summarise(LevelSession.Outcome);
    }

    public void Dispose()
    {
        LevelSession.Began -= OnBegan;
        LevelSession.Ended -= OnEnded;
        LevelSession.StartFailed -= OnStartFailed;
    }

    // a run asked to start in a level that cannot be played must not sit on the title with exit 0
    private void OnStartFailed(string reason)
    {
        if ((m_options.Level == null && m_options.Replay == null) || m_counting)
            return;
        Failure ??= reason;
        GameEngine.Current?.Quit();
    }

    private void OnBegan()
    {
        // only the first level of a run is recorded, played back or summed up
        if (m_counting)
            return;
        m_counting = true;
        m_levelFrames = -1;
        if (m_replay != null)
        {
            if (LevelSession.Level != Replay!.Header.Level)
                Failure ??= $"the recording plays level {Replay.Header.Level}, but level {LevelSession.Level} started";
            m_replay.Start();
        }
        else if (m_recorder != null)
        {
            var header = new ReplayHeader
            {
                Level = LevelSession.Level,
                Seed = LevelSession.Seed,
                Width = m_recorder.Graphics.Width,
                Height = m_recorder.Graphics.Height,
                Build = BuildName(),
                Content = TitleContentVersion(),
                RecordedAt = DateTime.UtcNow.ToString("u"),
            };
            try
            {
                m_recorder.Start(m_options.Record!, header);
                EngineLog.Info($"recording level {header.Level} into {m_options.Record}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Failure ??= $"the recording '{m_options.Record}' could not be made: {e.Message}";
            }
        }
    }

    private void OnEnded()
    {
        if (m_counting && !m_summarised)
            m_ended = true;
    }

    private void FinishRecording(EnumLevelOutcome outcome)
    {
        if (m_recorder is not { IsRecording: true } rec)
            return;
        var end = new ReplayEnd(rec.Frames, ToReplay(outcome), LevelSession.StateHash());
        try
        {
            rec.Finish(end);
            EngineLog.Info($"recorded {end.Frames} frames of level {LevelSession.Level} ({Outcome(outcome)}) into {m_options.Record}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failure ??= $"the recording '{m_options.Record}' could not be written: {e.Message}";
        }
    }

    private void FinishReplay(ReplayPlatform rp)
    {
        if (m_summarised)
            return;
        m_summarised = true;
        ulong hash = LevelSession.StateHash();
        var outcome = LevelSession.Outcome;
        var file = rp.File;
        int checks = file.Checks.Count(c => c.Frames <= rp.FramesPlayed);
        string line = $"replay: level={LevelSession.Level} seed={LevelSession.Seed} frames={rp.FramesPlayed} outcome={Outcome(outcome)} hash={hash:x16} checks={m_checksMatched}/{checks}";
        if (file.End is not { } end)
        {
            m_output.WriteLine(line + " truncated (no final hash to compare)");
            if (m_firstMismatch is { } m)
                Failure ??= $"the replay diverged before frame {m.Frames} (the check after frame {m.Frames - file.Header.CheckEvery} held)";
            return;
        }
        bool same = end.Hash == hash && end.Outcome == ToReplay(outcome) && m_firstMismatch == null;
        m_output.WriteLine(line + (same ? " ok" : $" expected outcome={Outcome(FromReplay(end.Outcome))} hash={end.Hash:x16}"));
        if (!same)
            Failure ??= m_firstMismatch is { } m
                ? $"the replay diverged between frames {Math.Max(0, m.Frames - file.Header.CheckEvery)} and {m.Frames}"
                : $"the replay ended {Outcome(outcome)} with hash {hash:x16}; the recording ended {Outcome(FromReplay(end.Outcome))} with {end.Hash:x16}";
    }

    private void Summarise(EnumLevelOutcome outcome)
    {
        if (m_summarised)
            return;
        m_summarised = true;
        m_output.WriteLine($"level={LevelSession.Level} seed={LevelSession.Seed} frames={Math.Max(m_levelFrames, 0)} outcome={Outcome(outcome)} hash={LevelSession.StateHash():x16}");
    }

    private static string Outcome(EnumLevelOutcome o) => o switch
    {
        EnumLevelOutcome.kWon => "won",
        EnumLevelOutcome.kLost => "lost",
        _ => "none",
    };

    private static ReplayOutcome ToReplay(EnumLevelOutcome o) => (ReplayOutcome)(int)o;
    private static EnumLevelOutcome FromReplay(ReplayOutcome o) => (EnumLevelOutcome)(int)o;

    private static string BuildName() =>
        "Vorn " + (typeof(LevelRun).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "?");

    private static string TitleContentVersion()
    {
        var bytes = FileHelper.ReadFile(PathHelper.FullPathForFileName("meta.json").FullPath);
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(bytes);
            return doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object && doc.RootElement.TryGetProperty("version", out var v) ? v.ToString() : "";
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException)
        {
            return ""; // not JSON, or text in it that cannot be read
        }
    }
}
