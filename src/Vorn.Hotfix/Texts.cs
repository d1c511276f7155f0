using Vorn;

namespace Game;

/// <summary>
/// The screens' strings from the localisation table ("Config/i18n.bytes"), in the player's
/// language. A language is a column of the table; a text missing in it falls back to English, and
/// a key missing altogether shows as the key, so a gap is visible rather than blank.
/// </summary>
public static class Texts
{
    /// <summary>The languages the settings offer, by column, with each one's own name.</summary>
    public static readonly (string Column, string Name)[] LANGUAGES =
    [
        ("en", "English"),
        ("de", "Deutsch"),
        ("fra", "Français"),
        ("spa", "Español"),
    ];

    public const string DEFAULT_LANGUAGE = "en";

    private static I18nConfig? s_table;

    public static string Language { get; private set; } = DEFAULT_LANGUAGE;

    /// <summary>Raised after the language changed, so open screens can write their texts again.</summary>
    public static event Action? Changed;

    public static bool Load()
    {
        var file = PathHelper.FullPathForFileName(I18nConfig.TABLE_FILE);
        var bytes = FileHelper.ReadFile(file.FullPath);
        s_table = bytes.Length == 0 ? null : I18nConfig.Load(bytes, I18nConfig.TABLE_FILE);
        if (s_table == null)
            Log.Warn("the localisation table could not be read; the screens show their text keys");
        return s_table != null;
    }

    public static void Release()
    {
        s_table = null;
        Changed = null;
    }

    /// <summary>Switches to a language of <see cref="LANGUAGES"/>; an unknown one gives English.</summary>
    public static void SetLanguage(string column)
    {
        string next = Array.Exists(LANGUAGES, l => l.Column == column) ? column : DEFAULT_LANGUAGE;
        if (next == Language)
            return;
        Language = next;
        Changed?.Invoke();
    }

    public static string Get(string key)
    {
        var row = s_table?.GetI18nByID(key, s_missing);
        if (row == null || ReferenceEquals(row, s_missing))
            return key;
        string text = Column(row, Language);
        return text.Length > 0 ? text : row.en.Length > 0 ? row.en : key;
    }

    public static string Format(string key, params object[] args)
    {
        try
        {
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, Get(key), args);
        }
        catch (FormatException)
        {
            return Get(key);
        }
    }

    public static string LanguageName(string column) => Array.Find(LANGUAGES, l => l.Column == column).Name ?? column;

    private static readonly I18nDefine s_missing = new();

    private static string Column(I18nDefine row, string column) => column switch
    {
        "de" => row.de,
        "fra" => row.fra,
        "spa" => row.spa,
        "it" => row.it,
        "pt" => row.pt,
        _ => row.en,
    };
}
