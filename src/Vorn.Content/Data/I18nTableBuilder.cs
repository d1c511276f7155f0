/*
 * Converts a CSV sheet of texts into the binary localisation table in two stages. Read parses and
 * checks the whole sheet, and only then does Build have Write lay the rows out through AtomicFile,
 * so a bad sheet fails before any output is started. Column numbers tie the steps together: an
 * index into I18nConfig.COLUMNS must mean the same text in Read, ToRow, TextOf and Write, and 0 is
 * the key.
 */
namespace Vorn.Content;

/// <summary>
/// Makes the localisation table (a binary data table read by <see cref="I18nConfig"/>) from a CSV
/// sheet: a header row naming the columns (any order; "key" required, the others optional and
/// empty when absent), then one row per text key. Unknown columns, empty or repeated keys and rows
/// of the wrong width fail the build with the file and line.
/// </summary>
public static class I18nTableBuilder
{
    public static void Build(string csvPath, string outputPath)
    {
        var rows = Read(csvPath);
        AtomicFile.Write(outputPath, stream => Write(rows, stream));
    }

    /// <summary>The rows of a sheet, checked.</summary>
    public static List<I18nDefine> Read(string csvPath)
    {
        string name = Path.GetFileName(csvPath);
        string text;
        try
        {
            // Malformed UTF-8 throws here instead of turning into replacement characters that
            // would end up in the table.
            text = File.ReadAllText(csvPath, new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.DecoderFallbackException)
        {
            throw new DataBuildException(csvPath + ": cannot read the localisation sheet: " + e.Message, e);
        }
        var lines = CsvTable.Parse(text, name);
        if (lines.Count == 0)
            throw new DataBuildException(name + ": the localisation sheet has no header row");

        var header = lines[0].Fields;
        // Maps each sheet column to its place in COLUMNS: the header "en,key" gives [4, 0].
        var columnOf = new int[header.Length];
        for (int c = 0; c < header.Length; c++)
        {
            int at = Array.IndexOf(I18nConfig.COLUMNS, header[c].Trim());
            if (at < 0)
                throw new DataBuildException(string.Format("{0}:1: unknown column '{1}' (the columns are {2})", name, header[c], string.Join(", ", I18nConfig.COLUMNS)));
            // Searches only the c entries already filled; the rest still hold 0, which would read
            // as an earlier key column.
            if (Array.IndexOf(columnOf, at, 0, c) >= 0)
                throw new DataBuildException(string.Format("{0}:1: column '{1}' appears twice", name, header[c]));
            columnOf[c] = at;
        }
        if (Array.IndexOf(columnOf, 0) < 0)
            throw new DataBuildException(name + ":1: the sheet has no 'key' column");

        var result = new List<I18nDefine>();
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var line in lines.Skip(1))
        {
            if (line.Fields.Length != header.Length)
                throw new DataBuildException(string.Format("{0}:{1}: {2} fields where the header has {3}", name, line.Line, line.Fields.Length, header.Length));
            var texts = new string[I18nConfig.COLUMNS.Length];
            Array.Fill(texts, "");
            for (int c = 0; c < header.Length; c++)
                texts[columnOf[c]] = line.Fields[c];
            // The key is trimmed before the checks and stored that way, so "a " repeats "a", while
            // other texts keep their blanks. Case counts, as the comparison is ordinal.
            string key = texts[0].Trim();
            if (key.Length == 0)
                throw new DataBuildException(string.Format("{0}:{1}: the row has no key", name, line.Line));
            if (seen.TryGetValue(key, out int first))
                throw new DataBuildException(string.Format("{0}:{1}: key '{2}' is already used on line {3}", name, line.Line, key, first));
            seen.Add(key, line.Line);
            texts[0] = key;
            result.Add(ToRow(texts));
        }
        return result;
    }

    /// <summary>Writes the table: header, row count, then every column of <see cref="I18nConfig.COLUMNS"/> in turn.</summary>
    public static void Write(IReadOnlyList<I18nDefine> rows, Stream stream)
    {
        // Disposing the writer leaves the stream open, which AtomicFile.Write needs to flush it to
        // disk afterwards.
        using var w = new DataWriter(stream);
        w.WriteHeader();
        w.WriteInt32(rows.Count);
        // Goes column by column, not row by row: keys A and B are written as A, B, then the ara
        // text of A and that of B.
        for (int c = 0; c < I18nConfig.COLUMNS.Length; c++)
        {
            foreach (var row in rows)
                w.WriteString(TextOf(row, c));
        }
        w.Flush();
    }

    /// <summary>
    /// The indices must follow the order of COLUMNS and agree with TextOf; a swap here alone would
    /// file one column's texts under another.
    /// </summary>
    private static I18nDefine ToRow(string[] t) => new()
    {
        key = t[0],
        ara = t[1],
        cht = t[2],
        de = t[3],
        en = t[4],
        en2 = t[5],
        fra = t[6],
        hu = t[7],
        ina = t[8],
        it = t[9],
        jp = t[10],
        kor = t[11],
        pt = t[12],
        ru = t[13],
        spa = t[14],
        th = t[15],
        vn = t[16],
        zh_ch = t[17],
    };

    /// <summary>
    /// The inverse of ToRow. An index with no case throws at the first row written, so a longer
    /// COLUMNS cannot go unnoticed once there are rows.
    /// </summary>
    private static string? TextOf(I18nDefine r, int column) => column switch
    {
        0 => r.key,
        1 => r.ara,
        2 => r.cht,
        3 => r.de,
        4 => r.en,
        5 => r.en2,
        6 => r.fra,
        7 => r.hu,
        8 => r.ina,
        9 => r.it,
        10 => r.jp,
        11 => r.kor,
        12 => r.pt,
        13 => r.ru,
        14 => r.spa,
        15 => r.th,
        16 => r.vn,
        17 => r.zh_ch,
        _ => throw new ArgumentOutOfRangeException(nameof(column)),
    };
}
