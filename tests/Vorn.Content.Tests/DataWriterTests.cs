/*
 * Writes values with DataWriter into memory and reads them with DataReader, covering single
 * values, arrays, jagged arrays, tagged structs and truncated tables. RoundTrip does the shared
 * work: it writes the header, lets the test write its values, then hands back a reader placed just
 * after the header. The data carries no names, so reads have to follow the order and types of the
 * writes exactly.
 */
namespace Vorn.Content.Tests;

/// <summary>Tables written by the content build read back through the game's reader, value for value.</summary>
public class DataWriterTests
{
    /// <summary>
    /// The gap and the negative member show that the number itself is stored with its sign, not the
    /// member's position.
    /// </summary>
    private enum EnumKind { kNone = 0, kFire = 3, kNegative = -2 }

    /// <summary>
    /// The initial values matter: a struct with no tags leaves them untouched, so the test sees ""
    /// and not null.
    /// </summary>
    private sealed class Reward
    {
        public int Coins;
        public string Item = "";
        public float[] Chances = [];
    }

    private static DataReader RoundTrip(Action<DataWriter> write)
    {
        var stream = new MemoryStream();
        using (var w = new DataWriter(stream))
        {
            w.WriteHeader();
            write(w);
            w.Flush();
        }
        // MemoryStream.ToArray still works after the stream is closed, so it does not matter
        // whether disposing the writer closes it.
        var reader = new DataReader(stream.ToArray(), "roundtrip.bytes");
        Assert.True(reader.ReadHeader());
        return reader;
    }

    [Fact]
    public void Single_values()
    {
        var r = RoundTrip(w =>
        {
            w.WriteInt32(int.MinValue);
            w.WriteInt64(long.MaxValue);
            w.WriteUInt32(uint.MaxValue);
            w.WriteUInt64(ulong.MaxValue);
            w.WriteFloat(-0.0f);
            w.WriteFloat(float.NaN);
            w.WriteFloat(float.Epsilon);
            w.WriteBool(true);
            w.WriteBool(false);
            w.WriteString("");
            // Null is not kept apart from an empty string: both read back as "".
            w.WriteString(null);
            // Mixes characters that take two, three and four bytes in UTF-8, so a length counted
            // in characters where bytes are meant would show.
            w.WriteString("Grüße, 火焰 🔥");
            w.WriteEnum(EnumKind.kFire);
            w.WriteEnum(EnumKind.kNegative);
        });
        Assert.Equal(int.MinValue, r.ReadInt32());
        Assert.Equal(long.MaxValue, r.ReadInt64());
        Assert.Equal(uint.MaxValue, r.ReadUInt32());
        Assert.Equal(ulong.MaxValue, r.ReadUInt64());
        // Negative zero equals zero in a comparison, so the sign is tested directly. NaN likewise
        // gets its own check.
        Assert.True(float.IsNegative(r.ReadFloat()));
        Assert.True(float.IsNaN(r.ReadFloat()));
        Assert.Equal(float.Epsilon, r.ReadFloat());
        Assert.True(r.ReadBool());
        Assert.False(r.ReadBool());
        Assert.Equal("", r.ReadString());
        Assert.Equal("", r.ReadString());
        Assert.Equal("Grüße, 火焰 🔥", r.ReadString());
        Assert.Equal(EnumKind.kFire, r.ReadEnum<EnumKind>());
        Assert.Equal(EnumKind.kNegative, r.ReadEnum<EnumKind>());
        // At the end of the data ReadTag gives -1 and does not fail, which is what loops over tags
        // rely on to stop.
        Assert.Equal(-1, r.ReadTag());
    }

    [Fact]
    public void Arrays_with_their_lengths_and_empty_ones()
    {
        int[] ints = [1, -2, int.MaxValue];
        long[] longs = [long.MinValue, 0, 5];
        uint[] uints = [0, uint.MaxValue];
        ulong[] ulongs = [ulong.MaxValue];
        float[] floats = [1.5f, -3.25f, float.PositiveInfinity];
        bool[] bools = [true, false, true, true];
        string[] strings = ["a", "", "ß", "long text with spaces"];
        var r = RoundTrip(w =>
        {
            // The array methods do not write a length, so the caller writes it first. On reading,
            // the inner ReadInt32 is evaluated before the array call and so takes the count off
            // the stream first: here 3, then three numbers.
            w.WriteInt32(ints.Length); w.WriteInt32Array(ints);
            w.WriteInt32(longs.Length); w.WriteInt64Array(longs);
            w.WriteInt32(uints.Length); w.WriteUInt32Array(uints);
            w.WriteInt32(ulongs.Length); w.WriteUInt64Array(ulongs);
            w.WriteInt32(floats.Length); w.WriteFloatArray(floats);
            w.WriteInt32(bools.Length); w.WriteBoolArray(bools);
            w.WriteInt32(strings.Length); w.WriteStringArray(strings);
            w.WriteInt32(0); w.WriteInt32Array([]);
            w.WriteInt32(0); w.WriteStringArray([]);
            w.WriteInt32(0); w.WriteFloatArray([]);
        });
        Assert.Equal(ints, r.ReadInt32Array(r.ReadInt32()));
        Assert.Equal(longs, r.ReadInt64Array(r.ReadInt32()));
        Assert.Equal(uints, r.ReadUInt32Array(r.ReadInt32()));
        Assert.Equal(ulongs, r.ReadUInt64Array(r.ReadInt32()));
        Assert.Equal(floats, r.ReadFloatArray(r.ReadInt32()));
        Assert.Equal(bools, r.ReadBoolArray(r.ReadInt32()));
        Assert.Equal(strings, r.ReadStringArray(r.ReadInt32()));
        Assert.Empty(r.ReadInt32Array(r.ReadInt32()));
        Assert.Empty(r.ReadStringArray(r.ReadInt32()));
        Assert.Empty(r.ReadFloatArray(r.ReadInt32()));
        // Asking for one more byte must fail, which proves that the reads above consumed exactly
        // what was written.
        Assert.False(r.IsDataEnough(1));
    }

    [Fact]
    public void Jagged_arrays_with_empty_rows()
    {
        int[][] ints = [[1, 2], [], [3]];
        long[][] longs = [[], [9L]];
        bool[][] bools = [[true], [false, true], []];
        string[][] strings = [["x", ""], [], ["y"]];
        var r = RoundTrip(w =>
        {
            // The caller writes only the number of rows. For [[1, 2], [], [3]] that is 3, and the
            // row lengths 2, 0 and 1 are restored without the test supplying them, so the jagged
            // methods store those themselves.
            w.WriteInt32(ints.Length); w.WriteInt32Array2(ints);
            w.WriteInt32(longs.Length); w.WriteInt64Array2(longs);
            w.WriteInt32(bools.Length); w.WriteBoolArray2(bools);
            w.WriteInt32(strings.Length); w.WriteStringArray2(strings);
            w.WriteInt32(0); w.WriteStringArray2([]);
        });
        Assert.Equal(ints, r.ReadInt32Array2(r.ReadInt32()));
        Assert.Equal(longs, r.ReadInt64Array2(r.ReadInt32()));
        Assert.Equal(bools, r.ReadBoolArray2(r.ReadInt32()));
        Assert.Equal(strings, r.ReadStringArray2(r.ReadInt32()));
        Assert.Empty(r.ReadStringArray2(r.ReadInt32()));
    }

    [Fact]
    public void Structs_read_by_tag_until_their_end()
    {
        // tags: 1 coins, 2 item, 3 chances (count then floats); an unknown tag ends the struct early
        static void ReadReward(Reward reward, DataReader sub)
        {
            // The reader passed in reports -1 at the end of this struct, not of the whole table,
            // so the loop cannot run on into the value that follows.
            for (int tag = sub.ReadTag(); tag != -1; tag = sub.ReadTag())
            {
                switch (tag)
                {
                    case 1: reward.Coins = sub.ReadInt32(); break;
                    case 2: reward.Item = sub.ReadString(); break;
                    case 3: reward.Chances = sub.ReadFloatArray(sub.ReadInt32()); break;
                    default: return;
                }
            }
        }
        var r = RoundTrip(w =>
        {
            // Tag 3 is followed by a count of 2 and then the two floats, matching case 3 in
            // ReadReward.
            w.WriteStruct(s => { s.WriteTag(1); s.WriteInt32(50); s.WriteTag(2); s.WriteString("big flame"); s.WriteTag(3); s.WriteInt32(2); s.WriteFloatArray([0.5f, 0.25f]); });
            w.WriteStruct(_ => { });
            // A plain number after the empty struct shows that the reader continues right behind a
            // struct, even one with no content.
            w.WriteInt32(1234);
        });
        var first = r.ReadStruct<Reward>(ReadReward);
        Assert.Equal((50, "big flame"), (first.Coins, first.Item));
        Assert.Equal([0.5f, 0.25f], first.Chances);
        var empty = r.ReadStruct<Reward>(ReadReward);
        Assert.Equal((0, ""), (empty.Coins, empty.Item));
        Assert.Equal(1234, r.ReadInt32());
    }

    [Fact]
    public void A_table_cut_anywhere_fails_cleanly()
    {
        var stream = new MemoryStream();
        // There is no explicit Flush here, so the writer has to be disposed before the bytes are
        // taken.
        using (var w = new DataWriter(stream))
        {
            w.WriteHeader();
            // One count serves both arrays, and Read uses it twice in the same way.
            w.WriteInt32(2);
            w.WriteStringArray(["alpha", "beta"]);
            w.WriteInt32Array([7, 8]);
        }
        byte[] full = stream.ToArray();
        static string[] Read(DataReader r)
        {
            int n = r.ReadInt32();
            var s = r.ReadStringArray(n);
            // The numbers are not returned, but reading them makes a cut in the last part of the
            // table count as a failure too.
            r.ReadInt32Array(n);
            return s;
        }
        Assert.Equal(["alpha", "beta"], DataReader.ReadTable(full, "full.bytes", Read)!);
        // Tries each shorter length, from no bytes at all to one byte short. ReadTable must answer
        // null each time, neither throwing nor returning a partly filled array.
        for (int length = 0; length < full.Length; length++)
            Assert.Null(DataReader.ReadTable(full[..length], "cut.bytes", Read));
    }
}
