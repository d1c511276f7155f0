using System.IO.Compression;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Vorn.Engine;

/// <summary>
/// A resource bundle: one zip archive of named objects (templates, scenes, textures and sprites,
/// sounds, fonts, text assets). The archive holds an index entry <see cref="INDEX_ENTRY"/> (UTF-8
/// JSON) and one entry per data file:
/// <code>
/// {"format":1,"name":"ui","objects":[
///   {"name":"btn","file":"btn.png","kind":"Texture","data":"objects/btn.png"},
///   {"name":"btn","file":"btn.png","kind":"Sprite","data":"objects/btn.png","meta":{"rect":[0,0,32,32],"pivot":[0.5,0.5]}}]}
/// </code>
/// Several objects may share one data entry (a picture is both a texture and a sprite; the sprite
/// follows its texture). Objects are decoded on first request by the loader of their kind
/// (<see cref="BundleLoaders"/>) and kept until the bundle is unloaded; unloading with
/// <c>unloadAllLoadedObjects</c> marks every decoded object unloaded.
/// Loading (<see cref="LoadFromFile"/>, <see cref="LoadFromFileAsync"/>,
/// <see cref="LoadFromCacheOrDownload"/>) checks the archive and its index; a damaged or
/// truncated file gives an error naming the path and the reason, never an exception.
/// </summary>
public sealed partial class BundleArchive
{
    public const string INDEX_ENTRY = "bundle.index";
    public const int FORMAT = 1;

    private static readonly ConditionalWeakTable<object, object> s_unloaded = new();
    private static readonly ConditionalWeakTable<object, string> s_names = new();
    private static readonly List<BundleArchive> s_live = new();

    private readonly object m_lock = new();
    private readonly Dictionary<int, object> m_decoded = new();
    private ZipArchive? m_zip;
    private readonly long m_archiveLength;

    private BundleArchive(string name, string path, ZipArchive zip, long archiveLength, BundleObjectInfo[] objects)
    {
        Name = name;
        Path = path;
        m_zip = zip;
        m_archiveLength = archiveLength;
        Objects = objects;
    }

    /// <summary>The bundle name written in its index.</summary>
    public string Name { get; }
    /// <summary>Where it was loaded from.</summary>
    public string Path { get; }
    public IReadOnlyList<BundleObjectInfo> Objects { get; }
    public bool IsUnloaded { get; private set; }

    /// <summary>Every archive currently loaded (for the scene source; any thread).</summary>
    public static BundleArchive[] LiveArchives()
    {
        lock (s_live)
            return s_live.ToArray();
    }

    /// <summary>True for an object whose bundle was unloaded together with its objects.</summary>
    public static bool IsObjectUnloaded(object obj) => obj is IBundleObject b ? b.IsUnloaded : s_unloaded.TryGetValue(obj, out _);

    /// <summary>The name an object was listed under in its bundle ("" for an object no bundle made).</summary>
    public static string NameOf(object obj) => s_names.TryGetValue(obj, out var n) ? n : "";

    /// <summary>The file names of every object.</summary>
    public string[] GetAllAssetNames() => Objects.Select(o => o.File).Distinct().ToArray();

    /// <summary>The names of the scenes this bundle holds.</summary>
    public string[] GetAllScenePaths() => Objects.Where(o => o.Kind == BundleLoaders.SCENE).Select(o => o.File).ToArray();

    public bool Contains(string name) => Objects.Any(o => o.Matches(name));

    /// <summary>The object of that name (or file name) whose kind decodes to <paramref name="type"/>; null when none.</summary>
    public object? LoadAsset(string name, Type type)
    {
        for (int i = 0; i < Objects.Count; i++)
        {
            var info = Objects[i];
            if (!info.Matches(name))
                continue;
            var t = BundleLoaders.TypeOf(info.Kind);
            if (t == null || !type.IsAssignableFrom(t))
                continue;
            var obj = Decode(i);
            if (obj != null)
                return obj;
        }
        return null;
    }

    public T? LoadAsset<T>(string name) where T : class => LoadAsset(name, typeof(T)) as T;

    /// <summary>Decodes the object on a worker thread; the request completes on the main thread.</summary>
    public BundleObjectRequest LoadAssetAsync(string name, Type type) =>
        new(Task.Run(() => LoadAsset(name, type)));

    /// <summary>Every object of the archive in index order (those that decode).</summary>
    public object[] LoadAllAssets() => LoadAllAssets(typeof(object));

    public object[] LoadAllAssets(Type type)
    {
        var list = new List<object>();
        for (int i = 0; i < Objects.Count; i++)
        {
            var t = BundleLoaders.TypeOf(Objects[i].Kind);
            if (t == null || !type.IsAssignableFrom(t))
                continue;
            var obj = Decode(i);
            if (obj != null)
                list.Add(obj);
        }
        return list.ToArray();
    }

    /// <summary>Closes the archive; with <paramref name="unloadAllLoadedObjects"/> every decoded object is marked unloaded too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        lock (m_lock)
        {
            if (IsUnloaded)
                return;
            IsUnloaded = true;
            if (unloadAllLoadedObjects)
                foreach (var obj in m_decoded.Values)
                {
                    if (obj is IBundleObject b)
                        b.MarkUnloaded();
                    else
                        s_unloaded.AddOrUpdate(obj, this);
                }
            m_decoded.Clear();
            m_zip?.Dispose();
            m_zip = null;
        }
        lock (s_live)
            s_live.Remove(this);
    }

    private object? Decode(int index)
    {
        lock (m_lock)
        {
            if (m_decoded.TryGetValue(index, out var done))
                return done;
            if (m_zip == null)
                return null;
            var info = Objects[index];
            var loader = BundleLoaders.Find(info.Kind);
            if (loader == null)
            {
                EngineLog.Warn($"bundle '{Name}': no loader for the kind '{info.Kind}' of '{info.File}'");
                return null;
            }
            try
            {
                var bytes = ReadEntry(m_zip, m_archiveLength, info.Data);
                var obj = loader.Decode(new BundleObjectData(this, info, bytes));
                if (obj == null)
                {
                    EngineLog.Error($"bundle '{Name}' ({Path}): '{info.File}' could not be decoded as {info.Kind}");
                    return null;
                }
                m_decoded[index] = obj;
                s_names.AddOrUpdate(obj, info.Name);
                return obj;
            }
            catch (Exception e)
            {
                EngineLog.Error($"bundle '{Name}' ({Path}): '{info.File}' could not be decoded as {info.Kind}: {e.Message}");
                return null;
            }
        }
    }

    /// <summary>Reads one data entry's bytes (for loaders that need a sibling's raw data).</summary>
    public byte[]? ReadData(string entry)
    {
        lock (m_lock)
        {
            if (m_zip == null)
                return null;
            try
            {
                return ReadEntry(m_zip, m_archiveLength, entry);
            }
            catch (Exception e) when (e is InvalidDataException or IOException)
            {
                return null;
            }
        }
    }

    private static byte[] ReadEntry(ZipArchive zip, long archiveLength, string entryName)
    {
        var entry = zip.GetEntry(entryName) ?? throw new InvalidDataException($"the entry '{entryName}' is missing");
        return ZipEntryReader.ReadAll(entry, archiveLength);
    }

    public override string ToString() => $"{Name} ({Path})";

    // opening archives: from a file, from memory, asynchronously, from the download cache
    /// <summary>
    /// Reads a whole file for the loaders. The host replaces it to reach files inside the
    /// installed package; it returns null when the file is not there. May run on a worker thread.
    /// </summary>
    public static Func<string, byte[]?> FileReader { get; set; } = DefaultReadFile;

    private static byte[]? DefaultReadFile(string path) => File.Exists(path) ? File.ReadAllBytes(path) : null;

    /// <summary>Opens the bundle file now; null and the reason when it is missing or damaged.</summary>
    public static BundleArchive? LoadFromFile(string path, out string? error)
    {
        if (string.IsNullOrEmpty(path))
        {
            error = "no path was given";
            return null;
        }
        byte[]? bytes;
        try
        {
            bytes = FileReader(path);
        }
        catch (Exception e)
        {
            error = $"'{path}' could not be read: {e.Message}";
            return null;
        }
        if (bytes == null)
        {
            error = $"'{path}' does not exist";
            return null;
        }
        return LoadFromMemory(bytes, path, out error);
    }

    /// <summary>Opens a bundle held in memory; <paramref name="path"/> only names it in messages.</summary>
    public static BundleArchive? LoadFromMemory(byte[] bytes, string path, out string? error)
    {
        error = null;
        ZipArchive? zip = null;
        try
        {
            zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            if (zip.GetEntry(INDEX_ENTRY) == null)
                throw new InvalidDataException($"it has no index entry '{INDEX_ENTRY}'");
            var (name, objects) = ReadIndex(ReadEntry(zip, bytes.Length, INDEX_ENTRY));
            foreach (var o in objects)
                if (zip.GetEntry(o.Data) == null)
                    throw new InvalidDataException($"the object '{o.File}' names the missing entry '{o.Data}'");
            var archive = new BundleArchive(name, path, zip, bytes.Length, objects);
            lock (s_live)
                s_live.Add(archive);
            return archive;
        }
        catch (Exception e) when (e is InvalidDataException or JsonException or IOException or FormatException or InvalidOperationException or NotSupportedException or ArgumentException)
        {
            zip?.Dispose();
            error = $"'{path}' is not a readable bundle: {e.Message}";
            return null;
        }
    }

    private static (string name, BundleObjectInfo[] objects) ReadIndex(byte[] bytes)
    {
        using var doc = JsonText.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("its index is not a JSON object");
        if (!root.TryGetProperty("format", out var f) || f.GetInt32() != FORMAT)
            throw new InvalidDataException($"its index format is not {FORMAT}");
        var name = root.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "";
        if (!root.TryGetProperty("objects", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException("its index has no \"objects\" array");
        var objects = new List<BundleObjectInfo>();
        foreach (var o in list.EnumerateArray())
        {
            string Req(string key) => o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String
                ? v.GetString()!
                : throw new InvalidDataException($"index entry {objects.Count} has no \"{key}\"");
            JsonElement? meta = o.TryGetProperty("meta", out var m) ? m.Clone() : null;
            objects.Add(new BundleObjectInfo(Req("name"), Req("file"), Req("kind"), Req("data"), meta));
        }
        return (name, objects.ToArray());
    }

    /// <summary>Reads and checks the file on a worker thread; the request completes on the main thread.</summary>
    public static BundleCreateRequest LoadFromFileAsync(string path) =>
        new(Task.Run(() =>
        {
            var a = LoadFromFile(path, out var error);
            return (a, error);
        }));

    /// <summary>
    /// The bundle at an "http://", "https://" or "file://" address, from the download cache when it
    /// holds this <paramref name="version"/>, else downloaded, checked and stored there first.
    /// </summary>
    public static BundleCreateRequest LoadFromCacheOrDownload(string url, Hash128 version) =>
        new(BundleCache.LoadAsync(url, version));
}
