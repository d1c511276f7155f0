using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using rapidjson;
using Vorn.Engine;

namespace Vorn.Fuzz;

/// <summary>One parser under test: its seeds (real content) and the public entry a caller uses.</summary>
public abstract class Target
{
    public abstract string Name { get; }
    public bool Text { get; protected init; }
    /// <summary>Whether the entry works on other threads too: its allocations are then counted over the whole process.</summary>
    public virtual bool Threaded => false;
    public List<(string Name, byte[] Bytes, List<(int, int)> Hot)> Seeds { get; } = new();

    /// <summary>Runs one input through the entry; an exception escaping here is a fault.</summary>
    public abstract void Run(byte[] input);

    public static Target Create(string name, Paths paths) => name switch
    {
        "fonts" => new FontTarget(paths),
        "images" => new ImageTarget(paths),
        "json" => new JsonTarget(paths),
        "templates" => new TemplateTarget(paths),
        "bundles" => new BundleTarget(paths),
        "package" => new PackageTarget(paths),
        "richtext" => new RichTextTarget(paths),
        "settings" => new SettingsTarget(paths),
        "ad-inventory" => new AdInventoryTarget(),
        "analytics-queue" => new AnalyticsQueueTarget(),
        "sounds" => new SoundTarget(paths),
        "animevents" => new AnimEventTarget(),
        "replays" => new ReplayTarget(paths),
        "models" => new ModelTarget(paths),
        "save" => new SaveTarget(paths),
        "hashes" => new HashListTarget(paths),
        "manifests" => new ManifestTarget(paths),
        "levelcheck" => new LevelCheckTarget(paths),
        "patches" => new PatchTarget(paths),
        "http" => new HttpTarget(paths),
        "sproto" => new SprotoTarget(paths),
        "unpack" => new UnpackTarget(paths),
        "frames" => new FrameTarget(paths),
        "shaders" => new ShaderTarget(paths),
        "buildinfo" => new BuildInfoTarget(paths),
        "drawrec" => new DrawRecordingTarget(),
        _ => throw new ArgumentException("no target " + name),
    };

    public static readonly string[] ALL = ["fonts", "images", "json", "templates", "bundles", "package", "richtext", "settings",
        "ad-inventory", "analytics-queue", "sounds", "animevents", "replays", "models", "save", "hashes", "manifests", "levelcheck", "patches", "http",
        "sproto", "unpack", "frames", "shaders", "buildinfo", "drawrec"];

    // the central directory and every local header of a zip: where damage tests the reader rather than the checksum
    protected static List<(int, int)> ZipRegions(byte[] zip)
    {
        // Every offset is tested, so packed data that happens to match a signature also gives a
        // region. The lengths 30, 46 and 22 are the fixed parts of a local header, a central
        // directory entry and the end record; the names after them are left out, and a region is
        // not clipped at the end of the array.
        var hot = new List<(int, int)>();
        for (int i = 0; i + 4 <= zip.Length; i++)
        {
            uint sig = BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(i));
            if (sig == 0x04034b50)
                hot.Add((i, 30));
            else if (sig == 0x02014b50)
                hot.Add((i, 46));
            else if (sig == 0x06054b50)
                hot.Add((i, 22));
        }
        return hot;
    }
}

public sealed record Paths(string Repo, string Package)
{
    public string Content => Path.Combine(Repo, "content");
}

public sealed class FontTarget : Target
{
    /// <summary>
    /// Code points rather than chars, so 0x1F600 and 0x10FFFF, which need two UTF-16 units, can be
    /// asked for directly. The closing 0 is only the right-hand side of a kerning pair, because Run
    /// stops one short of the end.
    /// </summary>
    private static readonly int[] s_text = [.. "The quick brown fox: AV To Wa 0123 éüß ΩЖ 中文 ".Select(c => (int)c), 0x1F600, 0xFFFF, 0x10FFFF, 0];

    public FontTarget(Paths p)
    {
        var bytes = File.ReadAllBytes(Path.Combine(p.Content, "fonts", "DejaVuSans.ttf"));
        // the table directory and the first bytes of every table hold the offsets and counts
        var hot = new List<(int, int)> { (0, 12 + 16 * BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(4))) };
        // Records of 16 bytes follow a 12-byte header, each with its table's offset 8 bytes in:
        // for i = 2 the record starts at 44 and the offset is read at 52.
        for (int i = 0; i < BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(4)); i++)
            hot.Add(((int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(12 + 16 * i + 8)), 64));
        Seeds.Add(("DejaVuSans.ttf", bytes, hot));
    }

    public override string Name => "fonts";

    public override void Run(byte[] input)
    {
        // Null is the loader's refusal. The calls below run only for a font it accepted, where
        // damage it let through can still show.
        var font = Font.Load(input, "fuzz", out _);
        if (font == null)
            return;
        // what a label does with it: metrics, advances, kerning and baked glyphs at a few sizes
        _ = font.LineHeight(20) + font.Ascent(20) + font.Descent(20);
        for (int i = 0; i + 1 < s_text.Length; i++)
        {
            _ = font.Advance(s_text[i], 20) + font.Kerning(s_text[i], s_text[i + 1], 20);
            foreach (int size in (ReadOnlySpan<int>)[9, 40, 300])
                font.GetGlyph(s_text[i], size);
        }
    }
}

public sealed class ImageTarget : Target
{
    public ImageTarget(Paths p)
    {
        foreach (var f in Directory.GetFiles(p.Content, "*.png", SearchOption.AllDirectories))
            Seeds.Add((Path.GetFileName(f), File.ReadAllBytes(f), PngRegions(File.ReadAllBytes(f))));
        // the other kinds the decoder takes, written from a small picture
        var pixels = new byte[24 * 16 * 4];
        // The cast keeps the low byte, so the values wrap: i = 37 gives 259, stored as 3.
        for (int i = 0; i < pixels.Length; i++)
            pixels[i] = (byte)(i * 7);
        var w = new StbImageWriteSharp.ImageWriter();
        foreach (var (name, write) in new (string, Action<Stream>)[]
        {
            ("gradient.png", s => w.WritePng(pixels, 24, 16, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, s)),
            ("gradient.bmp", s => w.WriteBmp(pixels, 24, 16, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, s)),
            ("gradient.tga", s => w.WriteTga(pixels, 24, 16, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, s)),
            ("gradient.jpg", s => w.WriteJpg(pixels, 24, 16, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, s, 80)),
        })
        {
            var ms = new MemoryStream();
            write(ms);
            var bytes = ms.ToArray();
            // Only a PNG has chunks to walk; the other kinds count their first 64 bytes as the
            // header.
            Seeds.Add((name, bytes, name.EndsWith(".png") ? PngRegions(bytes) : [(0, 64)]));
        }
    }

    private static List<(int, int)> PngRegions(byte[] png)
    {
        var hot = new List<(int, int)>();
        // Steps from chunk to chunk after the 8-byte signature. A region covers the length and
        // type, plus the 13 data bytes of an IHDR: that first chunk gives (8, 21), and the next
        // starts at 8 + 12 + 13 = 33.
        for (int at = 8; at + 8 <= png.Length;)
        {
            hot.Add((at, 8 + (BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(4 + at)) == 0x49484452 ? 13 : 0)));
            // A chunk takes 12 bytes besides its data. Capping the length at the file size keeps
            // the cast to int from going negative, so the position only grows and the loop ends.
            at += 12 + (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at)), (uint)png.Length);
        }
        return hot;
    }

    public override string Name => "images";

    public override void Run(byte[] input) => Texture.Decode(input, "fuzz", out _);
}

/// <summary>The document bridge and the reader over it, walked to the last value.</summary>
public sealed class JsonTarget : Target
{
    /// <summary>
    /// The type rcjson.ToObject fills. Shape and Item refer to each other, so nested objects have a
    /// typed place at each level.
    /// </summary>
    public sealed class Shape
    {
        public int format;
        public string? name;
        public List<Item>? objects;
        public bool on = true;
        public double d;
        public long l;
        public float[]? floats;
    }

    public sealed class Item
    {
        public string? name, file, kind, data;
        public int[]? rect;
        public Shape? inner;
    }

    public JsonTarget(Paths p)
    {
        Text = true;
        foreach (var f in Directory.GetFiles(p.Content, "*", SearchOption.AllDirectories).Where(f => f.EndsWith(".json") || f.EndsWith(".template") || f.EndsWith(".scene")))
            Seeds.Add((Path.GetFileName(f), File.ReadAllBytes(f), []));
        using var zip = ZipFile.OpenRead(p.Package);
        foreach (var e in zip.Entries.Where(e => e.Name.EndsWith(".json")))
            Seeds.Add((e.Name, Read(e), []));
        // Asking for names without a dot leaves out manifest.zu and buildInfo.json.
        foreach (var e in zip.Entries.Where(e => e.FullName.Contains("AssetBundles") && !e.Name.Contains('.')))
        {
            try
            {
                using var bundle = new ZipArchive(new MemoryStream(Read(e)));
                if (bundle.GetEntry("bundle.index") is { } index)
                    Seeds.Add((e.Name + "/bundle.index", Read(index), []));
            }
            catch (InvalidDataException)
            {
                // not a bundle (the manifest)
            }
        }
        // The keys match fields of Shape and Item, so ToObject has something to fill; 6000000000
        // is above the int range and needs the long field.
        Seeds.Add(("numbers", """{"format": 1, "on": false, "d": 5, "l": 6000000000, "floats": [1, 2.5, -0, 1e-7], "objects": [{"name": "a", "rect": [1, 2, 3, 4], "inner": {"on": true}}]}"""u8.ToArray(), []));
    }

    /// <summary>
    /// Copies the unpacked entry into an array of its own, so a seed stays usable after the archive
    /// is closed.
    /// </summary>
    internal static byte[] Read(ZipArchiveEntry e)
    {
        using var s = e.Open();
        var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    public override string Name => "json";

    public override void Run(byte[] input)
    {
        try
        {
            using var doc = Document.Parse(input);
            Walk(doc.Root, 0);
        }
        catch (DocumentParseError)
        {
            // refused: what a caller gets for text that is not readable JSON
        }
        // Runs even when Document.Parse has refused the same bytes, and outside any try, so an
        // exception from it counts as a fault. Invalid UTF-8 becomes replacement characters first.
        rcjson.ToObject(Encoding.UTF8.GetString(input), typeof(Shape));
        try
        {
            JsonText.Parse(input).Dispose();
        }
        catch (System.Text.Json.JsonException)
        {
        }
    }

    /// <summary>
    /// Reads each value through the accessors for its type, since damage may show only on reading.
    /// The depth serves just to recognise the root, where the pointer lookups run whatever type the
    /// root has.
    /// </summary>
    private static void Walk(Vorn.JsonValue v, int depth)
    {
        switch (v.GetValueType())
        {
            case JsonType.Object:
                // The try spans the recursion too: an ArgumentException from a member's value that
                // is not caught deeper down skips the remaining members here.
                try
                {
                    using var o = v.GetObject();
                    foreach (var (key, member) in o)
                    {
                        _ = o.HasMember(key);
                        Walk(member, depth + 1);
                    }
                }
                catch (ArgumentException)
                {
                    // a repeated key: the object view refuses it by its contract
                }
                _ = v.HasMember("name");
                break;
            case JsonType.Array:
                {
                    using var a = v.GetArray();
                    foreach (var item in a)
                        Walk(item, depth + 1);
                    _ = v.Size();
                    break;
                }
            case JsonType.String:
                _ = v.ToString();
                break;
            case JsonType.Number:
                // Three separate tests, not a chain: the number is converted to each type it
                // reports it fits.
                _ = v.IsInt() ? v.ToInt() : 0;
                _ = v.IsLong() ? v.ToLong() : 0;
                _ = v.IsDouble() ? v.ToDouble() : 0;
                break;
            case JsonType.True or JsonType.False:
                _ = v.ToBool();
                break;
        }
        if (depth == 0)
            _ = v.GetValueByPointer("/objects/0/name", "") + v.GetValueByPointer("/format", 0);
    }
}

public sealed class TemplateTarget : Target
{
    public TemplateTarget(Paths p)
    {
        Text = true;
        foreach (var f in Directory.GetFiles(p.Content, "*", SearchOption.AllDirectories).Where(f => f.EndsWith(".template") || f.EndsWith(".scene")))
            Seeds.Add((Path.GetFileName(f), File.ReadAllBytes(f), []));
        // the component types the content names
        ComponentTypes.AddAssembly(typeof(Vorn.Assets).Assembly);
    }

    public override string Name => "templates";

    public override void Run(byte[] input)
    {
        var text = Encoding.UTF8.GetString(input);
        // The validator's result is dropped, so parsing and scene building get the text whether or
        // not it passed. None of the three calls is guarded, so an exception from any of them
        // counts as a fault.
        TemplateValidator.Validate(text, "fuzz.template", _ => true);
        Template.Parse(text, "fuzz");
        new SceneFile("fuzz", text, "fuzz.scene").CreateBuilder();
    }
}

public sealed class BundleTarget : Target
{
    public BundleTarget(Paths p)
    {
        using var zip = ZipFile.OpenRead(p.Package);
        foreach (var e in zip.Entries.Where(e => e.FullName.Contains("AssetBundles") && !e.Name.Contains('.')))
        {
            var bytes = JsonTarget.Read(e);
            // Keeps only entries that begin with a zip local header, so ZipRegions has headers to
            // find.
            if (bytes.Length > 4 && BinaryPrimitives.ReadUInt32LittleEndian(bytes) == 0x04034b50)
                Seeds.Add((e.Name, bytes, ZipRegions(bytes)));
        }
    }

    public override string Name => "bundles";

    public override void Run(byte[] input)
    {
        var archive = BundleArchive.LoadFromMemory(input, "fuzz", out _);
        if (archive == null)
            return;
        // Loads everything, because damage inside an entry may show only when that entry is read.
        archive.LoadAllAssets();
        _ = archive.GetAllScenePaths();
        archive.Unload(true);
    }
}

/// <summary>The installed package, read through the packaged-file reader the way the game reads it.</summary>
public sealed class PackageTarget : Target
{
    /// <summary>
    /// The process id keeps fuzzing processes that run side by side from overwriting each other's
    /// file.
    /// </summary>
    private readonly string m_file = Path.Combine(Path.GetTempPath(), $"vorn-fuzz-package-{Environment.ProcessId}.zip");
    private readonly string[] m_names;

    public PackageTarget(Paths p)
    {
        var bytes = File.ReadAllBytes(p.Package);
        Seeds.Add(("package.zip", bytes, ZipRegions(bytes)));
        using var zip = ZipFile.OpenRead(p.Package);
        // Cuts seven characters without testing them, so every entry is expected to lie under
        // assets/: "assets/a/b" becomes "a/b".
        m_names = zip.Entries.Select(e => e.FullName["assets/".Length..]).ToArray();
    }

    public override string Name => "package";

    public override void Run(byte[] input)
    {
        File.WriteAllBytes(m_file, input);
        try
        {
            // The names come from the intact package, not the input, so entries are asked for even
            // where damage has removed them from the directory.
            foreach (var n in m_names)
            {
                var path = "jar:file://" + m_file + "!/assets/" + n;
                if (Vorn.PackagedFileReader.FileExists(path))
                    Vorn.PackagedFileReader.ReadAllBytes(path);
            }
            _ = Vorn.PackagedFileReader.FolderExists("jar:file://" + m_file + "!/assets/AssetBundles");
        }
        finally
        {
            // Runs after a failed read too, so the reader is closed before the next input is
            // written to the same path.
            Vorn.PackagedFileReader.Close();
        }
    }
}

/// <summary>Sound files: the container check, then, for what it accepts, the backend's decoder (as a voice would).</summary>
public sealed class SoundTarget : Target
{
    public SoundTarget(Paths p)
    {
        using var zip = ZipFile.OpenRead(p.Package);
        var bundle = zip.Entries.First(e => e.FullName.EndsWith("/audio", StringComparison.Ordinal));
        using var inner = new ZipArchive(new MemoryStream(JsonTarget.Read(bundle)));
        // the three shortest sounds: small inputs mutate faster, and they cover the same format
        foreach (var e in inner.Entries.Where(e => e.Name.EndsWith(".wav", StringComparison.Ordinal)).OrderBy(e => e.Length).Take(3))
            Seeds.Add((e.Name, JsonTarget.Read(e), [(0, 44)]));
    }

    public override string Name => "sounds";

    public override void Run(byte[] input)
    {
        var clip = AudioClip.Load(input, "fuzz", out _);
        if (clip == null)
            return;
        var wave = Raylib_cs.Raylib.LoadWaveFromMemory(clip.FileType, input);
        Raylib_cs.Raylib.UnloadWave(wave);
    }
}

/// <summary>The animation event file reader, over a file with one event of every kind.</summary>
public sealed class AnimEventTarget : Target
{
    public AnimEventTarget()
    {
        Text = true;
        var events = Enum.GetValues<EnumEvtType>().Select((t, i) => new EvtInfo(7, t, new System.Numerics.Vector3(i, 0.5f, -1),
            new System.Numerics.Vector3(0, 90, 0), System.Numerics.Vector3.One, t == EnumEvtType.kFX ? "effect/hit" : "", 0.25f * i, 0.1f,
            EnumFXPosType.kFollow, EnumShakeLevel.kLevel2));
        var bytes = EvtFile.Write(events);
        Seeds.Add(("7.zu", bytes, [(0, bytes.Length)]));
    }

    public override string Name => "animevents";

    public override void Run(byte[] input) => EvtFile.Parse(input, out _);
}

/// <summary>The shader assets of the content (name and kind, as JSON), read as a bundle reads them.</summary>
public sealed class ShaderTarget : Target
{
    public ShaderTarget(Paths p)
    {
        Text = true;
        foreach (var f in Directory.GetFiles(p.Content, "*" + Shader.EXTENSION, SearchOption.AllDirectories))
            Seeds.Add((Path.GetFileName(f), File.ReadAllBytes(f), []));
    }

    public override string Name => "shaders";

    public override void Run(byte[] input)
    {
        var shader = Shader.Parse(Encoding.UTF8.GetString(input), "fuzz", out var error);
        if ((shader == null) == (error == null))
            throw new InvalidOperationException("a shader comes back with an error, or without one and no reason");
        _ = shader?.CreateMaterial();
    }
}

/// <summary>
/// The settings database as the game reads it: opened read-only, then the level list and a
/// setting through the query builder, the list's rows taken as the game takes them and their waves
/// checked as the content build checks them. A refusal is a <see cref="SQLiteException"/>; anything else
/// escaping is a fault.
/// </summary>
public sealed class SettingsTarget : Target
{
    private readonly string m_file = Path.Combine(Path.GetTempPath(), $"vorn-fuzz-settings-{Environment.ProcessId}.db");

    public SettingsTarget(Paths p)
    {
        using var zip = ZipFile.OpenRead(p.Package);
        var db = JsonTarget.Read(zip.Entries.First(e => e.FullName.EndsWith(DataSqlite.SETTINGS_DB, StringComparison.Ordinal)));
        // the file header, then each page's own header, where the counts and offsets are
        var hot = new List<(int, int)> { (0, 100) };
        int pageSize = BinaryPrimitives.ReadUInt16BigEndian(db.AsSpan(16));
        if (pageSize == 1)
            pageSize = 65536;
        for (int at = pageSize; pageSize >= 512 && at < db.Length; at += pageSize)
            hot.Add((at, 12));
        Seeds.Add(("config.db", db, hot));
    }

    public override string Name => "settings";

    public override void Run(byte[] input)
    {
        File.WriteAllBytes(m_file, input);
        try
        {
            using var db = new SQLiteConnection(m_file, null, SQLiteOpenFlags.ReadOnly, false);
            // the module's own row class, as the level list reads it
            var rows = db.ORM<Game.LevelConfig>().SelectAll().OrderByPK().ExecuteList<Game.LevelConfig>();
            _ = db.ORM<Game.LevelConfig>().SelectCount().ExecuteCount();
            _ = GameSetting.Get(db, "UpdateUrl");
            // the rows as the level list takes them (hero, time limit, waves), and the build's check of their waves
            Game.LevelCatalog.Take(rows, new List<Game.LevelInfo>(), out _);
            _ = Vorn.Content.LevelListCheck.Check(m_file, _ => true);
        }
        catch (SQLiteException)
        {
            // refused with the engine's reason
        }
    }
}
