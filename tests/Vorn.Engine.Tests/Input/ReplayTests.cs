/*
 * Records scripted input while an engine runs, replays the file into a second engine, and compares
 * what a component saw in each frame. Record and Play both spend one tick before starting and then
 * clear the probe's list, so index 0 is the first recorded frame in both. Other tests feed the
 * reader files that were cut short or altered byte by byte, and check the reason given. Recordings
 * go to a temporary folder of the test's own, deleted in Dispose.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Vorn.Engine.Tests;

/// <summary>Recording a run's input at the backend and playing it back into a fresh engine.</summary>
public sealed class ReplayTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "vorn-replay-" + Guid.NewGuid().ToString("N"));

    public ReplayTests() => Directory.CreateDirectory(m_dir);

    public void Dispose() => Directory.Delete(m_dir, true);

    /// <summary>What a small "game" sees each frame: the input the engine hands its components.</summary>
    private sealed class Probe : Component
    {
        public readonly List<string> Seen = new();

        /// <summary>
        /// One line per tick, so two runs can be compared as lists. The "R" format keeps the full
        /// precision of the frame time, and a tiny difference would show.
        /// </summary>
        protected internal override void FrameStep() =>
            Seen.Add($"{Time.UnscaledDeltaTime:R} {Input.MousePosition} {Input.MouseDelta} {Input.GetMouseButtonDown(MouseButton.Left)} " +
                     $"{Input.GetMouseButtonUp(MouseButton.Left)} {Input.GetKey(Key.W)} {Input.GetKeyDown(Key.Left)} {Input.ScrollDelta} {Input.TouchCount}");
    }

    // a run with drags, keys, a touch, a focus loss and uneven frames, as a window gives them
    private static void Script(HeadlessPlatform p, int frame)
    {
        // Frames 3, 10, 17 and so on last 21 ms, so a replay that assumed a fixed step would
        // differ.
        p.FrameSeconds = frame % 7 == 3 ? 0.021f : 1f / 60f;
        // The fractions do not fall on the recorder's 1/16 pixel grid, so positions have to be
        // rounded before the engine uses them.
        p.MoveMouse(new Vector2(100.03f + frame * 3.3f, 400.49f - frame * 1.7f));
        // Held for frames 5 to 39, which gives a press in frame 5 and a release in frame 40.
        p.SetMouseButton(MouseButton.Left, frame is >= 5 and < 40);
        p.SetKey(Key.W, frame is >= 10 and < 20);
        // Down for a single frame at 0, 11, 22 and so on. The warm-up frame -1 gives a remainder
        // of -1 and leaves it up.
        p.SetKey(Key.Left, frame % 11 == 0);
        if (frame == 30)
            p.Post(new ApplicationEvent(ApplicationEventKind.Focus, false));
        if (frame == 33)
            p.Post(new ApplicationEvent(ApplicationEventKind.Focus, true));
        if (frame == 25)
            p.OnNextFrameInput(i =>
            {
                i.ScrollDelta = 2.5f;
                i.Touches.Add(new Touch { FingerId = 3, Position = new Vector2(10.01f, 20f), Phase = TouchPhase.Began });
            });
    }

    private (List<string> Seen, bool FocusLost) Record(string path, int frames, bool finish = true)
    {
        var headless = new HeadlessPlatform(450, 800);
        var rec = new RecordingPlatform(headless);
        using var engine = new GameEngine(rec);
        bool lost = false;
        engine.ApplicationFocus += f => lost |= !f;
        var probe = new SceneObject("probe").AddComponent<Probe>();
        // The warm-up frame runs before the recording starts, so it is not in the file, and the
        // Clear below takes it out of the probe's list.
        Script(headless, -1);
        engine.Tick();
        rec.Start(path, new ReplayHeader { Level = 2, Seed = 77, Width = 450, Height = 800 });
        probe.Seen.Clear();
        for (int f = 0; f < frames; f++)
        {
            Script(headless, f);
            engine.Tick();
            // 90 frames give checks at 20, 40, 60 and 80. The value, 31 times the frame count,
            // merely has to differ from check to check.
            if (rec.Frames % 20 == 0)
                rec.Check(new ReplayCheck(rec.Frames, (ulong)rec.Frames * 31));
        }
        // Without Finish the closing record is missing and the file keeps its ".part" name, as
        // after a run that was broken off.
        if (finish)
            rec.Finish(new ReplayEnd(rec.Frames, ReplayOutcome.Won, 0xABCDEF));
        else
            rec.Dispose();
        return (probe.Seen, lost);
    }

    private static (List<string> Seen, bool FocusLost) Play(ReplayFile file)
    {
        var replay = new ReplayPlatform(new HeadlessPlatform(450, 800), file);
        using var engine = new GameEngine(replay);
        bool lost = false;
        engine.ApplicationFocus += f => lost |= !f;
        var probe = new SceneObject("probe").AddComponent<Probe>();
        // Matches the warm-up tick in Record. Without it the engine would meet the first recorded
        // frame in a different state.
        engine.Tick();
        replay.Start();
        probe.Seen.Clear();
        while (!replay.Finished)
            engine.Tick();
        return (probe.Seen, lost);
    }

    [Fact]
    public void AReplayHandsTheEngineExactlyTheRecordedInputFrameByFrame()
    {
        string path = Path.Combine(m_dir, "run.vrpl");
        var recorded = Record(path, 90);
        Assert.False(File.Exists(path + ".part"));

        var file = ReplayReader.Read(path, out var error);
        Assert.True(file != null, error);
        Assert.Equal(2, file!.Header.Level);
        Assert.Equal(77UL, file.Header.Seed);
        Assert.Equal(new ReplayEnd(90, ReplayOutcome.Won, 0xABCDEF), file.End);
        Assert.Equal(new[] { 20, 40, 60, 80 }, file.Checks.Select(c => c.Frames));

        var played = Play(file);
        // Compares frame time, pointer, buttons, keys, scroll and touch count of all 90 frames at
        // once.
        Assert.Equal(recorded.Seen, played.Seen);
        Assert.True(played.FocusLost);
        // pointer positions are on the 1/16 pixel grid, and the run used those very values
        Assert.Contains("True", recorded.Seen[5]);
        // Rounding a value already on the grid leaves it as it is, so equality shows that the file
        // holds rounded positions.
        Assert.All(file.Frames, f => Assert.Equal(f.Pointer, ReplayFrame.Quantise(f.Pointer)));
        // idle frames cost next to nothing
        Assert.True(new FileInfo(path).Length < 2000, $"{new FileInfo(path).Length} bytes for 90 frames");
    }

    [Fact]
    public void ARunCutOffBeforeItsEndIsRefusedUnlessItsSurvivingFramesAreAskedFor()
    {
        string path = Path.Combine(m_dir, "cut.vrpl");
        Record(path, 50, finish: false);
        Assert.False(File.Exists(path));
        Assert.Null(ReplayReader.Read(path + ".part", out var refused));
        Assert.Contains("no closing record", refused);
        var file = ReplayReader.Read(path + ".part", out var error, acceptCut: true);
        Assert.True(file != null, error);
        Assert.True(file!.Truncated);
        // The last frames before the cut may be lost, so 40 of the 50 are enough.
        Assert.True(file.Frames.Count >= 40, $"{file.Frames.Count} frames survived");
        Assert.Equal(new[] { 20, 40 }, file.Checks.Select(c => c.Frames).Take(2));
    }

    [Fact]
    public void DamagedRecordingsAreRefusedWithTheirReason()
    {
        string path = Path.Combine(m_dir, "good.vrpl");
        Record(path, 30);
        byte[] good = File.ReadAllBytes(path);
        // The header's length is a little-endian number at offset 6 and its text starts at 10, so
        // the packed body starts at 10 + headerLength. The cases below aim their damage by these
        // offsets.
        int headerLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(good.AsSpan(6));

        byte[] Change(Action<byte[]> change)
        {
            // Works on a copy, so one case's damage does not carry over into the next.
            var b = (byte[])good.Clone();
            change(b);
            return b;
        }

        var cases = new (string What, byte[] Bytes, string Reason)[]
        {
            ("not a recording", "hello world"u8.ToArray(), "no VRPL mark"),
            ("a newer format", Change(b => b[4] = 9), "format 9; this build reads format 1"),
            ("a header longer than the file", Change(b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(6), 0x7FFFFFF0)), "header claims"),
            ("a header that is not JSON", Change(b => b[10] = (byte)'#'), "not readable JSON"),
            ("a flipped byte in the body", Change(b => b[^3] ^= 0x40), "damaged"),
            ("a flipped byte early in the body", Change(b => b[10 + headerLength + 4] ^= 0xFF), "damaged"),
            ("cut inside the body", good[..(10 + headerLength + 12)], "cut off"),
            ("cut just after the header", good[..(10 + headerLength)], "cut off"),
            ("a body of idle frames past the frame limit", Bomb(good, headerLength, ReplayReader.MAX_FRAMES + 1), $"more than {ReplayReader.MAX_FRAMES} frames"),
            ("a body that unpacks past its limit", Bomb(good, headerLength, ReplayReader.MAX_BODY + 1, 0x01), "unpacks to more than"),
        };
        foreach (var (what, bytes, reason) in cases)
        {
            var file = ReplayReader.Read(bytes, out var error);
            Assert.True(file == null, what + " was accepted");
            Assert.Contains(reason, error);
        }
        // The untouched bytes still load, so the refusals above come from the damage and not from
        // the recording itself.
        Assert.NotNull(ReplayReader.Read(good, out _));
        Assert.True(headerLength > 0);
    }

    // the good file's header over a small deflated body of n copies of one record byte
    private static byte[] Bomb(byte[] good, int headerLength, int n, byte record = 0x80)
    {
        var ms = new MemoryStream();
        ms.Write(good, 0, 10 + headerLength);
        // Disposing the stream writes out the last compressed bytes, so ToArray must come after
        // this block; leaveOpen keeps the memory stream usable.
        using (var d = new System.IO.Compression.DeflateStream(ms, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
        {
            var block = new byte[64 * 1024];
            Array.Fill(block, record);
            // Writes full blocks and then the rest: for n = 100,000 that is 65,536 bytes and then
            // 34,464, after which left is negative and the loop ends.
            for (int left = n; left > 0; left -= block.Length)
                d.Write(block, 0, Math.Min(left, block.Length));
        }
        return ms.ToArray();
    }
}
