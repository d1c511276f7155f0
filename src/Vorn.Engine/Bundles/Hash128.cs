using System.Globalization;

namespace Vorn.Engine;

/// <summary>
/// A 128-bit content hash, four 32-bit words. Its text form is 32 lower-case hex digits, word 0
/// first; bundle versions and the download cache are keyed by it.
/// </summary>
public readonly record struct Hash128(uint U0, uint U1, uint U2, uint U3)
{
    public bool IsValid => (U0 | U1 | U2 | U3) != 0;

    /// <summary>The hash of some bytes (MD5, used as a fingerprint, not for security).</summary>
    public static Hash128 Compute(ReadOnlySpan<byte> data)
    {
        Span<byte> h = stackalloc byte[16];
        System.Security.Cryptography.MD5.HashData(data, h);
        return new Hash128(
            BitConverter.ToUInt32(h[0..4]), BitConverter.ToUInt32(h[4..8]),
            BitConverter.ToUInt32(h[8..12]), BitConverter.ToUInt32(h[12..16]));
    }

    /// <summary>Reads 32 hex digits; false for anything else.</summary>
    public static bool TryParse(string? text, out Hash128 hash)
    {
        hash = default;
        if (text == null || text.Length != 32)
            return false;
        var w = new uint[4];
        for (int i = 0; i < 4; i++)
            if (!uint.TryParse(text.AsSpan(i * 8, 8), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out w[i]))
                return false;
        hash = new Hash128(w[0], w[1], w[2], w[3]);
        return true;
    }

    public override string ToString() => $"{U0:x8}{U1:x8}{U2:x8}{U3:x8}";
}
