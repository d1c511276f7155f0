using System.Buffers.Binary;

namespace Vorn;

/// <summary>The 4-byte head of a frame: size (the message id's 2 bytes plus the body's) and message id.</summary>
public readonly record struct PacketHeader(ushort msgId, ushort size);

public enum EnumFrameResult
{
    kFrame = 0,
    /// <summary>The stream ended cleanly between frames.</summary>
    kClosed = 1,
    /// <summary>The stream ended inside a frame.</summary>
    kCut = 2,
    /// <summary>A size field of 1: not even the message id fits.</summary>
    kBadSize = 3,
}

/// <summary>
/// Reads and writes the frames a socket peer and the game server exchange: size (UInt16,
/// little-endian) = 2 + body length, message id (UInt16), body. A size of 0 or 2 is an empty body;
/// a size of 1 is damage. A body is at most 65,533 bytes, so the reader's buffers are bounded by
/// the format and never by anything larger a sender might claim. Reads block on the stream
/// (whose read time-out bounds them); the reader itself keeps no state between frames.
/// </summary>
public sealed class FrameReader
{
    public const int PACKET_HEADER_SIZE = 4;
    public const int MSG_ID_LENGTH = 2;
    public const int MAX_BODY = 0xFFFF - MSG_ID_LENGTH;

    private readonly Stream m_stream;
    private readonly byte[] m_head = new byte[PACKET_HEADER_SIZE];

    public FrameReader(Stream stream) => m_stream = stream;

    /// <summary>The frame's header and a fresh body array (empty for sizes 0 and 2).</summary>
    public EnumFrameResult Read(out PacketHeader header, out byte[] body)
    {
        header = default;
        body = [];
        int got = Fill(m_head);
        if (got == 0)
            return EnumFrameResult.kClosed;
        if (got < PACKET_HEADER_SIZE)
            return EnumFrameResult.kCut;
        ushort size = BinaryPrimitives.ReadUInt16LittleEndian(m_head);
        header = new PacketHeader(BinaryPrimitives.ReadUInt16LittleEndian(m_head.AsSpan(2)), size);
        if (size == 1)
            return EnumFrameResult.kBadSize;
        if (size <= MSG_ID_LENGTH)
            return EnumFrameResult.kFrame;
        body = new byte[size - MSG_ID_LENGTH];
        return Fill(body) == body.Length ? EnumFrameResult.kFrame : EnumFrameResult.kCut;
    }

    private int Fill(byte[] buffer)
    {
        int got = 0;
        while (got < buffer.Length)
        {
            int n = m_stream.Read(buffer, got, buffer.Length - got);
            if (n == 0)
                break;
            got += n;
        }
        return got;
    }

    /// <summary>Why a frame cannot be made, or null when it can: an id or body that does not fit its 16-bit field is refused, never cut.</summary>
    public static string? CheckFrame(uint msgId, int bodyLength)
    {
        if (msgId == 0 || msgId > 0xFFFF)
            return $"message id {msgId} does not fit a frame (1 to 65535)";
        if (bodyLength > MAX_BODY)
            return $"a body of {bodyLength} bytes does not fit a frame (at most {MAX_BODY})";
        return null;
    }

    /// <summary>Writes one frame into <paramref name="output"/> (header then body); the bytes it takes.</summary>
    public static int WriteFrame(Span<byte> output, ushort msgId, ReadOnlySpan<byte> body)
    {
        if (body.Length > MAX_BODY)
            throw new ArgumentOutOfRangeException(nameof(body), $"a body of {body.Length} bytes does not fit a frame");
        BinaryPrimitives.WriteUInt16LittleEndian(output, (ushort)(body.Length + MSG_ID_LENGTH));
        BinaryPrimitives.WriteUInt16LittleEndian(output[2..], msgId);
        body.CopyTo(output[PACKET_HEADER_SIZE..]);
        return PACKET_HEADER_SIZE + body.Length;
    }
}
