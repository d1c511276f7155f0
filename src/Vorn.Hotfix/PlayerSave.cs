using System.Text;
using System.Text.Json;
using Vorn;

namespace Game;

/// <summary>
/// The player's save in the writable data folder ("save.json"): the wallet, each level's record
/// and the settings. Read with a check of every field; a file that fails it is moved aside (kept
/// for a person to look at), the game starts from a fresh save, and <see cref="Load"/> says so.
/// Written whole through <see cref="SaveFile"/>, so a crash leaves the old save or the new one.
/// </summary>
public sealed class PlayerSave
{
    public const string FILE_NAME = "save.json";
    /// <summary>
    /// Parse accepts this number alone, so raising it makes Load set aside every file written with
    /// the old one.
    /// </summary>
    public const int FORMAT = 1;
    public const int MAX_LEVEL = 999;

    public int Coins { get; private set; }
    public bool Sound = true;
    public bool Vibration = true;
    /// <summary>No camera shake and no screen flashes.</summary>
    public bool ReduceMotion;
    public string Language = Texts.DEFAULT_LANGUAGE;
    /// <summary>
    /// Sorted by level number, so ToJson writes the levels in ascending order whatever order they
    /// were won in.
    /// </summary>
    private readonly SortedDictionary<int, LevelRecord> m_levels = new();

    public string Path { get; private set; } = "";

    public static string DefaultPath => PathHelper.DataPath + FILE_NAME;

    /// <summary>A level is open when it is the first one or the one before it was won.</summary>
    public bool IsUnlocked(int level) => level == 1 || (level > 1 && Record(level - 1).Won);

    /// <summary>
    /// Levels without an entry share one blank record. Treat the result as read-only: a change to
    /// the blank would show up in all of those levels.
    /// </summary>
    public LevelRecord Record(int level) => m_levels.TryGetValue(level, out var r) ? r : s_none;
    private static readonly LevelRecord s_none = new();

    public void AddCoins(int n)
    {
        // Adds as long, so a full wallet stays at int.MaxValue instead of wrapping to a negative
        // number, which Parse would refuse. Zero and negative amounts are ignored, so this cannot
        // take coins away.
        if (n > 0)
            Coins = (int)Math.Min((long)Coins + n, int.MaxValue);
    }

    /// <summary>Notes a win; a better star count or a faster time replaces the old one.</summary>
    public void RecordWin(int level, int stars, float seconds)
    {
        // The same range Parse accepts; a record outside it would make the saved file unreadable
        // at the next load.
        if (level < 1 || level > MAX_LEVEL)
            return;
        if (!m_levels.TryGetValue(level, out var r))
            m_levels[level] = r = new LevelRecord();
        r.Won = true;
        // Stars only go up: a win with 1 after a win with 3 leaves 3.
        r.Stars = Math.Max(r.Stars, Math.Clamp(stars, 0, 3));
        // A stored 0 means no time yet, so the first positive time is taken. After 42.5, a win in
        // 50 changes nothing and one in 40 replaces it. A time of 0 still counts as a win but sets
        // no best.
        if (seconds > 0 && (r.BestSeconds <= 0 || seconds < r.BestSeconds))
            r.BestSeconds = seconds;
    }

    /// <summary>
    /// The save at <paramref name="path"/>; a fresh one when there is none. A damaged file is moved
    /// aside to <paramref name="aside"/> and <paramref name="warning"/> says why.
    /// </summary>
    public static PlayerSave Load(string path, out string? warning, out string? aside)
    {
        warning = null;
        aside = null;
        var bytes = SaveFile.Read(path, out var readError);
        if (bytes == null && readError == null)
            return new PlayerSave { Path = path };
        string? reason = readError;
        PlayerSave? save = null;
        if (bytes != null)
            save = Parse(bytes, out reason);
        if (save != null)
        {
            save.Path = path;
            save.m_onDisk = bytes;
            return save;
        }
        aside = SaveFile.SetAside(path);
        warning = aside != null
            ? $"the save {path} could not be used ({reason}); it was kept as {aside} and a new one started"
            : $"the save {path} could not be used ({reason}) nor moved aside; a new one started and will replace it";
        Log.Warn(warning);
        return new PlayerSave { Path = path };
    }

    /// <summary>
    /// Writes the save, unless the file at <see cref="Path"/> already holds these very bytes (a
    /// start and quit that changed nothing does not rewrite and flush the file).
    /// </summary>
    public bool Save()
    {
        string path = Path.Length > 0 ? Path : DefaultPath;
        var json = ToJson();
        if (m_onDisk != null && path == Path && json.AsSpan().SequenceEqual(m_onDisk) && File.Exists(path))
            return true;
        if (!SaveFile.Write(path, json))
            return false;
        if (path == Path)
            m_onDisk = json;
        return true;
    }

    // the bytes last read from or written to Path
    private byte[]? m_onDisk;

    public byte[] ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FORMAT);
            w.WriteNumber("coins", Coins);
            w.WriteStartObject("levels");
            foreach (var (id, r) in m_levels)
            {
                w.WriteStartObject(id.ToString(System.Globalization.CultureInfo.InvariantCulture));
                w.WriteBoolean("won", r.Won);
                w.WriteNumber("stars", r.Stars);
                w.WriteNumber("bestSeconds", r.BestSeconds);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteStartObject("settings");
            w.WriteBoolean("sound", Sound);
            w.WriteBoolean("vibration", Vibration);
            w.WriteBoolean("reduceMotion", ReduceMotion);
            w.WriteString("language", Language);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    /// <summary>The save in <paramref name="bytes"/>, or null with the first thing wrong, named by its JSON path.</summary>
    public static PlayerSave? Parse(byte[] bytes, out string reason)
    {
        reason = "";
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return Bad("$ is not an object", out reason);
            if (!root.TryGetProperty("format", out var format) || !Int(format, out int f) || f != FORMAT)
                return Bad($"$.format is not {FORMAT}", out reason);
            var save = new PlayerSave();
            if (!root.TryGetProperty("coins", out var coins) || !Int(coins, out int c) || c < 0)
                return Bad("$.coins is not a whole number from 0", out reason);
            save.Coins = c;
            if (root.TryGetProperty("levels", out var levels))
            {
                if (levels.ValueKind != JsonValueKind.Object)
                    return Bad("$.levels is not an object", out reason);
                foreach (var level in levels.EnumerateObject())
                {
                    string at = "$.levels." + level.Name;
                    if (!int.TryParse(level.Name, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int id) || id < 1 || id > MAX_LEVEL)
                        return Bad($"{at} is not a level number from 1 to {MAX_LEVEL}", out reason);
                    var v = level.Value;
                    if (v.ValueKind != JsonValueKind.Object)
                        return Bad($"{at} is not an object", out reason);
                    var r = new LevelRecord();
                    if (!v.TryGetProperty("won", out var won) || won.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                        return Bad($"{at}.won is not true or false", out reason);
                    r.Won = won.GetBoolean();
                    if (!v.TryGetProperty("stars", out var stars) || !Int(stars, out r.Stars) || r.Stars < 0 || r.Stars > 3)
                        return Bad($"{at}.stars is not 0 to 3", out reason);
                    if (!v.TryGetProperty("bestSeconds", out var best) || best.ValueKind != JsonValueKind.Number || !best.TryGetSingle(out r.BestSeconds) || !float.IsFinite(r.BestSeconds) || r.BestSeconds < 0)
                        return Bad($"{at}.bestSeconds is not a number of seconds from 0", out reason);
                    save.m_levels[id] = r;
                }
            }
            if (root.TryGetProperty("settings", out var settings))
            {
                if (settings.ValueKind != JsonValueKind.Object)
                    return Bad("$.settings is not an object", out reason);
                if (settings.TryGetProperty("sound", out var sound))
                {
                    if (sound.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                        return Bad("$.settings.sound is not true or false", out reason);
                    save.Sound = sound.GetBoolean();
                }
                if (settings.TryGetProperty("vibration", out var vib))
                {
                    if (vib.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                        return Bad("$.settings.vibration is not true or false", out reason);
                    save.Vibration = vib.GetBoolean();
                }
                if (settings.TryGetProperty("reduceMotion", out var motion))
                {
                    if (motion.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                        return Bad("$.settings.reduceMotion is not true or false", out reason);
                    save.ReduceMotion = motion.GetBoolean();
                }
                if (settings.TryGetProperty("language", out var lang))
                {
                    if (lang.ValueKind != JsonValueKind.String)
                        return Bad("$.settings.language is not text", out reason);
                    save.Language = lang.GetString() ?? Texts.DEFAULT_LANGUAGE;
                }
            }
            return save;
        }
        catch (JsonException e)
        {
            return Bad("it is not JSON: " + e.Message, out reason);
        }
        catch (DecoderFallbackException e)
        {
            return Bad("it is not UTF-8 text: " + e.Message, out reason);
        }
        catch (InvalidOperationException e)
        {
            // a name or text that is not valid UTF-8, or holds half of a surrogate pair
            return Bad("it holds text that cannot be read: " + e.Message, out reason);
        }
    }

    // the reader's number getters throw for any other kind of value
    private static bool Int(JsonElement e, out int value)
    {
        value = 0;
        return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value);
    }

    /// <summary>
    /// Sets the reason and returns null together, so each failed check in Parse can leave in one
    /// statement.
    /// </summary>
    private static PlayerSave? Bad(string what, out string reason)
    {
        reason = what;
        return null;
    }
}
