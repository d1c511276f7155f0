/*
 * Checks how I18nConfig.Load turns table bytes into rows and how GetI18nByID looks them up. Table
 * builds the bytes by hand through TableBytes, so the tests control the column layout and can
 * damage it. Errors are watched in two places: a Capture target on one table's own TableLogger for
 * failed lookups, and the static Log.Error delegate for failed loads.
 */
namespace Vorn.Tests;

public class I18nConfigTests
{
    private sealed class Capture : LogTarget
    {
        public readonly List<string> Lines = new();
        public override void WriteLog(LogLevel level, string msg) => Lines.Add(LevelToString(level) + msg);
    }

    /// <summary>
    /// Writes the header, the row count, then column 0 of each row, column 1 of each row and so on.
    /// Rows [a] and [b] give the cells a, b and then blanks, because a row shorter than COLUMNS is
    /// padded to keep later cells aligned.
    /// </summary>
    private static byte[] Table(params string[][] rows)
    {
        var t = TableBytes.WithHeader().I32(rows.Length);
        for (int c = 0; c < I18nConfig.COLUMNS.Length; c++)
            foreach (var row in rows)
                t.Str(c < row.Length ? row[c] : "");
        return t.ToArray();
    }

    [Fact]
    public void Rows_are_read_column_by_column_and_found_by_key()
    {
        // Each cell carries its own column index, so a column read into the wrong field shows up:
        // en must be t4 and zh_ch t17.
        var texts = Enumerable.Range(0, 18).Select(i => "t" + i).ToArray();
        texts[0] = "ui_start";
        var table = I18nConfig.Load(Table(texts, ["ui_quit", "", "", "", "Quit"]), "i18n.bytes")!;

        Assert.Equal(["ui_start", "ui_quit"], table.datas.Select(d => d.key));
        var start = table.GetI18nByID("ui_start")!;
        Assert.Equal(("t1", "t4", "t5", "t10", "t17"), (start.ara, start.en, start.en2, start.jp, start.zh_ch));
        Assert.Equal("Quit", table.GetI18nByID("ui_quit")!.en);
        Assert.Equal("", table.GetI18nByID("ui_quit")!.zh_ch);
    }

    [Fact]
    public void A_missing_key_gives_the_default_or_null_and_one_error_line()
    {
        var empty = I18nConfig.Load(Table(), "i18n.bytes")!;
        Assert.Empty(empty.datas);
        var capture = new Capture();
        empty.TableLogger.AddTarget(capture);

        var def = new I18nDefine();
        Assert.Same(def, empty.GetI18nByID("nope", def));
        Assert.Empty(capture.Lines);
        // Without a default the failure is logged; a null key is handled like an unknown one and
        // leaves the ID blank in the line.
        Assert.Null(empty.GetI18nByID("nope"));
        Assert.Null(empty.GetI18nByID(null));
        Assert.Equal([" [Error] GetI18nByID failed, ID: nope", " [Error] GetI18nByID failed, ID: "], capture.Lines);

        // with no target the line goes nowhere
        Assert.Null(I18nConfig.Load(Table(), "i18n.bytes")!.GetI18nByID("nope"));
    }

    [Fact]
    public void A_new_row_has_empty_texts_and_no_key()
    {
        var row = new I18nDefine();
        Assert.Null(row.key);
        Assert.All(new[] { row.ara, row.cht, row.de, row.en, row.en2, row.fra, row.hu, row.ina, row.it, row.jp, row.kor, row.pt, row.ru, row.spa, row.th, row.vn, row.zh_ch }, t => Assert.Equal("", t));
    }

    [Fact]
    public void Damaged_tables_load_as_null()
    {
        // Log.Error is static, so it is put back in the finally block even when an assertion
        // throws.
        var keep = Log.Error;
        var lines = new List<string>();
        Log.Error = s => lines.Add(string.Join(" ", s));
        try
        {
            var full = Table(["a"], ["b"]);
            Assert.Null(I18nConfig.Load(full[..^3], "cut.bytes")); // last column short
            Assert.Null(I18nConfig.Load(Table(["a"], ["a"]), "dup.bytes"));
        }
        finally
        {
            Log.Error = keep;
        }
        Assert.Contains("cut.bytes", lines[0]);
        Assert.Contains("dup.bytes", lines[1]);
    }
}
