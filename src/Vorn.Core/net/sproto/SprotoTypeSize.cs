namespace Sproto;

/// <summary>
/// The sizes the message format is built from, and the one way the runtime reports a malformed or
/// unencodable message: <see cref="error"/> throws a <see cref="SprotoException"/>.
/// </summary>
public static class SprotoTypeSize
{
    /// <summary>The 2-byte count of field slots at the start of every struct.</summary>
    public const int sizeof_header = 2;

    /// <summary>The 4-byte length in front of every data chunk.</summary>
    public const int sizeof_length = 4;

    /// <summary>One 2-byte field slot.</summary>
    public const int sizeof_field = 2;

    /// <summary>The largest encoded message the runtime writes or reads, packed or not.</summary>
    public const int encode_max_size = 0x1000000;

    /// <summary>How deep structs may nest inside one message; a hostile message could otherwise exhaust the stack.</summary>
    public const int max_depth = 64;

    public static void error(string info) => throw new SprotoException(info);
}

/// <summary>A message that cannot be encoded or decoded; the text says what was wrong.</summary>
public sealed class SprotoException : Exception
{
    public SprotoException(string message) : base(message) { }
}
