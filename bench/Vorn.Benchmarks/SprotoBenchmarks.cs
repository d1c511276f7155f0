using System.Buffers.Binary;
using System.Text;
using BenchmarkDotNet.Attributes;
using Sproto;
using Game;
using Vorn.Servers.Game;

namespace Vorn.Benchmarks;

/// <summary>
/// Encoding and decoding the game's largest everyday message (a top-five answer) with the message
/// runtime, packed as it goes on the wire, against a hand-written fixed layout of the same fields
/// (count; per entry a length-prefixed UTF-8 name, the time and the rank). Both make a new byte
/// array per encode and new objects per decode, so the same work is counted on both sides.
/// </summary>
[MemoryDiagnoser]
public class SprotoBenchmarks
{
    private TopReply m_reply = null!;
    private byte[] m_packed = [];
    private byte[] m_hand = [];
    private readonly byte[] m_buffer = new byte[4096];

    [GlobalSetup]
    public void Setup()
    {
        m_reply = new TopReply
        {
            entries = Enumerable.Range(1, 5).Select(i => new Entry { name = "Player " + (char)('A' + i) + "F3" + i, time_ms = 41_250L * i, rank = i }).ToList(),
        };
        m_packed = SprotoEncode();
        m_hand = HandEncode();
        // both ways must read back what they wrote
        if (SprotoDecode().entries![4].time_ms != 5 * 41_250L || HandDecode()[4].TimeMs != 5 * 41_250L)
            throw new InvalidOperationException("a round trip lost a field");
    }

    [Benchmark]
    public byte[] SprotoEncode() => SprotoPack.pack(m_reply.encode());

    [Benchmark(Baseline = true)]
    public byte[] HandEncode()
    {
        var entries = m_reply.entries!;
        int at = 0;
        BinaryPrimitives.WriteUInt16LittleEndian(m_buffer, (ushort)entries.Count);
        at += 2;
        foreach (var e in entries)
        {
            int n = Encoding.UTF8.GetBytes(e.name!, 0, e.name!.Length, m_buffer, at + 1);
            m_buffer[at] = (byte)n;
            at += 1 + n;
            BinaryPrimitives.WriteInt64LittleEndian(m_buffer.AsSpan(at), e.time_ms!.Value);
            BinaryPrimitives.WriteInt32LittleEndian(m_buffer.AsSpan(at + 8), (int)e.rank!.Value);
            at += 12;
        }
        return m_buffer.AsSpan(0, at).ToArray();
    }

    [Benchmark]
    public TopReply SprotoDecode()
    {
        var r = new TopReply();
        r.init(SprotoPack.unpack(m_packed));
        return r;
    }

    [Benchmark]
    public List<LeaderboardEntry> HandDecode()
    {
        var b = m_hand;
        int count = BinaryPrimitives.ReadUInt16LittleEndian(b);
        int at = 2;
        var list = new List<LeaderboardEntry>(count);
        for (int i = 0; i < count; i++)
        {
            int n = b[at];
            if (at + 1 + n + 12 > b.Length)
                throw new InvalidDataException("entry cut off");
            var name = Encoding.UTF8.GetString(b, at + 1, n);
            at += 1 + n;
            list.Add(new LeaderboardEntry(name, BinaryPrimitives.ReadInt64LittleEndian(b.AsSpan(at)), BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at + 8))));
            at += 12;
        }
        return list;
    }
}
