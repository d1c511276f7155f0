namespace Vorn;

public static class StreamByteHelper
{
    /// <summary>Reads the rest of the stream from its position, then seeks it back to the start.</summary>
    public static byte[] StreamToBytes(Stream stream)
    {
        using var ms = new MemoryStream();
        stream.CopyTo(ms);
        if (stream.CanSeek)
            stream.Seek(0, SeekOrigin.Begin);
        return ms.ToArray();
    }

    public static Stream BytesToStream(byte[] bytes) => new MemoryStream(bytes);
}
