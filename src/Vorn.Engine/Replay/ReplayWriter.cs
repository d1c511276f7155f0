using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Vorn.Engine;

/// <summary>
/// Writes a recording (".vrpl"): "VRPL", a format number (u16), the header's length (u32) and the
/// header as JSON, then a deflated stream of records. A frame record is one tag byte with the high
/// bit set whose low bits say which parts changed since the previous frame, followed by only those
/// parts, so an idle frame costs one byte. Checks are flushed as they are written: a run that dies
/// leaves a file whose frames up to the last check still play. The file is written beside its
/// final name and moved into place when the recording ends, so an old recording of that name is
/// never left half overwritten.
/// </summary>
public sealed class ReplayWriter : IDisposable
{
    public const string MAGIC = "VRPL";
    public const ushort FORMAT = 1;
    public const int MAX_HEADER = 64 * 1024;
    public const int MAX_TOUCHES = 10;
    public const int MAX_EVENTS = 8;

    internal const byte TAG_FRAME = 0x80;
    internal const byte TAG_CHECK = 0x01;
    internal const byte TAG_END = 0x02;
    internal const byte PART_DT = 1, PART_POINTER = 2, PART_BUTTONS = 4, PART_KEYS = 8, PART_SCROLL = 16, PART_TOUCHES = 32, PART_EVENTS = 64;

    private readonly string m_path;
    private readonly string m_temp;
    private readonly FileStream m_file;
    private readonly DeflateStream m_body;
    private readonly Crc32 m_crc = new();
    private readonly MemoryStream m_record = new();
    private ReplayFrame m_last;
    private bool m_closed;

    public int Frames { get; private set; }

    /// <summary>Starts the file; throws IOException (or UnauthorizedAccessException) when it cannot be made.</summary>
    public ReplayWriter(string path, ReplayHeader header)
    {
        m_path = path;
        m_temp = path + ".part";
        string? dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        m_file = new FileStream(m_temp, FileMode.Create, FileAccess.Write, FileShare.Read);
        var json = JsonSerializer.SerializeToUtf8Bytes(header);
        var start = new byte[10];
        Encoding.ASCII.GetBytes(MAGIC, start);
        BinaryPrimitives.WriteUInt16LittleEndian(start.AsSpan(4), FORMAT);
        BinaryPrimitives.WriteUInt32LittleEndian(start.AsSpan(6), (uint)json.Length);
        m_file.Write(start);
        m_file.Write(json);
        m_body = new DeflateStream(m_file, CompressionLevel.Optimal, leaveOpen: true);
        m_last = new ReplayFrame
        {
            Pointer = new Vector2(header.PointerBefore[0], header.PointerBefore[1]),
            Buttons = (byte)header.ButtonsBefore,
        };
        foreach (int k in header.KeysBefore)
            m_last.Keys |= UInt128.One << k;
        m_last.DeltaTime = float.NaN; // the first frame always says how long it was
    }

    public void WriteFrame(in ReplayFrame f)
    {
        var r = m_record;
        r.SetLength(0);
        byte parts = 0;
        r.WriteByte(0);
        if (BitConverter.SingleToInt32Bits(f.DeltaTime) != BitConverter.SingleToInt32Bits(m_last.DeltaTime))
        {
            parts |= PART_DT;
            WriteFloat(r, f.DeltaTime);
        }
        if (f.Pointer != m_last.Pointer)
        {
            parts |= PART_POINTER;
            WriteSigned(r, Steps(f.Pointer.X) - Steps(m_last.Pointer.X));
            WriteSigned(r, Steps(f.Pointer.Y) - Steps(m_last.Pointer.Y));
        }
        if (f.Buttons != m_last.Buttons)
        {
            parts |= PART_BUTTONS;
            r.WriteByte(f.Buttons);
        }
        var changed = f.Keys ^ m_last.Keys;
        if (changed != 0)
        {
            parts |= PART_KEYS;
            WriteUnsigned(r, (ulong)UInt128.PopCount(changed));
            for (int k = 0; k < 128; k++)
                if ((changed & (UInt128.One << k)) != 0)
                    r.WriteByte((byte)k);
        }
        if (f.Scroll != 0)
        {
            parts |= PART_SCROLL;
            WriteFloat(r, f.Scroll);
        }
        if (f.Touches is { Length: > 0 } touches)
        {
            parts |= PART_TOUCHES;
            r.WriteByte((byte)touches.Length);
            foreach (var t in touches)
            {
                WriteSigned(r, t.FingerId);
                WriteSigned(r, Steps(t.Position.X));
                WriteSigned(r, Steps(t.Position.Y));
                WriteSigned(r, Steps(t.DeltaPosition.X));
                WriteSigned(r, Steps(t.DeltaPosition.Y));
                r.WriteByte((byte)t.Phase);
            }
        }
        if (f.Events is { Length: > 0 } events)
        {
            parts |= PART_EVENTS;
            int n = Math.Min(events.Length, MAX_EVENTS);
            r.WriteByte((byte)n);
            for (int i = 0; i < n; i++)
            {
                r.WriteByte((byte)events[i].Kind);
                r.WriteByte(events[i].Value ? (byte)1 : (byte)0);
            }
        }
        r.GetBuffer()[0] = (byte)(TAG_FRAME | parts);
        Emit(r);
        m_last = f;
        m_last.Touches = null;
        m_last.Events = null;
        Frames++;
    }

    /// <summary>Writes a state check and flushes, so everything up to here survives a crash.</summary>
    public void WriteCheck(ReplayCheck check)
    {
        var r = m_record;
        r.SetLength(0);
        r.WriteByte(TAG_CHECK);
        WriteUnsigned(r, (ulong)check.Frames);
        WriteU64(r, check.Hash);
        Emit(r);
        m_body.Flush();
        m_file.Flush(flushToDisk: true);
    }

    /// <summary>Writes the closing record and moves the file into place.</summary>
    public void Finish(ReplayEnd end)
    {
        if (m_closed)
            return;
        var r = m_record;
        r.SetLength(0);
        r.WriteByte(TAG_END);
        WriteUnsigned(r, (ulong)end.Frames);
        r.WriteByte((byte)end.Outcome);
        WriteU64(r, end.Hash);
        Emit(r);
        // the checksum covers every byte before it
        Span<byte> crc = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(crc, m_crc.GetCurrentHashAsUInt32());
        m_body.Write(crc);
        Close();
        File.Move(m_temp, m_path, overwrite: true);
    }

    public void Dispose() => Close();

    private void Close()
    {
        if (m_closed)
            return;
        m_closed = true;
        m_body.Dispose();
        m_file.Flush(flushToDisk: true);
        m_file.Dispose();
        m_record.Dispose();
    }

    private void Emit(MemoryStream r)
    {
        var bytes = r.GetBuffer().AsSpan(0, (int)r.Length);
        m_crc.Append(bytes);
        m_body.Write(bytes);
    }

    internal static int Steps(float v) => (int)MathF.Round(v / ReplayFrame.POINTER_STEP);

    private static void WriteFloat(Stream s, float v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(b, v);
        s.Write(b);
    }

    private static void WriteU64(Stream s, ulong v)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(b, v);
        s.Write(b);
    }

    private static void WriteSigned(Stream s, long v) => WriteUnsigned(s, (ulong)((v << 1) ^ (v >> 63)));

    private static void WriteUnsigned(Stream s, ulong v)
    {
        while (v >= 0x80)
        {
            s.WriteByte((byte)(v | 0x80));
            v >>= 7;
        }
        s.WriteByte((byte)v);
    }
}
