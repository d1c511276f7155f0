/*
 * Exercises the managed JSON layer: Document.Parse or ParseFromFile yields a document, Root yields
 * JsonValue handles into it, and GetObject and GetArray wrap a handle in pooled views that are
 * disposed separately. Handles work only while their document lives. One test goes below that
 * layer and calls the RapidJsonShim functions with raw handles. The view pools and the live
 * document count are static, so the tests that inspect them clear them first or compare
 * differences.
 */
using rapidjson;

namespace Vorn.Tests;

public class JsonBridgeTests
{
    /// <summary>
    /// Shared by the scalar and pointer tests, which rely on its exact values: u lies between the
    /// int and uint limits, big is ulong.MaxValue, e exceeds the range of a double, and the key a~b
    /// holding c/d needs both pointer escapes.
    /// </summary>
    private const string SAMPLE = """
        {"a":[7,"x",{"deep":true}],"n":null,"i":-3,"u":4000000000,"big":18446744073709551615,
         "f":1.5,"e":1e400,"s":"héllo","t":true,"o":{},"arr":[], "a~b":{"c/d":9}}
        """;

    [Fact]
    public void Kinds_and_scalars()
    {
        using var doc = Document.Parse(SAMPLE);
        var root = doc.Root;
        Assert.Equal(JsonType.Object, root.GetValueType());
        Assert.Equal(JsonType.Null, root["n"].GetValueType());
        Assert.True(root["n"].IsNull());
        Assert.Equal(JsonType.True, root["t"].GetValueType());
        Assert.True(root["t"].ToBool());

        var i = root["i"];
        Assert.True(i.IsInt() && i.IsLong() && !i.IsUInt() && i.IsNumber() && !i.IsDouble());
        Assert.Equal(-3, (int)i);
        Assert.Equal(-3.0, i.ToDouble());
        Assert.Equal(-3f, i.ToFloat());
        Assert.Throws<InvalidCastException>(() => i.ToUInt());

        // 4000000000 is above int.MaxValue (2147483647) but below uint.MaxValue (4294967295), so
        // int is the one integer kind that must say no.
        var u = root["u"];
        Assert.True(!u.IsInt() && u.IsUInt() && u.IsLong() && u.IsULong());
        Assert.Equal(4000000000u, u.ToUInt());
        Assert.Throws<InvalidCastException>(() => u.ToInt());
        Assert.Equal(ulong.MaxValue, root["big"].ToULong());
        Assert.False(root["big"].IsLong());

        var f = root["f"];
        Assert.True(f.IsDouble() && f.IsFloat() && !f.IsInt());
        Assert.Equal(1.5f, (float)f);
        // A fraction is refused, not truncated to 1.
        Assert.Throws<InvalidCastException>(() => f.ToLong());
        Assert.Throws<InvalidCastException>(() => root["e"].ToDouble()); // out of range

        Assert.Equal("héllo", root["s"].ToString());
        Assert.Equal("héllo", (string)root["s"]);
        // ToString is a strict conversion here and throws on anything but a JSON string, so it
        // cannot serve for printing an arbitrary value.
        Assert.Throws<InvalidCastException>(() => root["i"].ToString());
        Assert.Throws<InvalidCastException>(() => root["s"].ToBool());
    }

    [Fact]
    public void Objects_and_arrays_are_viewed_in_document_order()
    {
        using var doc = Document.Parse(Encoding("""{"z":1,"a":[10,20,30],"m":{"k":"v"}}"""));
        using var obj = doc.Root.GetObject();
        Assert.Equal(3, obj.MemberCount);
        Assert.Equal(["z", "a", "m"], obj.Keys);
        Assert.Same(string.IsInterned("z"), obj.Keys.First()); // keys are pooled for good

        Assert.True(obj.TryGetValue("a", out var a));
        Assert.Equal(3, a.Size());
        using var arr = a.GetArray();
        Assert.Equal(3, arr.Length);
        Assert.Equal([10, 20, 30], arr.Select(v => v.ToInt()));
        Assert.Equal(30, arr[2].ToInt());
        Assert.Equal(20, a[1].ToInt());
        Assert.Throws<IndexOutOfRangeException>(() => arr[3]);
        Assert.Throws<IndexOutOfRangeException>(() => a[-1]);
        Assert.Throws<IndexOutOfRangeException>(() => a[3]);
        Assert.Throws<NotSupportedException>(() => ((System.Collections.IEnumerator)arr.GetEnumerator()).Reset());

        // A failed lookup hands out the default JsonValue, which has no document and reads as
        // null. IsNull therefore cannot tell a missing key from a JSON null; the return value of
        // TryGetValue or HasMember can.
        Assert.False(obj.TryGetValue("missing", out var none));
        Assert.Null(none.doc);
        Assert.True(none.IsNull());
        Assert.Throws<KeyNotFoundException>(() => doc.Root["missing"]);
        Assert.False(obj.HasMember("missing"));
        Assert.True(doc.Root.HasMember("m"));
        Assert.Equal("v", obj["m"]["k"].ToString());

        Assert.Equal(0, doc.Root.Size()); // an object has no array size
        Assert.Equal("Not Array Type.", Assert.Throws<InvalidOperationException>(() => doc.Root.GetArray()).Message);
        Assert.Equal("Not Object Type.", Assert.Throws<InvalidOperationException>(() => a.GetObject()).Message);
        Assert.Equal("Not Object Type.", Assert.Throws<InvalidOperationException>(() => a["k"]).Message);
        Assert.Equal("Not Array Type.", Assert.Throws<InvalidOperationException>(() => doc.Root[0]).Message);
    }

    [Fact]
    public void Empty_containers_and_scalar_roots()
    {
        using var doc = Document.Parse("""{"o":{},"a":[]}""");
        using (var o = doc.Root["o"].GetObject())
            Assert.Empty(o);
        using (var a = doc.Root["a"].GetArray())
            Assert.Empty(a);
        using var scalar = Document.Parse("42");
        Assert.Equal(42, scalar.Root.ToInt());
    }

    [Fact]
    public void Escaped_keys_are_found_by_their_text()
    {
        using var doc = Document.Parse("""{"caf\u00e9":1,"café2":2,"a\"b":3}""");
        Assert.Equal(1, doc.Root["café"].ToInt());
        Assert.Equal(2, doc.Root["café2"].ToInt());
        using var obj = doc.Root.GetObject();
        Assert.Equal(["café", "café2", "a\"b"], obj.Keys);
        // A quote has no special meaning in a pointer, so it is written there without an escape.
        Assert.Equal(3, doc.Root.GetValueByPointer("/a\"b", 0));
    }

    [Fact]
    public void A_repeated_key_fails_the_object_view()
    {
        // Parsing accepts the repeated key; the failure comes later, when GetObject builds its
        // view by key.
        using var doc = Document.Parse("""{"k":1,"k":2}""");
        Assert.Equal(1, doc.Root["k"].ToInt()); // a lookup takes the first
        Assert.Throws<ArgumentException>(() => doc.Root.GetObject());
    }

    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("{\"a\":1,}")]
    [InlineData("[1] 2")]
    [InlineData("// no comments\n{}")]
    public void Bad_text_is_a_parse_error(string text)
    {
        // Both overloads must refuse the same text: empty input, an unclosed object, a trailing
        // comma, a second root value and a comment.
        Assert.Throws<DocumentParseError>(() => Document.Parse(text));
        Assert.Throws<DocumentParseError>(() => Document.Parse(System.Text.Encoding.UTF8.GetBytes(text)));
    }

    [Fact]
    public void A_number_too_big_for_a_double_is_of_no_kind()
    {
        // 1e999 is valid JSON grammar but beyond the largest double, about 1.8e308. The parse
        // therefore succeeds, and the failure shows only when the value is converted.
        using var doc = Document.Parse("[1e999]");
        var v = doc.Root[0];
        Assert.True(v.IsNumber());
        Assert.False(v.IsDouble() || v.IsFloat() || v.IsInt() || v.IsLong());
        Assert.Throws<InvalidCastException>(() => v.ToDouble());
    }

    [Theory]
    [InlineData(new byte[] { (byte)'"', 0xFF, (byte)'"' })]                          // not UTF-8
    [InlineData(new byte[] { (byte)'{', (byte)'"', 0xC3, (byte)'"', (byte)':', (byte)'1', (byte)'}' })] // a cut sequence in a key
    [InlineData(new byte[] { (byte)'"', 0xC0, 0x80, (byte)'"' })]                    // overlong
    [InlineData(new byte[] { (byte)'"', 0xED, 0xA0, 0x80, (byte)'"' })]              // an encoded surrogate
    public void Strings_that_are_not_UTF8_are_a_parse_error(byte[] bytes)
    {
        // Only the byte overload is tried, since a C# string cannot hold malformed UTF-8.
        Assert.Throws<DocumentParseError>(() => Document.Parse(bytes));
    }

    [Theory]
    [InlineData("""["\uD800"]""", false)]
    [InlineData("""{"\uDC00": 1}""", false)]
    [InlineData("""["\uD800\u0041"]""", false)]
    [InlineData("""["\uD83D\uDE00", "\\uD800", "\u00e9"]""", true)] // a pair, an escaped backslash, a plain escape
    public void Lone_surrogate_escapes_are_a_parse_error(string text, bool readable)
    {
        // Text and bytes are both tried, so the two overloads cannot drift apart in what they
        // accept.
        foreach (var parse in new Func<Document>[] { () => Document.Parse(text), () => Document.Parse(System.Text.Encoding.UTF8.GetBytes(text)) })
        {
            if (readable)
            {
                using var doc = parse();
                Assert.Equal("\\uD800", doc.Root[1].ToString());
            }
            else
                Assert.Throws<DocumentParseError>(() => parse());
        }
        // Tried as text alone, because Encoding.UTF8.GetBytes would replace the lone surrogate
        // with U+FFFD and so produce valid input.
        Assert.Throws<DocumentParseError>(() => Document.Parse("[\"\uD800\"]")); // a lone surrogate character
    }

    [Fact]
    public void Files_parse_and_missing_files_fail()
    {
        // The random name keeps parallel runs from sharing the file.
        string path = Path.Combine(Path.GetTempPath(), "vorn-json-" + Guid.NewGuid().ToString("N") + ".json");
        // The three leading bytes are the UTF-8 byte order mark, which ParseFromFile has to skip;
        // the plain parser would meet them before the opening brace.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes("""{"v":3}""")]);
        try
        {
            using var doc = Document.ParseFromFile(path);
            Assert.Equal(3, doc.Root["v"].ToInt());
        }
        finally
        {
            File.Delete(path);
        }
        // The file is gone by now, and its absence surfaces as a parse error, not as a
        // FileNotFoundException.
        Assert.Throws<DocumentParseError>(() => Document.ParseFromFile(path));
    }

    [Fact]
    public void Handles_die_with_their_document_even_when_the_object_is_reused()
    {
        var bytes = Encoding("""{"a":[1,2],"s":"x"}""");
        var doc = Document.Parse(bytes);
        // Index 6 is the digit 1 in {"a":[1,2]. It is overwritten before the first read, so arr[0]
        // still giving 1 shows that the document does not read from this array.
        bytes[6] = (byte)'9'; // the caller's buffer is theirs again once parsed
        var a = doc.Root["a"];
        var arr = a.GetArray();
        var obj = doc.Root.GetObject();
        Assert.Equal(1, arr[0].ToInt());
        // Compared as a difference after the Dispose, so documents left open before this point do
        // not matter.
        int live = RapidJsonShim.LiveDocuments;

        doc.Dispose();
        Assert.Equal(0, doc.ptr);
        Assert.Equal(live - 1, RapidJsonShim.LiveDocuments);
        Assert.Throws<AlreadyDisposedDocumentError>(() => a.ToInt());
        Assert.Throws<AlreadyDisposedDocumentError>(() => a.IsArray());
        Assert.Throws<AlreadyDisposedDocumentError>(() => arr[0]);
        Assert.Throws<AlreadyDisposedDocumentError>(() => obj.TryGetValue("s", out _));
        Assert.Throws<AlreadyDisposedDocumentError>(() => doc.Root.IsObject());
        Assert.Throws<AlreadyDisposedDocumentError>(() => doc.CheckDisposed());
        doc.Dispose(); // twice is harmless

        // The same Document object is live again with other content. The old handle a still points
        // to that object, so it must recognise its document by more than the reference, or it
        // would read the new array.
        using var next = Document.Parse("""{"a":[5,6]}""");
        Assert.Same(doc, next); // the pool hands the object out again
        Assert.Throws<AlreadyDisposedDocumentError>(() => a.ToInt());
        Assert.Equal(5, next.Root["a"][0].ToInt());
        // Views may be disposed after their document; this must not throw.
        arr.Dispose();
        obj.Dispose();
    }

    [Fact]
    public void Delete_clears_the_callers_handle_and_stale_handles_answer_nothing()
    {
        // The shim reports failure through its return value, where JsonValue would throw. Deleting
        // zeroes only the variable passed by ref, so copy keeps the old number and stands for a
        // handle someone else still holds.
        Assert.True(RapidJsonShim._rapidjson_new_document_from_memory_string("[1]", out nint handle));
        nint copy = handle;
        Assert.True(RapidJsonShim._rapidjson_get_value_by_array(copy, 0, out _, out nint element));
        RapidJsonShim._rapidjson_delete_document(ref handle);
        Assert.Equal(0, handle);
        Assert.False(RapidJsonShim._rapidjson_get_int(element, out _));
        Assert.False(RapidJsonShim._rapidjson_get_type(copy, out _));
        RapidJsonShim._rapidjson_delete_document(ref copy); // a stale handle is only cleared
        Assert.Equal(0, copy);
    }

    [Fact]
    public void Default_value_is_null_without_a_document()
    {
        // With no document behind it the value still answers IsNull, but a conversion throws
        // InvalidOperationException and not the InvalidCastException of a wrong kind.
        JsonValue v = default;
        Assert.True(v.IsNull());
        Assert.Throws<InvalidOperationException>(() => v.ToInt());
    }

    /// <summary>
    /// In a pointer ~0 stands for ~ and ~1 for /, so /a~0b/c~1d walks to key a~b and then c/d,
    /// giving 9. A leading # marks the fragment form, where %61 is decoded to a before the walk. A
    /// wrong kind, a missing member or a bad index gives the default 5.
    /// </summary>
    [Theory]
    [InlineData("/a/0", 7)]
    [InlineData("/a/1", 5)]      // a string: the default
    [InlineData("/a/3", 5)]      // outside
    [InlineData("/a/01", 5)]     // not an index
    [InlineData("/a/-", 5)]
    [InlineData("/missing", 5)]
    [InlineData("/a~0b/c~1d", 9)]
    [InlineData("#/a~0b/c~1d", 9)]
    [InlineData("#/%61/0", 7)]
    public void Pointers_resolve_with_defaults(string pointer, int expected)
    {
        using var doc = Document.Parse(SAMPLE);
        Assert.Equal(expected, doc.Root.GetValueByPointer(pointer, 5));
    }

    [Fact]
    public void Pointer_forms_for_every_kind()
    {
        using var doc = Document.Parse(SAMPLE);
        var r = doc.Root;
        // The empty pointer names the value it is called on.
        Assert.True(r.TryGetValueByPointer("", out var whole));
        Assert.True(whole.IsObject());
        Assert.True(r.GetValueByPointer("/a/2/deep", false));
        Assert.Equal("héllo", r.GetValueByPointer("/s", "d"));
        // A number is not turned into text; a kind mismatch gives the default, exactly as a
        // missing value does.
        Assert.Equal("d", r.GetValueByPointer("/i", "d"));
        Assert.Equal(4000000000u, r.GetValueByPointer("/u", 1u));
        Assert.Equal(-3L, r.GetValueByPointer("/i", 1L));
        Assert.Equal(ulong.MaxValue, r.GetValueByPointer("/big", 1UL));
        Assert.Equal(1.5, r.GetValueByPointer("/f", 0.0));
        Assert.Equal(1.5f, r.GetValueByPointer("/f", 0f));
        Assert.False(r.TryGetValueByPointer("/nope/x", out var none));
        Assert.Null(none.doc);
        // Pointers start from the value they are called on, not from the document root.
        Assert.Equal(9, r["a~b"].GetValueByPointer("/c~1d", 0));
    }

    /// <summary>
    /// The cases are a missing leading slash, an unknown ~ escape, a cut ~ escape, a cut percent
    /// escape and one that is not hexadecimal. Bad syntax throws even from the Try method; false is
    /// kept for well-formed pointers that find nothing.
    /// </summary>
    [Theory]
    [InlineData("a")]
    [InlineData("/a~2")]
    [InlineData("/a~")]
    [InlineData("#/%6")]
    [InlineData("#/%zz")]
    public void Malformed_pointers_carry_their_text(string pointer)
    {
        using var doc = Document.Parse(SAMPLE);
        Assert.Equal(pointer, Assert.Throws<InvalidPointerError>(() => doc.Root.TryGetValueByPointer(pointer, out _)).Message);
    }

    [Fact]
    public void Views_go_back_to_their_pool_once()
    {
        using var doc = Document.Parse("""{"a":[1],"b":{}}""");
        // The pools are static, so views returned by earlier tests would spoil the counts below.
        PoolJson<JsonObject>.bufs.Clear();
        PoolJson<JsonArray>.bufs.Clear();
        var o = doc.Root.GetObject();
        o.Dispose();
        // A second Dispose must not return the view again, or the pool would hand the same object
        // to two owners.
        o.Dispose();
        Assert.Single(PoolJson<JsonObject>.bufs);
        // A returned view is emptied, so it does not keep members of the old object for its next
        // user.
        Assert.Empty(o);
        var again = doc.Root["b"].GetObject();
        Assert.Same(o, again);
        Assert.Empty(PoolJson<JsonObject>.bufs);
        again.Dispose();

        var a = doc.Root["a"].GetArray();
        a.Dispose();
        a.Dispose();
        Assert.Single(PoolJson<JsonArray>.bufs);

        // These two never came from the pool, yet FreeList puts them there, calls back once for
        // each and empties the list. With the one array returned above, the pool holds 1 + 2 = 3.
        var list = new List<JsonArray> { new(), new() };
        int called = 0;
        PoolJson<JsonArray>.FreeList(list, _ => called++);
        Assert.Equal(2, called);
        Assert.Empty(list);
        Assert.Equal(3, PoolJson<JsonArray>.bufs.Count);
    }

    /// <summary>
    /// This method's name hides the Encoding type inside the class, so other uses here have to
    /// write System.Text.Encoding in full.
    /// </summary>
    private static byte[] Encoding(string s) => System.Text.Encoding.UTF8.GetBytes(s);
}
