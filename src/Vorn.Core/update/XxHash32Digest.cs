using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Vorn;

/// <summary>
/// xxHash32 (seed 0) taken block by block, the same value as the library's XxHash32. It exists for
/// speed in the published game: precompiled code of the library hashes a large block in one long
/// call that never reaches the optimised tier (about a third of the speed, enough to hold up a
/// download), while the stripe loop here is always compiled fully optimised on first use.
/// </summary>
internal sealed class XxHash32Digest
{
    private const uint PRIME1 = 0x9E3779B1;
    private const uint PRIME2 = 0x85EBCA77;
    private const uint PRIME3 = 0xC2B2AE3D;
    private const uint PRIME4 = 0x27D4EB2F;
    private const uint PRIME5 = 0x165667B1;
    private const int STRIPE = 16;

    private uint m_v1 = unchecked(PRIME1 + PRIME2), m_v2 = PRIME2, m_v3, m_v4 = unchecked(0u - PRIME1);
    private long m_length;
    // the bytes of a stripe not yet complete, carried to the next block
    private readonly byte[] m_carry = new byte[STRIPE];
    private int m_carried;

    public void Append(ReadOnlySpan<byte> data)
    {
        m_length += data.Length;
        if (m_carried > 0)
        {
            int take = Math.Min(STRIPE - m_carried, data.Length);
            data[..take].CopyTo(m_carry.AsSpan(m_carried));
            m_carried += take;
            data = data[take..];
            if (m_carried < STRIPE)
                return;
            Stripes(m_carry);
            m_carried = 0;
        }
        int whole = data.Length & ~(STRIPE - 1);
        if (whole > 0)
            Stripes(data[..whole]);
        data[whole..].CopyTo(m_carry);
        m_carried = data.Length - whole;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Stripes(ReadOnlySpan<byte> data)
    {
        uint v1 = m_v1, v2 = m_v2, v3 = m_v3, v4 = m_v4;
        for (int i = 0; i + STRIPE <= data.Length; i += STRIPE)
        {
            var s = data.Slice(i, STRIPE);
            v1 = Round(v1, BinaryPrimitives.ReadUInt32LittleEndian(s));
            v2 = Round(v2, BinaryPrimitives.ReadUInt32LittleEndian(s[4..]));
            v3 = Round(v3, BinaryPrimitives.ReadUInt32LittleEndian(s[8..]));
            v4 = Round(v4, BinaryPrimitives.ReadUInt32LittleEndian(s[12..]));
        }
        (m_v1, m_v2, m_v3, m_v4) = (v1, v2, v3, v4);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Round(uint acc, uint lane) => BitOperations.RotateLeft(acc + lane * PRIME2, 13) * PRIME1;

    /// <summary>The hash of everything appended so far; more may be appended after.</summary>
    public uint Current
    {
        get
        {
            uint h = m_length >= STRIPE
                ? BitOperations.RotateLeft(m_v1, 1) + BitOperations.RotateLeft(m_v2, 7) + BitOperations.RotateLeft(m_v3, 12) + BitOperations.RotateLeft(m_v4, 18)
                : PRIME5;
            h += (uint)m_length;
            var rest = m_carry.AsSpan(0, m_carried);
            for (; rest.Length >= 4; rest = rest[4..])
                h = BitOperations.RotateLeft(h + BinaryPrimitives.ReadUInt32LittleEndian(rest) * PRIME3, 17) * PRIME4;
            foreach (byte b in rest)
                h = BitOperations.RotateLeft(h + b * PRIME5, 11) * PRIME1;
            h ^= h >> 15;
            h *= PRIME2;
            h ^= h >> 13;
            h *= PRIME3;
            h ^= h >> 16;
            return h;
        }
    }
}
