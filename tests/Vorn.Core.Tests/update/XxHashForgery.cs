using System.Buffers.Binary;
using System.IO.Hashing;
using System.Numerics;

namespace Vorn.Core.Tests;

/// <summary>
/// Changes a file and keeps its xxHash32 and size, as an attacker can: each 16-byte stripe moves
/// the four accumulators through a step that can be run backwards, so after any change to one
/// stripe the next stripe can be chosen to bring them back where they were.
/// </summary>
internal static class XxHashForgery
{
    private const uint P1 = 2654435761u, P2 = 2246822519u;

    /// <summary>A copy of <paramref name="original"/> with <paramref name="replacement"/> (16 bytes) at stripe <paramref name="stripe"/> and the next stripe recomputed.</summary>
    public static byte[] Forge(byte[] original, int stripe, ReadOnlySpan<byte> replacement)
    {
        if (replacement.Length != 16 || (stripe + 2) * 16 > original.Length)
            throw new ArgumentException("one 16-byte stripe, followed by another inside the file");
        uint[] acc = [unchecked(P1 + P2), P2, 0, unchecked(0u - P1)];
        for (int s = 0; s < stripe; s++)
            Round(acc, original.AsSpan(s * 16, 16));
        var target = (uint[])acc.Clone();
        Round(target, original.AsSpan(stripe * 16, 16));
        Round(target, original.AsSpan((stripe + 1) * 16, 16));

        var forged = (byte[])original.Clone();
        replacement.CopyTo(forged.AsSpan(stripe * 16));
        Round(acc, forged.AsSpan(stripe * 16, 16));
        uint p1Inverse = Inverse(P1), p2Inverse = Inverse(P2);
        for (int i = 0; i < 4; i++)
        {
            uint lane = (BitOperations.RotateRight(target[i] * p1Inverse, 13) - acc[i]) * p2Inverse;
            BinaryPrimitives.WriteUInt32LittleEndian(forged.AsSpan((stripe + 1) * 16 + i * 4), lane);
        }
        if (XxHash32.HashToUInt32(forged) != XxHash32.HashToUInt32(original))
            throw new InvalidOperationException("the forgery did not keep the hash");
        return forged;
    }

    private static void Round(uint[] acc, ReadOnlySpan<byte> stripe)
    {
        for (int i = 0; i < 4; i++)
            acc[i] = BitOperations.RotateLeft(acc[i] + BinaryPrimitives.ReadUInt32LittleEndian(stripe[(i * 4)..]) * P2, 13) * P1;
    }

    // the multiplicative inverse of an odd number modulo 2^32 (Newton's iteration)
    private static uint Inverse(uint a)
    {
        uint x = a;
        for (int i = 0; i < 5; i++)
            x *= 2 - a * x;
        return x;
    }
}
