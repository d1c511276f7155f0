/*
 * Feeds broken font bytes to the font loader and checks the reason it gives. Each row of the data
 * set clones the shipped font, finds a table through its directory, and overwrites a few
 * big-endian fields or cuts the file short. The helpers patch the clone in place and look up
 * positions in that same array. Two further tests cover the intact font, which must load and draw,
 * and a damaged font inside a bundle, which must be logged and load as null.
 */
using System.Buffers.Binary;
using System.Text;

namespace Vorn.Engine.Tests;

/// <summary>Damaged copies of the shipped font: each must be refused by name before the glyph library reads it.</summary>
public class DamagedFontTests
{
    /// <summary>
    /// Shared by the tests here, so it must stay unmodified; With clones it before any damage, and
    /// the range slices are copies too.
    /// </summary>
    private static readonly byte[] s_font = File.ReadAllBytes(Path.Combine(UIKit.RepoRoot(), "content", "fonts", "DejaVuSans.ttf"));

    // where a table's directory record and its data lie
    internal static (int Record, int Offset, int Length) Table(byte[] f, string tag)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(4));
        for (int i = 0; i < n; i++)
        {
            // The header takes 12 bytes and each record 16: tag, checksum, offset, length. Record
            // 2 therefore starts at 44, its offset field at 52 and its length at 56.
            int rec = 12 + 16 * i;
            if (Encoding.ASCII.GetString(f, rec, 4) == tag)
                return (rec, (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(rec + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(rec + 12)));
        }
        throw new InvalidOperationException("no table " + tag);
    }

    private static byte[] With(Action<byte[]> damage)
    {
        var f = (byte[])s_font.Clone();
        damage(f);
        return f;
    }

    private static void U16(byte[] f, int at, int v) => BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(at), (ushort)v);
    private static void U32(byte[] f, int at, uint v) => BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(at), v);

    // the first glyph with an outline of the given kind (contour count > 0, or < 0 for composites)
    private static int GlyphData(byte[] f, bool composite)
    {
        // Returns the absolute position of the outline in the file, not a glyph index;
        // SelfComposite has to search for the index afterwards.
        var loca = Table(f, "loca");
        var glyf = Table(f, "glyf");
        // This 'head' field tells how loca is stored: 1 means 32-bit byte offsets, otherwise
        // 16-bit values holding half the offset, hence the doubling below.
        bool longLoca = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(Table(f, "head").Offset + 50)) == 1;
        // The loop has no bound of its own, so it relies on the font holding a glyph of the wanted
        // kind.
        for (int g = 0; ; g++)
        {
            int start = longLoca ? (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(loca.Offset + 4 * g)) : BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(loca.Offset + 2 * g)) * 2;
            int next = longLoca ? (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(loca.Offset + 4 * g + 4)) : BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(loca.Offset + 2 * g + 2)) * 2;
            // Two equal neighbouring offsets mean a glyph without an outline, such as a space;
            // reading a contour count there would pick up the next glyph's data.
            if (next == start)
                continue;
            short contours = BinaryPrimitives.ReadInt16BigEndian(f.AsSpan(glyf.Offset + start));
            if (composite ? contours < 0 : contours > 0)
                return glyf.Offset + start;
        }
    }

    /// <summary>
    /// Each row holds a label, the damaged bytes and a fragment the error must contain, so a
    /// refusal for the wrong reason fails too. The 172-byte cut leaves the header and ten whole
    /// records (12 + 16 * 10), fewer than the directory announces.
    /// </summary>
    public static TheoryData<string, byte[], string> Damaged => new()
    {
        { "empty", Array.Empty<byte>(), "too short" },
        { "172 bytes", s_font[..172], "table directory runs past the end" },
        { "cut in half", s_font[..(s_font.Length / 2)], "lies outside the file" },
        { "not a font", Encoding.ASCII.GetBytes("this is a text file, not a font at all"), "not a TrueType font" },
        { "PostScript outlines", With(f => U32(f, 0, 0x4F54544F)), "PostScript outlines" },
        { "table count past the end", With(f => U16(f, 4, 0xFFFF)), "table directory runs past the end" },
        { "hmtx offset past the end", With(f => U32(f, Table(f, "hmtx").Record + 8, (uint)f.Length - 8)), "'hmtx' lies outside" },
        { "loca length past the end", With(f => U32(f, Table(f, "loca").Record + 12, 0x7FFFFFFF)), "'loca' lies outside" },
        { "no horizontal metrics", With(f => U16(f, Table(f, "hhea").Offset + 34, 0)), "no horizontal metrics" },
        { "hmtx shorter than the glyphs", With(f => U32(f, Table(f, "hmtx").Record + 12, 40)), "'hmtx' table is shorter" },
        { "more glyphs than loca holds", With(f => U16(f, Table(f, "maxp").Offset + 4, 0xFFFF)), "shorter than its glyph count" },
        { "loca entry past glyf", With(f => U16(f, Table(f, "loca").Offset + 20, 0xFFFF)), "outside the 'glyf' table" },
        { "units per em of zero", With(f => U16(f, Table(f, "head").Offset + 18, 0)), "units per em (0)" },
        { "too many contours", With(f => U16(f, GlyphData(f, false), 0x7FFF)), "past its end" },
        { "points past the outline", With(f => LastEndPoint(f, 0xFFFE)), "its points run past its end" },
        { "composite of itself", With(f => SelfComposite(f)), "refer back to themselves" },
        { "cmap subtable past the end", With(f => CmapOffset(f, 0x7FFFFF00)), "lies outside the file" },
        { "cmap segments past the end", With(f => TableAtTheEnd(f, "cmap", [0, 0, 0, 1, 0, 3, 0, 1, 0, 0, 0, 12, 0, 4, 0, 40, 0, 0x20, 0, 0, 0, 0, 0, 0])), "its character map (3, 1)" },
        // found by fuzzing: a search of 65535 steps per character made the check itself take minutes
        { "cmap search of endless steps", With(f => CmapField(f, 10, 0xFFFF)), "search fields that do not fit" },
        { "GPOS look-ups past the end", With(f => TableAtTheEnd(f, "GPOS", [0, 1, 0, 0, 0, 0, 0, 0, 0x01, 0x00])), "'GPOS' table has a look-up" },
    };

    /// <summary>
    /// Writes one 16-bit field into every format 4 subtable, whichever of them the loader prefers.
    /// Subtables of other formats are skipped because their fields lie elsewhere.
    /// </summary>
    private static void CmapField(byte[] f, int field, int value)
    {
        var cmap = Table(f, "cmap");
        int n = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(cmap.Offset + 2));
        for (int i = 0; i < n; i++)
        {
            // Encoding records are 8 bytes long and start 4 bytes into the table; the offset in
            // their second half counts from the start of cmap, not of the file.
            int map = cmap.Offset + (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(cmap.Offset + 4 + 8 * i + 4));
            if (BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(map)) == 4)
                U16(f, map + field, value);
        }
    }

    private static void LastEndPoint(byte[] f, int value)
    {
        int at = GlyphData(f, false);
        int contours = BinaryPrimitives.ReadInt16BigEndian(f.AsSpan(at));
        // A simple glyph has a 10-byte header followed by one 16-bit last-point index per contour,
        // so with 3 contours the final one is at + 14. That index plus one is the point count:
        // 0xFFFE claims 65535 points.
        U16(f, at + 10 + 2 * (contours - 1), value);
    }

    // a table moved to the last bytes of the file, so offsets inside it lead past the end
    private static void TableAtTheEnd(byte[] f, string tag, byte[] table)
    {
        // The directory at the front survives, so the tag can still be looked up after the copy.
        // The new record fits the file exactly, which lets the table pass the range check and
        // leaves only its inner offsets wrong.
        int at = f.Length - table.Length;
        table.CopyTo(f, at);
        var t = Table(f, tag);
        U32(f, t.Record + 8, (uint)at);
        U32(f, t.Record + 12, (uint)table.Length);
    }

    private static void SelfComposite(byte[] f)
    {
        // The component's glyph index sits after the 10-byte header and 2 bytes of flags, which is
        // why the write goes to at + 12.
        int at = GlyphData(f, true);
        // the first component names the glyph that holds it: find its index through loca
        var loca = Table(f, "loca");
        var glyf = Table(f, "glyf");
        bool longLoca = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(Table(f, "head").Offset + 50)) == 1;
        int g = 0;
        while ((longLoca ? BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(loca.Offset + 4 * g)) : BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(loca.Offset + 2 * g)) * 2u) != at - glyf.Offset)
            g++;
        U16(f, at + 12, g);
    }

    /// <summary>
    /// Points every encoding record at the bad offset, so the loader cannot fall back on an intact
    /// subtable.
    /// </summary>
    private static void CmapOffset(byte[] f, uint offset)
    {
        var cmap = Table(f, "cmap");
        int n = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(cmap.Offset + 2));
        for (int i = 0; i < n; i++)
            U32(f, cmap.Offset + 4 + 8 * i + 4, offset);
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ADamagedFontIsRefusedByName(string what, byte[] bytes, string reason)
    {
        var font = Font.Load(bytes, "Broken", out var error);
        Assert.True(font == null, what + " was accepted");
        Assert.StartsWith("font 'Broken'", error);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void TheIntactFontPassesAndDrawsEveryMappedCharacter()
    {
        // Guards against checks that are too strict: the same loader must accept the undamaged
        // file.
        var font = Font.Load(s_font, "DejaVuSans", out var error);
        Assert.True(font != null, error);
        int drawn = 0;
        for (int cp = 32; cp < 0x3000; cp++)
            if (font!.HasGlyph(cp) && font.GetGlyph(cp, 24).Page != null)
                drawn++;
        Assert.True(drawn > 3000, $"{drawn} glyphs drawn");
    }

    [Fact]
    public void ADamagedFontInABundleIsReportedByNameAndLoadsAsNothing()
    {
        var lines = new List<string>();
        void On(EngineLogLevel l, string t) => lines.Add(t);
        var path = Path.Combine(Path.GetTempPath(), "vorn-font-" + Guid.NewGuid().ToString("N"));
        // Only the font inside is cut short; the bundle around it is well formed, so opening the
        // archive succeeds and the failure appears when the asset is loaded.
        File.WriteAllBytes(path, new BundleWriter("fonts").Add("Title.ttf", BundleLoaders.FONT, s_font[..172]).ToBytes());
        // The listener outlives this test unless removed, so it is detached in the finally block
        // even when an assert fails.
        EngineLog.Listener += On;
        try
        {
            var archive = BundleArchive.LoadFromFile(path, out var error)!;
            Assert.Null(error);
            // a label given no font draws with the default one
            Assert.Null(archive.LoadAsset<Font>("Title"));
            archive.Unload(true);
        }
        finally
        {
            EngineLog.Listener -= On;
            File.Delete(path);
        }
        Assert.Contains(lines, l => l.Contains("'Title.ttf'") && l.Contains("font 'Title' is damaged"));
    }
}
