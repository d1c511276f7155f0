namespace Vorn;

/// <summary>The records of a version manifest ("meta.json").</summary>
public static class MetaInfo
{
    public sealed class Info
    {
        public int version;
        public OrderedDictionary<string, Header> files = new(StringComparer.Ordinal);
    }

    /// <summary>One file: its xxHash32 text, its size in bytes as decimal digits and its SHA-256 ("" when the manifest gives none).</summary>
    public sealed class Header
    {
        public string hash = "";
        public string size = "0";
        public string sha256 = "";

        public Header Copy() => new() { hash = hash, size = size, sha256 = sha256 };
    }

    /// <summary>One difference: 0 changed, 1 added (only on the server), -1 removed (only local).</summary>
    public sealed class MetaDiff
    {
        public string url = "";
        public int state;
        public string hash = "";
        public string size = "0";
        public string sha256 = "";
        public bool isZip;

        public override string ToString() => $"{url} {state} {hash} {size}";
    }
}
