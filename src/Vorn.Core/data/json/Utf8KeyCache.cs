using System.IO.Hashing;

namespace rapidjson;

/// <summary>
/// Object keys by their UTF-8 bytes, each mapped to its permanently interned string, so walking a
/// document neither allocates a string per key nor takes the runtime's intern lock per key. Bounded:
/// past <see cref="MAX_KEYS"/> distinct keys new ones are interned without being cached.
/// </summary>
internal sealed class Utf8KeyCache
{
    public const int MAX_KEYS = 65536;

    // documents repeat a handful of keys over and over (arrays of like objects): a small
    // direct-mapped front answers those with one short compare, before any hashing
    private const int FRONT_SIZE = 256;

    private readonly byte[]?[] m_frontRaw = new byte[FRONT_SIZE][];
    private readonly string?[] m_frontKey = new string[FRONT_SIZE];
    private readonly Dictionary<byte[], string> m_keys = new(new Comparer());
    private readonly Dictionary<byte[], string>.AlternateLookup<ReadOnlySpan<byte>> m_lookup;

    public Utf8KeyCache() => m_lookup = m_keys.GetAlternateLookup<ReadOnlySpan<byte>>();

    public int Count => m_keys.Count;

    public bool TryGet(ReadOnlySpan<byte> utf8, out string key)
    {
        int front = Front(utf8);
        var raw = m_frontRaw[front];
        if (raw != null && utf8.SequenceEqual(raw))
        {
            key = m_frontKey[front]!;
            return true;
        }
        if (!m_lookup.TryGetValue(utf8, out raw, out key!))
            return false;
        m_frontRaw[front] = raw;
        m_frontKey[front] = key;
        return true;
    }

    /// <summary>Interns <paramref name="key"/> for good and remembers it under its UTF-8 bytes.</summary>
    public string Add(ReadOnlySpan<byte> utf8, string key)
    {
        key = Vorn.UniqueString.Intern(key, false)!;
        if (m_keys.Count < MAX_KEYS)
        {
            var raw = utf8.ToArray();
            if (m_keys.TryAdd(raw, key))
            {
                int front = Front(utf8);
                m_frontRaw[front] = raw;
                m_frontKey[front] = key;
            }
        }
        return key;
    }

    private static int Front(ReadOnlySpan<byte> utf8) =>
        utf8.Length == 0 ? 0 : (utf8.Length * 31 + utf8[0] * 7 + utf8[^1] * 3) & (FRONT_SIZE - 1);

    private sealed class Comparer : IEqualityComparer<byte[]>, IAlternateEqualityComparer<ReadOnlySpan<byte>, byte[]>
    {
        public bool Equals(byte[]? x, byte[]? y) => x.AsSpan().SequenceEqual(y);

        public int GetHashCode(byte[] obj) => GetHashCode((ReadOnlySpan<byte>)obj);

        public bool Equals(ReadOnlySpan<byte> alternate, byte[] other) => alternate.SequenceEqual(other);

        public int GetHashCode(ReadOnlySpan<byte> alternate) => (int)XxHash3.HashToUInt64(alternate);

        public byte[] Create(ReadOnlySpan<byte> alternate) => alternate.ToArray();
    }
}
