/*
 * Checks that AudioClip.Load reads a wave file's format and length, refuses damaged files with a
 * telling reason, and that a source playing a silent clip stops on time. The inputs are built in
 * memory: Wav writes a good file, With damages a copy of it, and OggPage assembles a page by hand.
 */
using System.Buffers.Binary;

namespace Vorn.Engine.Tests;

public class AudioClipTests
{
    private static byte[] Wav(int samples = 800) => AudioClip.WriteWav(new short[samples], 1, 8000);

    private static byte[] With(byte[] b, Action<byte[]> change)
    {
        var c = (byte[])b.Clone();
        change(c);
        return c;
    }

    [Fact]
    public void AWaveFileGivesItsFormatAndLength()
    {
        var clip = AudioClip.Load(Wav(4000), "tone", out var error);
        Assert.True(clip != null, error);
        Assert.Equal((AudioFormat.Wav, 1, 8000, 4000L), (clip!.Format, clip.Channels, clip.SampleRate, clip.Frames));
        // 4000 frames at 8000 Hz last half a second.
        Assert.Equal(0.5f, clip.Length, 4);
    }

    /// <summary>
    /// The offsets follow the 44-byte header of a plain wave file: format tag at 20, channels at
    /// 22, rate at 24, bits per sample at 34, data size at 40. Another header layout from WriteWav
    /// would make these rows damage the wrong field.
    /// </summary>
    public static readonly TheoryData<string, byte[], string> DAMAGED = new()
    {
        { "not a sound", "hello world, not audio"u8.ToArray(), "neither a RIFF WAVE nor an Ogg file" },
        { "data past the end", With(Wav(), b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), int.MaxValue)), "chunk 'data' at 36 says" },
        { "cut off", Wav()[..300], "chunk 'data' at 36 says" },
        { "not PCM", With(Wav(), b => b[20] = 3), "format 3 is not PCM" },
        { "24-bit", With(Wav(), b => b[34] = 24), "24-bit samples" },
        { "six channels", With(Wav(), b => b[22] = 6), "6 channels" },
        { "no format", With(Wav(), b => "junk"u8.CopyTo(b.AsSpan(12))), "no format chunk" },
        { "a rate of 1", With(Wav(), b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), 1)), "a rate of 1 Hz" },
        { "ogg without pages", "OggS"u8.ToArray(), "no Ogg page at 0" },
        { "ogg page with a bad checksum", OggPage(), "fails its checksum" },
    };

    // one page holding a Vorbis-like header whose checksum field is left wrong
    private static byte[] OggPage()
    {
        var body = new byte[30];
        body[0] = 1;
        "vorbis"u8.CopyTo(body.AsSpan(1));
        // 27 fixed header bytes, one segment length and the 30-byte body make 58 bytes.
        var page = new byte[27 + 1 + body.Length];
        "OggS"u8.CopyTo(page);
        page[26] = 1;
        // A segment length below 255 ends the packet, so the page is whole and the checksum is
        // what fails.
        page[27] = (byte)body.Length;
        body.CopyTo(page, 28);
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(22), 0xDEADBEEF);
        return page;
    }

    [Theory]
    [MemberData(nameof(DAMAGED))]
    public void ADamagedFileIsRefusedWithItsReason(string what, byte[] bytes, string reason)
    {
        Assert.True(AudioClip.Load(bytes, "s", out var error) == null, what);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void ASilentSourceEndsOneClipLengthAfterItStartsAndALoopDoesNot()
    {
        using var h = new EngineHarness();
        var clip = AudioClip.Load(Wav(4000), "half", out _)!;
        var once = new SceneObject("once").AddComponent<AudioSource>();
        var loop = new SceneObject("loop").AddComponent<AudioSource>();
        once.Clip = loop.Clip = clip;
        loop.Loop = true;
        once.Play();
        loop.Play();
        // Half a second is 30 frames at 60 a second, so the checks at 29 and 31 leave one frame
        // either side. The 120 further frames take the loop through about four more rounds.
        h.RunFrames(29);
        Assert.True(once.IsPlaying);
        h.RunFrames(2);
        Assert.False(once.IsPlaying);
        h.RunFrames(120);
        Assert.True(loop.IsPlaying);
    }
}
