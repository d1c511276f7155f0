/*
 * Checks how DataReader decodes table bytes and how it refuses lengths that are negative, too
 * large or cut short. Input is built as raw arrays or with TableBytes, and many tests check
 * Position as well as the value, because a failed read must not move it. Typed reads that do not
 * fit throw DataReaderException, ReadHeader and ReadTag answer false and -1, and ReadTable turns a
 * failure into a logged line and null. ReadStruct gives its handler a sub-reader with a tighter
 * bound. The last test covers UniqueString, a pool with removable and permanent strings.
 */
namespace Vorn.Tests;

public class DataReaderTests
{
    /// <summary>
    /// A good header is a length of 3, three bytes and the version 2, so 4 + 3 + 4 = 11 bytes. A
    /// wrong version is still consumed, hence 11 in the second row. In the fifth row the length
    /// int.MaxValue is read, leaving position 4, and then the string is refused; two bytes cannot
    /// hold a length, so the last row stays at 0.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 3, 0, 0, 0, 0x51, 0x52, 0x58, 2, 0, 0, 0 }, true, 11)]
    [InlineData(new byte[] { 3, 0, 0, 0, 0x51, 0x52, 0x58, 3, 0, 0, 0 }, false, 11)]
    [InlineData(new byte[] { 3, 0, 0, 0, 0x51, 0x52, 0x59, 2, 0, 0, 0 }, false, 7)] // only the string is read
    [InlineData(new byte[] { 3, 0, 0, 0, 0x51, 0x52, 0x58, 2, 0 }, false, 7)] // version cut short
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0x7F, 0x51 }, false, 4)] // a count the file cannot hold
    [InlineData(new byte[] { 3, 0 }, false, 0)]
    public void ReadHeader_accepts_only_the_current_format(byte[] file, bool ok, long positionAfter)
    {
        var reader = new DataReader(file, "t");
        Assert.Equal(ok, reader.ReadHeader());
        Assert.Equal(positionAfter, reader.Position);
    }

    [Fact]
    public void ReadTag_needs_four_bytes_before_the_bound()
    {
        var three = new DataReader(new byte[] { 9, 0, 0 }, "t");
        Assert.Equal(-1, three.ReadTag());
        Assert.Equal(0, three.Position);

        var four = new DataReader(new byte[] { 9, 0, 0, 0 }, "t");
        Assert.Equal(9, four.ReadTag());
        // At the bound ReadTag gives -1 instead of throwing, so the value doubles as the end mark
        // of a tag list.
        Assert.Equal(-1, four.ReadTag());
    }

    [Fact]
    public void Empty_arrays_and_strings_read_nothing()
    {
        var reader = new TableBytes().I32(0).Reader();
        // The array reads take their count from the caller, so a count of 0 leaves the stream
        // alone. ReadString reads its own length, and the zero still lying there moves it to
        // position 4.
        Assert.Empty(reader.ReadInt32Array(0));
        Assert.Empty(reader.ReadStringArray(0));
        Assert.Empty(reader.ReadBoolArray2(0));
        Assert.Equal(0, reader.Position);
        Assert.Same(string.Empty, reader.ReadString());
        Assert.Equal(4, reader.Position);
    }

    [Fact]
    public void Jagged_rows_carry_their_own_length()
    {
        var reader = new DataReader(new byte[] { 1, 0, 0, 0, 7, 0, 0, 0, 0, 0, 0, 0 }, "t");
        // The outer count of 2 is not in the bytes. The rows are a length 1 with the value 7, then
        // a length 0.
        var rows = reader.ReadInt32Array2(2);
        Assert.Equal(new[] { 7 }, rows[0]);
        Assert.Empty(rows[1]);
    }

    [Fact]
    public void A_struct_reader_stops_at_the_struct_end_though_the_file_goes_on()
    {
        // struct of 6 bytes: tag 1 then a 2-byte remainder; then 8 more bytes of file
        var reader = new TableBytes().I32(6).I32(1).Raw(5, 0).I32(42, 43).Reader();
        var tags = new List<int>();
        DataReaderException? crossed = null;
        reader.ReadStruct<List<int>>((_, sub) =>
        {
            // The tag uses four of the struct's six bytes. Two are left, so the next tag reads as
            // the end and an Int32 must fail, although the file has eight more bytes.
            tags.Add(sub.ReadTag());
            Assert.Equal(-1, sub.ReadTag());
            crossed = Assert.Throws<DataReaderException>(() => sub.ReadInt32());
        });
        Assert.Equal(new[] { 1 }, tags);
        // Position 8 is the size field plus the tag; bound 10 is the size field plus the six bytes
        // of the struct.
        Assert.Equal("Out of struct bound pos:8/10 need size:4", crossed!.Message);
        Assert.Equal(8, reader.Position); // left where the handler stopped
    }

    [Fact]
    public void A_struct_claiming_more_than_the_table_holds_is_refused_before_the_handler_runs()
    {
        var reader = new TableBytes().I32(100).I32(1).Reader("levels.bytes");
        bool ran = false;
        var e = Assert.Throws<DataReaderException>(() => reader.ReadStruct<object>((_, _) => ran = true));
        Assert.False(ran);
        Assert.Equal("levels.bytes", e.TableName);
        // The size field has been consumed by then, and the 100 bytes it announces are compared
        // with the 4 that remain.
        Assert.Equal(4, e.Position);
    }

    /// <summary>
    /// The delegates return object so that reads of different types share one table. With three
    /// bytes left, not even a 4-byte length or count can be read.
    /// </summary>
    public static TheoryData<string, Func<DataReader, object>> TruncatedReads => new()
    {
        { "Int64", r => r.ReadInt64() },
        { "UInt64", r => r.ReadUInt64() },
        { "Int32Array", r => r.ReadInt32Array(2) },
        { "FloatArray", r => r.ReadFloatArray(3) },
        { "String", r => r.ReadString() },
        { "StringArray", r => r.ReadStringArray(1) },
        { "StringArray2", r => r.ReadStringArray2(1) },
        { "Int64Array2", r => r.ReadInt64Array2(1) },
        { "Struct", r => r.ReadStruct<object>((_, _) => { }) },
    };

    [Theory]
    [MemberData(nameof(TruncatedReads))]
    public void Reads_past_the_end_fail_without_moving(string what, Func<DataReader, object> read)
    {
        // 4 + 3 bytes: a count of 5 (enough for an Int32 of length, not for what it announces)
        var reader = new TableBytes().I32(5).Raw(1, 2, 3).Reader();
        reader.ReadInt32();
        long before = reader.Position;
        var e = Assert.Throws<DataReaderException>(() => read(reader));
        Assert.Equal(before, reader.Position);
        // Only the start is compared because the needed size differs from row to row.
        Assert.StartsWith("Out of struct bound pos:4/7", e.Message);
        Assert.NotNull(what);
    }

    [Fact]
    public void A_string_array_element_cut_short_fails_instead_of_decoding_what_is_there()
    {
        // The second string announces 10 bytes and has 2. Returning "ab" would hide the damage.
        var reader = new TableBytes().Str("ok").I32(10).Raw((byte)'a', (byte)'b').Reader();
        Assert.Throws<DataReaderException>(() => reader.ReadStringArray(2));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void Negative_lengths_are_damage(int length)
    {
        var reader = new TableBytes().I32(length).I32(0).Reader();
        Assert.Throws<DataReaderException>(() => reader.ReadString());
        var again = new TableBytes().I32(0, 0).Reader();
        // In 32-bit arithmetic int.MinValue * 4 wraps to 0, so a check on the byte size alone
        // would let that length through.
        Assert.Throws<DataReaderException>(() => again.ReadInt32Array(length));
        Assert.Throws<DataReaderException>(() => again.ReadStringArray2(length));
    }

    [Fact]
    public void Huge_outer_lengths_fail_before_anything_is_allocated()
    {
        var reader = new TableBytes().I32(0, 0).Reader();
        // Eight bytes remain. A 32-bit product would wrap here too: int.MaxValue * 8 comes out as
        // -8, which looks as if it fits.
        Assert.Throws<DataReaderException>(() => reader.ReadStringArray(int.MaxValue));
        Assert.Throws<DataReaderException>(() => reader.ReadInt64Array2(int.MaxValue));
        Assert.Throws<DataReaderException>(() => reader.ReadUInt64Array(int.MaxValue));
    }

    [Fact]
    public void A_bound_beyond_the_stream_is_pulled_back_to_its_end()
    {
        var stream = new MemoryStream(new byte[] { 1, 0, 0, 0, 2, 0 });
        var reader = new DataReader(stream, 1000);
        Assert.Equal(6, reader.BoundPos);
        Assert.Equal(1, reader.ReadInt32());
        Assert.Throws<DataReaderException>(() => reader.ReadInt32());
        var sub = new DataReader(reader, 999);
        // A sub-reader asked for a bound of 999 is held to 6 as well.
        Assert.Equal(6, sub.BoundPos);
    }

    private enum EnumSample { kA = 1 }

    [Fact]
    public void Values_decode_little_endian_and_leniently()
    {
        var reader = new TableBytes()
            .I32(1, 77)
            .Raw(0, 2, 1)
            .Raw(2, 0, 0, 0, 0xC3, 0x28) // invalid UTF-8 becomes U+FFFD
            .Reader();
        Assert.Equal(EnumSample.kA, reader.ReadEnum<EnumSample>());
        // A number without a member in the enum is kept as it is, not refused.
        Assert.Equal((EnumSample)77, reader.ReadEnum<EnumSample>());
        // Any non-zero byte counts as true, here the 2.
        Assert.Equal(new[] { false, true, true }, reader.ReadBoolArray(3));
        // 0xC3 opens a two-byte sequence, but 0x28 cannot continue it. The first byte is replaced
        // and the second survives as "(".
        Assert.Equal("\uFFFD(", reader.ReadString());
    }

    [Fact]
    public void ReadTable_names_a_damaged_table_and_its_offset()
    {
        var lines = new List<string>();
        // Log.Error is a shared delegate, so the old one is put back in the finally block;
        // otherwise later errors would go into this test's list.
        var keep = Log.Error;
        Log.Error = s => lines.Add(string.Join(" ", s));
        try
        {
            // The count promises three strings and one follows. The first can be read, yet the
            // offset reported is the start of the whole array.
            var cut = TableBytes.WithHeader().I32(3).Str("a").ToArray();
            Assert.Null(DataReader.ReadTable(cut, "monsters.bytes", r => r.ReadStringArray(r.ReadInt32())));
            Assert.Null(DataReader.ReadTable(new byte[] { 1, 2, 3 }, "junk.bytes", r => r.ReadStringArray(1)));
            var good = TableBytes.WithHeader().I32(1).Str("a").ToArray();
            Assert.Equal(new[] { "a" }, DataReader.ReadTable(good, "ok.bytes", r => r.ReadStringArray(r.ReadInt32())));
        }
        finally
        {
            Log.Error = keep;
        }
        Assert.Equal(2, lines.Count);
        Assert.Contains("monsters.bytes", lines[0]);
        Assert.Contains("offset 15", lines[0]); // the string array starts after the header (11) and the count (4)
        Assert.Contains("junk.bytes", lines[1]);
    }

    [Fact]
    public void UniqueString_keeps_removable_strings_until_cleared()
    {
        // A fresh GUID makes sure the text is not in a pool already.
        string removable = new string('r', 3) + Guid.NewGuid().ToString("N");
        string permanent = new string('p', 3) + Guid.NewGuid().ToString("N");
        Assert.Null(UniqueString.Intern(null, true));
        Assert.Same(removable, UniqueString.Intern(removable, true));
        // The copy has equal text but is another object. The removable entry is found and returned
        // even though a permanent one is asked for.
        Assert.Same(removable, UniqueString.Intern(new string(removable.AsSpan()), false)); // found first, not pooled anew
        var pooled = UniqueString.Intern(permanent, false);
        // A permanent string lives in the runtime's own intern pool, which Clear does not empty,
        // so it is still found below.
        Assert.Same(string.IsInterned(permanent), pooled);

        UniqueString.Clear();
        Assert.Null(UniqueString.IsInterned(new string(removable.AsSpan())));
        Assert.Same(pooled, UniqueString.IsInterned(new string(permanent.AsSpan())));
    }
}
