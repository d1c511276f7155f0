using System.Buffers.Binary;
using System.IO.Hashing;
using System.Numerics;
using System.Text;

namespace Vorn;

/// <summary>
/// Feeds values into a 64-bit xxHash in a fixed byte form. Floats go in on a 1/1024 grid: the hash
/// then reflects what matters to play and not the last bits of a sum, while any real difference
/// in a run still shows.
/// </summary>
public sealed class StateHashWriter
{
    public const float GRID = 1024f;

    private readonly XxHash64 m_hash = new();
    private readonly byte[] m_buffer = new byte[8];

    public void Add(int v)
    {
        BinaryPrimitives.WriteInt32LittleEndian(m_buffer, v);
        m_hash.Append(m_buffer.AsSpan(0, 4));
    }

    public void Add(ulong v)
    {
        BinaryPrimitives.WriteUInt64LittleEndian(m_buffer, v);
        m_hash.Append(m_buffer);
    }

    public void Add(bool v) => Add(v ? 1 : 0);

    public void Add(float v) => Add(float.IsFinite(v) ? (int)Math.Clamp(MathF.Round(v * GRID), int.MinValue, int.MaxValue) : int.MinValue);

    public void Add(Vector3 v)
    {
        Add(v.X);
        Add(v.Y);
        Add(v.Z);
    }

    public void Add(Quaternion q)
    {
        // q and -q are one rotation
        if (q.W < 0)
            q = -q;
        Add(q.X);
        Add(q.Y);
        Add(q.Z);
        Add(q.W);
    }

    public void Add(string? s)
    {
        var bytes = Encoding.UTF8.GetBytes(s ?? "");
        Add(bytes.Length);
        m_hash.Append(bytes);
    }

    public ulong Result => m_hash.GetCurrentHashAsUInt64();
}
