/*
 * Turns the bytes of a recording back into a header, a list of frames and a list of state checks.
 * The path overload of Read bounds the file's size and loads it; the byte overload checks the
 * fixed prefix and the JSON header, has Unpack inflate the rest, and walks the records in it with
 * a Cursor. Frames are stored as differences, so ReadFrame needs the frame before it, starting
 * from the input held in the header, and records must be read in order. Damage gives null and a
 * reason, while data that runs out keeps the records read so far and leaves End null.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Vorn.Engine;

/// <summary>A recording read back: its header, frames and checks, and how it ended (null when the file stops early).</summary>
public sealed class ReplayFile
{
    public required ReplayHeader Header { get; init; }
    public required List<ReplayFrame> Frames { get; init; }
    public required List<ReplayCheck> Checks { get; init; }
    /// <summary>The closing record; null when the recording was cut off (its frames still play).</summary>
    public ReplayEnd? End { get; init; }
    public bool Truncated => End == null;
}

/// <summary>
/// Reads a recording written by <see cref="ReplayWriter"/>. Nothing in the file decides how much
/// is allocated: the file and its unpacked body have fixed upper sizes, counts are checked against
/// their limits before use, and a damaged file gives null and a reason, never an exception.
/// </summary>
public static class ReplayReader
{
    public const long MAX_FILE = 64L * 1024 * 1024;
    /// <summary>
    /// Bounds the inflated size separately, because deflate can expand data about a thousandfold
    /// and a file well under MAX_FILE could still fill memory.
    /// </summary>
    public const int MAX_BODY = 128 * 1024 * 1024;

    public static ReplayFile? Read(string path, out string error)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                error = $"the recording '{path}' does not exist";
                return null;
            }
            if (info.Length > MAX_FILE)
            {
                error = $"the recording '{path}' is {info.Length} bytes; recordings are at most {MAX_FILE}";
                return null;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"the recording '{path}' could not be read: {e.Message}";
            return null;
        }
        var file = Read(bytes, out error);
        // The inner reason starts with a verb, so putting the path before it makes a full
        // sentence; on success the error stays empty.
        if (file == null)
            error = $"the recording '{path}' {error}";
        return file;
    }

    /// <summary>As <see cref="Read(string, out string)"/> over the file's bytes; the reason starts with a verb ("is not …").</summary>
    public static ReplayFile? Read(byte[] bytes, out string error)
    {
        error = "";
        // The prefix is 10 bytes: 4 of mark, 2 of format and 4 of header length. Requiring them
        // here keeps the fixed-offset reads below in bounds.
        if (bytes.Length < 10 || Encoding.ASCII.GetString(bytes, 0, 4) != ReplayWriter.MAGIC)
            return Fail("is not a recording (no VRPL mark at its start)", out error);
        ushort format = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(4));
        if (format > ReplayWriter.FORMAT || format == 0)
            return Fail($"has format {format}; this build reads format {ReplayWriter.FORMAT}", out error);
        uint headerLength = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(6));
        // Compared while still unsigned, so the casts to int below cannot turn a huge claim
        // negative.
        if (headerLength > ReplayWriter.MAX_HEADER || headerLength > bytes.Length - 10)
            return Fail($"is damaged: its header claims {headerLength} bytes", out error);
        ReplayHeader? header;
        try
        {
            header = JsonSerializer.Deserialize<ReplayHeader>(bytes.AsSpan(10, (int)headerLength));
        }
        catch (JsonException e)
        {
            return Fail("is damaged: its header is not readable JSON (" + e.Message + ")", out error);
        }
        // JSON that is just "null" deserialises to null, and the Length pattern also catches a
        // null array. Key values must stay under 128 because a UInt128 shift wraps: 128 would set
        // bit 0.
        if (header == null || header.Level < 1 || header.Width < 1 || header.Height < 1 || header.Width > 16384 || header.Height > 16384
            || header.PointerBefore is not { Length: 2 } || header.KeysBefore == null || header.KeysBefore.Any(k => k < 0 || k >= 128)
            || header.CheckEvery < 0)
            return Fail("is damaged: its header lacks the level, the screen size or the input before the first frame", out error);

        var body = Unpack(bytes, 10 + (int)headerLength, out bool cut, out string unpackError);
        if (body == null)
            return Fail(unpackError, out error);
        var frames = new List<ReplayFrame>();
        var checks = new List<ReplayCheck>();
        // Must match the state the writer starts from, since the first frame is a difference
        // against it. The length of 0 is only a placeholder: the writer starts from NaN, so its
        // first frame carries its own.
        var last = new ReplayFrame
        {
            Pointer = new Vector2(header.PointerBefore[0], header.PointerBefore[1]),
            Buttons = (byte)header.ButtonsBefore,
            DeltaTime = 0,
        };
        foreach (int k in header.KeysBefore)
            last.Keys |= UInt128.One << k;

        var r = new Cursor(body);
        ReplayEnd? end = null;
        while (r.Left > 0)
        {
            // Kept because the cursor moves on while a record is read, and the messages should
            // name where the record began.
            int recordStart = r.Pos;
            try
            {
                byte tag = r.Byte();
                // The high bit is tested first because a frame's lower seven bits vary with its
                // parts; check and end tags are compared whole.
                if ((tag & ReplayWriter.TAG_FRAME) != 0)
                {
                    // Assigned only when the whole frame was read, so a cut or damaged frame is
                    // neither added nor used as a base.
                    last = ReadFrame(ref r, tag, last);
                    frames.Add(last);
                }
                else if (tag == ReplayWriter.TAG_CHECK)
                {
                    int n = r.Count(int.MaxValue);
                    checks.Add(new ReplayCheck(n, r.U64()));
                }
                else if (tag == ReplayWriter.TAG_END)
                {
                    int n = r.Count(int.MaxValue);
                    byte outcome = r.Byte();
                    if (outcome > (byte)ReplayOutcome.Lost)
                        return Fail($"is damaged: unknown outcome {outcome} at its end", out error);
                    ulong hash = r.U64();
                    int crcAt = r.Pos;
                    uint stored = r.U32();
                    // Covers the inflated body from its first byte through the state hash, end tag
                    // included, but not the four stored bytes themselves, just as the writer
                    // computes it.
                    uint actual = Crc32.HashToUInt32(body.AsSpan(0, crcAt));
                    if (stored != actual)
                        return Fail($"is damaged: its checksum is {stored:x8} but its contents give {actual:x8}", out error);
                    if (n != frames.Count)
                        return Fail($"is damaged: it ends after {n} frames but holds {frames.Count}", out error);
                    end = new ReplayEnd(n, (ReplayOutcome)outcome, hash);
                    // Leaves the record loop, so bytes after the closing record are not looked at.
                    break;
                }
                else
                {
                    return Fail($"is damaged: unknown record {tag:x2} at byte {recordStart} of its body", out error);
                }
            }
            catch (EndOfStreamException)
            {
                // the record was cut off: what came before it still plays
                cut = true;
                break;
            }
            catch (InvalidDataException e)
            {
                return Fail($"is damaged at byte {recordStart} of its body: {e.Message}", out error);
            }
        }
        _ = cut;
        return new ReplayFile { Header = header, Frames = frames, Checks = checks, End = end };
    }

    private static ReplayFrame ReadFrame(ref Cursor r, byte tag, ReplayFrame last)
    {
        // A struct copy: parts the tag does not mention keep the previous frame's values.
        var f = last;
        // Touches, events and scroll are written in full whenever present, never as differences,
        // so a missing part means none this frame.
        f.Touches = null;
        f.Events = null;
        f.Scroll = 0;
        if ((tag & ReplayWriter.PART_DT) != 0)
        {
            f.DeltaTime = r.Float();
            // Zero and 10 seconds are both accepted; NaN and infinities are refused by the first
            // test.
            if (!float.IsFinite(f.DeltaTime) || f.DeltaTime < 0 || f.DeltaTime > 10)
                throw new InvalidDataException($"a frame lasts {f.DeltaTime} s");
        }
        // Stored as a change in whole grid steps, which avoids rounding drift. From X 10.5 (168
        // steps) a stored -8 gives 160 steps, or 10.0.
        if ((tag & ReplayWriter.PART_POINTER) != 0)
            f.Pointer = new Vector2(
                (ReplayWriter.Steps(last.Pointer.X) + r.Signed()) * ReplayFrame.POINTER_STEP,
                (ReplayWriter.Steps(last.Pointer.Y) + r.Signed()) * ReplayFrame.POINTER_STEP);
        // Keeps bits 0 to 2, the three buttons that ReplayFrame.Apply reads.
        if ((tag & ReplayWriter.PART_BUTTONS) != 0)
            f.Buttons = (byte)(r.Byte() & 7);
        if ((tag & ReplayWriter.PART_KEYS) != 0)
        {
            int n = r.Count(128);
            for (int i = 0; i < n; i++)
            {
                int k = r.Byte();
                if (k >= 128)
                    throw new InvalidDataException($"key {k} is out of range");
                // The list holds keys that changed, not keys held, so each one toggles: a key held
                // before is released, any other is pressed.
                f.Keys ^= UInt128.One << k;
            }
        }
        if ((tag & ReplayWriter.PART_SCROLL) != 0)
            f.Scroll = r.Float();
        if ((tag & ReplayWriter.PART_TOUCHES) != 0)
        {
            int n = r.Byte();
            if (n > ReplayWriter.MAX_TOUCHES)
                throw new InvalidDataException($"{n} touches in one frame (at most {ReplayWriter.MAX_TOUCHES})");
            f.Touches = new Touch[n];
            for (int i = 0; i < n; i++)
            {
                // Initialisers run in written order, which must stay the writer's order: finger,
                // position X and Y, then movement X and Y. These are absolute steps, not
                // differences from the last frame.
                f.Touches[i] = new Touch
                {
                    FingerId = (int)r.Signed(),
                    Position = new Vector2(r.Signed(), r.Signed()) * ReplayFrame.POINTER_STEP,
                    DeltaPosition = new Vector2(r.Signed(), r.Signed()) * ReplayFrame.POINTER_STEP,
                };
                byte phase = r.Byte();
                if (phase > (byte)TouchPhase.Canceled)
                    throw new InvalidDataException($"unknown touch phase {phase}");
                f.Touches[i].Phase = (TouchPhase)phase;
            }
        }
        if ((tag & ReplayWriter.PART_EVENTS) != 0)
        {
            int n = r.Byte();
            if (n > ReplayWriter.MAX_EVENTS)
                throw new InvalidDataException($"{n} application events in one frame");
            f.Events = new ApplicationEvent[n];
            for (int i = 0; i < n; i++)
            {
                byte kind = r.Byte();
                if (kind > (byte)ApplicationEventKind.Pause)
                    throw new InvalidDataException($"unknown application event {kind}");
                f.Events[i] = new ApplicationEvent((ApplicationEventKind)kind, r.Byte() != 0);
            }
        }
        return f;
    }

    // inflates at most MAX_BODY bytes; a stream cut off mid-way gives what came before the cut
    private static byte[]? Unpack(byte[] bytes, int start, out bool cut, out string error)
    {
        cut = false;
        error = "";
        using var output = new MemoryStream();
        try
        {
            using var inflate = new DeflateStream(new MemoryStream(bytes, start, bytes.Length - start), CompressionMode.Decompress);
            var buffer = new byte[64 * 1024];
            int n;
            while ((n = inflate.Read(buffer, 0, buffer.Length)) > 0)
            {
                // Tested before the write, so the output never grows past the limit.
                if (output.Length + n > MAX_BODY)
                {
                    error = $"unpacks to more than {MAX_BODY} bytes; it is not a recording of this game";
                    return null;
                }
                output.Write(buffer, 0, n);
            }
        }
        catch (InvalidDataException)
        {
            // Blocks already copied to the output are kept and returned; only the size limit gives
            // null.
            cut = true;
        }
        return output.ToArray();
    }

    private static ReplayFile? Fail(string reason, out string error)
    {
        error = reason;
        return null;
    }

    /// <summary>
    /// A mutable struct, so it is passed by ref: a copy would advance its own Pos and leave the
    /// caller's behind.
    /// </summary>
    private ref struct Cursor(byte[] data)
    {
        private readonly byte[] m_data = data;
        public int Pos;
        public readonly int Left => m_data.Length - Pos;

        private ReadOnlySpan<byte> Take(int n)
        {
            // Throws before Pos moves. The record loop takes this exception as a cut-off file,
            // unlike InvalidDataException, which rejects it.
            if (Left < n)
                throw new EndOfStreamException();
            var s = m_data.AsSpan(Pos, n);
            Pos += n;
            return s;
        }

        public byte Byte() => Take(1)[0];
        public float Float() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
        public uint U32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
        public ulong U64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

        /// <summary>
        /// Reads seven bits per byte, lowest first, while the high bit says more follow: AC 02
        /// gives 44 + (2 &lt;&lt; 7) = 300. At most ten bytes are taken.
        /// </summary>
        public ulong Unsigned()
        {
            ulong v = 0;
            for (int shift = 0; shift < 64; shift += 7)
            {
                byte b = Byte();
                v |= (ulong)(b & 0x7F) << shift;
                if ((b & 0x80) == 0)
                    return v;
            }
            throw new InvalidDataException("a number runs past 64 bits");
        }

        public long Signed()
        {
            ulong u = Unsigned();
            // Undoes the writer's zigzag form, where the lowest bit carries the sign: 4 gives 2,
            // and 3 gives 1 ^ -1 = -2.
            return (long)(u >> 1) ^ -(long)(u & 1);
        }

        public int Count(int max)
        {
            ulong n = Unsigned();
            // Compared as ulong before the cast, so a value above int range is refused instead of
            // wrapping.
            if (n > (ulong)max)
                throw new InvalidDataException($"a count of {n} is above its limit {max}");
            return (int)n;
        }
    }
}
