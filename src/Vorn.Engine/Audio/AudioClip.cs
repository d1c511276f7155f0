using System.Buffers.Binary;

namespace Vorn.Engine;

public enum AudioFormat { Wav, Ogg }

/// <summary>
/// A sound as a bundle holds it: the encoded file (RIFF WAVE with PCM samples, or Ogg Vorbis) and
/// what its headers say (channels, rate, length). <see cref="Load"/> checks the whole container
/// before any decoder sees the bytes, since a bundle may come from a server: a size field that
/// reaches past the file, a page whose checksum fails, or a format the backends cannot play is
/// refused with its reason. The backend decodes the samples when a voice first needs them.
/// </summary>
public sealed class AudioClip : IBundleObject
{
    public const int MAX_CHANNELS = 2;
    public const int MIN_RATE = 8000;
    public const int MAX_RATE = 192000;

    private byte[] m_bytes;

    private AudioClip(string name, AudioFormat format, byte[] bytes, int channels, int rate, long frames)
    {
        Name = name;
        Format = format;
        m_bytes = bytes;
        Channels = channels;
        SampleRate = rate;
        Frames = frames;
    }

    public string Name { get; }
    public AudioFormat Format { get; }
    /// <summary>The encoded file (empty once its bundle is unloaded).</summary>
    public byte[] Bytes => m_bytes;
    public int Channels { get; }
    public int SampleRate { get; }
    /// <summary>Sample frames (one sample per channel each).</summary>
    public long Frames { get; }
    /// <summary>Seconds at pitch 1.</summary>
    public float Length => (float)((double)Frames / SampleRate);
    /// <summary>The file type the backends' decoders take (".wav", ".ogg").</summary>
    public string FileType => Format == AudioFormat.Wav ? ".wav" : ".ogg";
    public bool IsUnloaded { get; private set; }

    /// <summary>Backend data kept with the clip (the decoded samples), dropped with it.</summary>
    public IDisposable? BackendData { get; set; }

    void IBundleObject.MarkUnloaded()
    {
        IsUnloaded = true;
        m_bytes = Array.Empty<byte>();
        BackendData?.Dispose();
        BackendData = null;
    }

    /// <summary>The clip in <paramref name="bytes"/>, or null with <paramref name="error"/> naming what is wrong.</summary>
    public static AudioClip? Load(byte[] bytes, string name, out string? error)
    {
        error = null;
        if (bytes.Length >= 12 && bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) && bytes.AsSpan(8, 4).SequenceEqual("WAVE"u8))
            return LoadWav(bytes, name, out error);
        if (bytes.Length >= 4 && bytes.AsSpan(0, 4).SequenceEqual("OggS"u8))
            return LoadOgg(bytes, name, out error);
        error = $"sound '{name}': neither a RIFF WAVE nor an Ogg file";
        return null;
    }

    private static AudioClip? LoadWav(byte[] b, string name, out string? error)
    {
        error = null;
        int channels = 0, rate = 0, bits = 0;
        long dataBytes = -1;
        int at = 12;
        while (at + 8 <= b.Length)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at + 4));
            var id = b.AsSpan(at, 4);
            if (size > (uint)(b.Length - at - 8))
            {
                error = $"sound '{name}': chunk '{Ascii(id)}' at {at} says {size} bytes, the file holds {b.Length - at - 8} after it";
                return null;
            }
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16)
                {
                    error = $"sound '{name}': the format chunk is {size} bytes, it needs 16";
                    return null;
                }
                var f = b.AsSpan(at + 8);
                int tag = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(f[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (tag != 1)
                {
                    error = $"sound '{name}': format {tag} is not PCM";
                    return null;
                }
            }
            else if (id.SequenceEqual("data"u8) && dataBytes < 0)
                dataBytes = size;
            // chunks are padded to an even size
            at += 8 + (int)size + (int)(size & 1);
        }
        if (channels == 0 && rate == 0)
        {
            error = $"sound '{name}': no format chunk";
            return null;
        }
        if (dataBytes < 0)
        {
            error = $"sound '{name}': no data chunk";
            return null;
        }
        if (Check(name, channels, rate, out error) is false)
            return null;
        if (bits != 8 && bits != 16)
        {
            error = $"sound '{name}': {bits}-bit samples (8 and 16 play)";
            return null;
        }
        return new AudioClip(name, AudioFormat.Wav, b, channels, rate, dataBytes / (channels * bits / 8));
    }

    private static bool Check(string name, int channels, int rate, out string? error)
    {
        error = null;
        if (channels < 1 || channels > MAX_CHANNELS)
            error = $"sound '{name}': {channels} channels (1 or 2 play)";
        else if (rate < MIN_RATE || rate > MAX_RATE)
            error = $"sound '{name}': a rate of {rate} Hz (between {MIN_RATE} and {MAX_RATE} play)";
        return error == null;
    }

    // every page is checked (capture pattern, version, segment table inside the file, checksum);
    // the first carries the Vorbis identification header, the last the length in its granule position
    private static AudioClip? LoadOgg(byte[] b, string name, out string? error)
    {
        error = null;
        int at = 0, pages = 0, channels = 0, rate = 0;
        long granule = 0;
        while (at < b.Length)
        {
            if (b.Length - at < 27 || !b.AsSpan(at, 4).SequenceEqual("OggS"u8))
            {
                error = $"sound '{name}': no Ogg page at {at}";
                return null;
            }
            if (b[at + 4] != 0)
            {
                error = $"sound '{name}': Ogg version {b[at + 4]} at {at}";
                return null;
            }
            int segments = b[at + 26];
            if (b.Length - at - 27 < segments)
            {
                error = $"sound '{name}': the page at {at} is cut off in its segment table";
                return null;
            }
            int body = 0;
            for (int i = 0; i < segments; i++)
                body += b[at + 27 + i];
            int header = 27 + segments;
            if (b.Length - at - header < body)
            {
                error = $"sound '{name}': the page at {at} says {body} bytes, the file holds {b.Length - at - header}";
                return null;
            }
            uint stored = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at + 22));
            if (OggCrc(b.AsSpan(at, header + body)) != stored)
            {
                error = $"sound '{name}': the page at {at} fails its checksum";
                return null;
            }
            if (pages == 0)
            {
                var id = b.AsSpan(at + header, body);
                if (id.Length < 30 || id[0] != 1 || !id.Slice(1, 6).SequenceEqual("vorbis"u8))
                {
                    error = $"sound '{name}': the first Ogg page is not a Vorbis identification header";
                    return null;
                }
                channels = id[11];
                rate = BinaryPrimitives.ReadInt32LittleEndian(id[12..]);
                if (!Check(name, channels, rate, out error))
                    return null;
            }
            long g = BinaryPrimitives.ReadInt64LittleEndian(b.AsSpan(at + 6));
            if (g > 0)
                granule = g;
            pages++;
            at += header + body;
        }
        if (pages < 3)
        {
            error = $"sound '{name}': {pages} Ogg pages, a Vorbis stream needs at least 3";
            return null;
        }
        return new AudioClip(name, AudioFormat.Ogg, b, channels, rate, granule);
    }

    private static readonly uint[] s_crc = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i << 24;
            for (int k = 0; k < 8; k++)
                r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            t[i] = r;
        }
        return t;
    }

    // the checksum field itself counts as zero
    private static uint OggCrc(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        for (int i = 0; i < page.Length; i++)
        {
            byte v = i >= 22 && i < 26 ? (byte)0 : page[i];
            crc = (crc << 8) ^ s_crc[(crc >> 24) ^ v];
        }
        return crc;
    }

    private static string Ascii(ReadOnlySpan<byte> id)
    {
        var c = new char[id.Length];
        for (int i = 0; i < id.Length; i++)
            c[i] = id[i] is >= 32 and < 127 ? (char)id[i] : '?';
        return new string(c);
    }

    /// <summary>A 16-bit PCM RIFF WAVE file of <paramref name="samples"/> (interleaved when stereo).</summary>
    public static byte[] WriteWav(ReadOnlySpan<short> samples, int channels, int rate)
    {
        int data = samples.Length * 2;
        var b = new byte[44 + data];
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data);
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), samples[i]);
        return b;
    }

    public override string ToString() => Name;
}
