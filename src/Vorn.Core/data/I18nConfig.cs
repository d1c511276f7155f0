namespace Vorn;

/// <summary>
/// The localisation table: text keys to their texts per language, read from a binary data table.
/// Body after the header: an Int32 row count N, then 18 string columns of N values each, in the
/// order of <see cref="COLUMNS"/> (column-major, as the table generator writes every table).
/// </summary>
public class I18nConfig
{
    /// <summary>Where the localisation table lies, relative to the search list (the settings name it too).</summary>
    public const string TABLE_FILE = "Config/i18n.bytes";

    /// <summary>The column order of the file; the content build writes the same order.</summary>
    public static readonly string[] COLUMNS =
    [
        "key", "ara", "cht", "de", "en", "en2", "fra", "hu", "ina", "it", "jp", "kor", "pt", "ru", "spa", "th", "vn", "zh_ch",
    ];

    public global::Logger TableLogger = new();
    public List<I18nDefine> datas = new();
    public Dictionary<string, I18nDefine> m_i18nById = new(StringComparer.Ordinal);

    /// <summary>Reads the body; the reader stands just after the file header. A duplicate key fails with the dictionary's error.</summary>
    public static I18nConfig Deserialize(DataReader reader)
    {
        var table = new I18nConfig();
        int n = reader.ReadInt32();
        var columns = new string[COLUMNS.Length][];
        for (int c = 0; c < columns.Length; c++)
            columns[c] = reader.ReadStringArray(n);
        table.datas.Capacity = n;
        for (int i = 0; i < n; i++)
        {
            var row = new I18nDefine
            {
                key = columns[0][i],
                ara = columns[1][i],
                cht = columns[2][i],
                de = columns[3][i],
                en = columns[4][i],
                en2 = columns[5][i],
                fra = columns[6][i],
                hu = columns[7][i],
                ina = columns[8][i],
                it = columns[9][i],
                jp = columns[10][i],
                kor = columns[11][i],
                pt = columns[12][i],
                ru = columns[13][i],
                spa = columns[14][i],
                th = columns[15][i],
                vn = columns[16][i],
                zh_ch = columns[17][i],
            };
            table.datas.Add(row);
            table.m_i18nById.Add(row.key, row);
        }
        return table;
    }

    /// <summary>Reads a whole localisation table file; a foreign or damaged one is logged with its name and gives null.</summary>
    public static I18nConfig? Load(byte[] bytes, string name) => DataReader.ReadTable(bytes, name, Deserialize);

    /// <summary>The row of <paramref name="id"/>; else <paramref name="def"/>; else null and an error line on <see cref="TableLogger"/>.</summary>
    public I18nDefine? GetI18nByID(string? id, I18nDefine? def = null)
    {
        if (id != null && m_i18nById.TryGetValue(id, out var row))
            return row;
        if (def != null)
            return def;
        TableLogger.ErrorLine("GetI18nByID failed, ID: {0}", id);
        return null;
    }

    public void JustForCahche() { }
}
