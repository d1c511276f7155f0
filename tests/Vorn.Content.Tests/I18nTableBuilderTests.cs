/*
 * Turns localisation sheets in CSV form into the binary table and checks the result through
 * I18nConfig, the rows through Read, and the messages for faulty sheets. Each test works in its
 * own temporary folder, which also lets it check that no temporary files are left behind.
 */
namespace Vorn.Content.Tests;

public class I18nTableBuilderTests
{
    [Fact]
    public void The_shipped_sheet_builds_a_table_the_game_reads()
    {
        using var tmp = new TempDir();
        string output = tmp.File("Config/i18n.bytes");
        I18nTableBuilder.Build(RepoPaths.Content("i18n", "i18n.csv"), output);

        var table = I18nConfig.Load(File.ReadAllBytes(output), "i18n.bytes")!;
        Assert.NotNull(table);
        var start = table.GetI18nByID("ui_start")!;
        Assert.Equal(("Start", "开始", "開始", "スタート"), (start.en, start.zh_ch, start.cht, start.jp));
        Assert.Equal("The Throne, at Last", table.GetI18nByID("level_5_name")!.en); // quoted comma
        Assert.Equal("You got {0} coins", table.GetI18nByID("level_reward")!.en);
        // A cell without a translation reads as an empty string, while an unknown key gives null.
        Assert.Equal("", table.GetI18nByID("tip_draw")!.ara);
        Assert.Null(table.GetI18nByID("no_such_key"));
        // Equal counts mean that no row was lost from the lookup through a repeated key.
        Assert.Equal(table.datas.Count, table.m_i18nById.Count);
        Assert.DoesNotContain(Directory.GetFiles(tmp.Path, "*", SearchOption.AllDirectories), f => f.Contains(".tmp-"));
    }

    [Fact]
    public void Columns_may_come_in_any_order_and_be_left_out()
    {
        using var tmp = new TempDir();
        // One sheet covers several cases: a byte order mark before the header, key as the second
        // column, doubled quotes, a blank line that gives no row, and a line break inside a quoted
        // field.
        File.WriteAllText(tmp.File("s.csv"), "\uFEFFen,key\r\n\"Say \"\"hi\"\"\",greet\r\n\r\n\"two\nlines\",multi\r\n");
        var rows = I18nTableBuilder.Read(tmp.File("s.csv"));
        Assert.Equal(["greet", "multi"], rows.Select(r => r.key));
        Assert.Equal("Say \"hi\"", rows[0].en);
        Assert.Equal("two\nlines", rows[1].en);
        Assert.Equal("", rows[0].zh_ch);
    }

    [Theory]
    [InlineData("key,en\na,A\na,B\n", "s.csv:3: key 'a' is already used on line 2")]
    [InlineData("key,colour\na,A\n", "s.csv:1: unknown column 'colour'")]
    [InlineData("en,fra\nA,B\n", "s.csv:1: the sheet has no 'key' column")]
    [InlineData("key,en,en\na,A,B\n", "s.csv:1: column 'en' appears twice")]
    [InlineData("key,en\na,A,extra\n", "s.csv:2: 3 fields where the header has 2")]
    [InlineData("key,en\n,A\n", "s.csv:2: the row has no key")]
    [InlineData("key,en\na,\"open\n", "s.csv:2: a quoted field is not closed")]
    [InlineData("key,en\na,\"x\"y\n", "s.csv:2: text after a closing quote")]
    [InlineData("", "s.csv: the localisation sheet has no header row")]
    public void Bad_sheets_fail_with_file_and_line_and_keep_the_old_table(string csv, string message)
    {
        using var tmp = new TempDir();
        File.WriteAllText(tmp.File("s.csv"), csv);
        string output = tmp.File("i18n.bytes");
        // These bytes play the old table, which must survive the failed build unchanged.
        File.WriteAllBytes(output, [1, 2, 3]);

        var e = Assert.Throws<DataBuildException>(() => I18nTableBuilder.Build(tmp.File("s.csv"), output));
        Assert.StartsWith(message, e.Message);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(output));
        // Only the sheet and the old table may remain, so a half-written temporary file would be
        // noticed.
        Assert.Equal(2, Directory.GetFiles(tmp.Path).Length);
    }
}
