using System.Collections.Concurrent;
using System.Text;

namespace Vorn.Engine;

/// <summary>What a loader gets to decode one object: its index entry, its bytes and its archive.</summary>
public sealed class BundleObjectData
{
    internal BundleObjectData(BundleArchive archive, BundleObjectInfo info, byte[] bytes)
    {
        Archive = archive;
        Info = info;
        Bytes = bytes;
    }

    public BundleArchive Archive { get; }
    public BundleObjectInfo Info { get; }
    public byte[] Bytes { get; }
    public string Name => Info.Name;
    /// <summary>
    /// The bytes as UTF-8 text; bytes that are not UTF-8 are refused rather than quietly replaced,
    /// so a damaged scene or template is reported instead of loading with altered names.
    /// </summary>
    public string Text => System.Text.Unicode.Utf8.IsValid(Bytes)
        ? new UTF8Encoding(false).GetString(Bytes)
        : throw new InvalidDataException($"'{Info.File}' is not UTF-8 text");
}

/// <summary>
/// Decoders of bundle objects by kind. Each module of the engine adds its kinds with one line,
/// for example <c>BundleLoaders.Register&lt;Font&gt;("Font", d =&gt; Font.Load(d.Name, d.Bytes));</c>.
/// A decoder may run on a worker thread (asynchronous object loads); it returns null or throws
/// when the bytes are not what the kind needs, and the archive reports that with the object's name.
/// </summary>
public static class BundleLoaders
{
    public sealed record Loader(string Kind, Type Type, Func<BundleObjectData, object?> Decode);

    private static readonly ConcurrentDictionary<string, Loader> s_loaders = new(StringComparer.Ordinal);

    public const string TEXT_ASSET = "TextAsset";
    public const string TEXTURE = "Texture";
    public const string SCENE = "Scene";
    public const string MANIFEST = "BundleManifest";
    // kinds whose loaders their modules register
    public const string SPRITE = "Sprite";
    public const string TEMPLATE = "Template";
    public const string FONT = "Font";
    public const string AUDIO_CLIP = "AudioClip";
    public const string MODEL = Model.KIND;
    // a model file also answers for its first material and its first mesh, so templates can name them
    public const string MATERIAL = "Material";
    public const string MESH = "Mesh";
    public const string SHADER = "Shader";

    static BundleLoaders()
    {
        Register(TEXT_ASSET, d => new TextAsset(d.Name, d.Bytes));
        Register(TEXTURE, d => Texture.Decode(d.Bytes, d.Name, out var error) ?? throw new InvalidDataException(error));
        Register(SCENE, d => new SceneFile(d.Name, d.Text, d.Archive.Path + ":" + d.Info.File));
        Register(TEMPLATE, d => Template.Parse(d.Text, d.Name, d.Archive.Path + ":" + d.Info.File, AssetResolver));
        Register(SPRITE, SpriteOf);
        Register(FONT, d => Font.Load(d.Bytes, d.Name, out var error) ?? throw new InvalidDataException(error));
        Register(MANIFEST, d => BundleManifest.FromJson(d.Text, out var error) ?? throw new InvalidDataException(error));
        Register(AUDIO_CLIP, d => AudioClip.Load(d.Bytes, d.Name, out var error) ?? throw new InvalidDataException(error));
        Register(SHADER, d => Shader.Parse(d.Text, d.Name, out var error) ?? throw new InvalidDataException(error));
        Register(MODEL, d => Model.Load(d.Bytes, d.Name, out var error) ?? throw new InvalidDataException(error));
        Register(MATERIAL, d => ModelOf(d).Materials.FirstOrDefault() ?? throw new InvalidDataException($"model '{d.Name}' has no material"));
        Register(MESH, d => ModelOf(d).Meshes.FirstOrDefault() ?? throw new InvalidDataException($"model '{d.Name}' has no mesh"));
    }

    /// <summary>Finds the assets that templates and scenes from bundles name; the resource manager sets it.</summary>
    public static IAssetResolver? AssetResolver { get; set; }

    // the material and mesh share the model decoded from the same file
    private static Model ModelOf(BundleObjectData d) =>
        d.Archive.LoadAsset(d.Info.File, typeof(Model)) as Model
        ?? Model.Load(d.Bytes, d.Name, out var error) ?? throw new InvalidDataException(error);

    // a sprite shares the texture object decoded from the same file; meta: rect [x,y,w,h], pivot [x,y], border [l,b,r,t], ppu
    private static Sprite? SpriteOf(BundleObjectData d)
    {
        var texture = d.Archive.LoadAsset(d.Info.File, typeof(Texture)) as Texture
            ?? Texture.Decode(d.Bytes, d.Name, out var error) ?? throw new InvalidDataException(error);
        var rect = new RectF(0, 0, texture.Width, texture.Height);
        var pivot = new System.Numerics.Vector2(0.5f, 0.5f);
        var border = System.Numerics.Vector4.Zero;
        float ppu = 100f;
        if (d.Info.Meta is { } meta && meta.ValueKind == System.Text.Json.JsonValueKind.Object)
        {
            if (Floats(meta, "rect", 4) is { } r)
                rect = new RectF(r[0], r[1], r[2], r[3]);
            if (Floats(meta, "pivot", 2) is { } p)
                pivot = new System.Numerics.Vector2(p[0], p[1]);
            if (Floats(meta, "border", 4) is { } b)
                border = new System.Numerics.Vector4(b[0], b[1], b[2], b[3]);
            if (meta.TryGetProperty("ppu", out var u) && u.TryGetSingle(out var f))
                ppu = f;
        }
        return Sprite.Create(texture, rect, pivot, ppu, border, d.Name);
    }

    private static float[]? Floats(System.Text.Json.JsonElement o, string key, int count)
    {
        if (!o.TryGetProperty(key, out var a) || a.ValueKind != System.Text.Json.JsonValueKind.Array || a.GetArrayLength() != count)
            return null;
        return a.EnumerateArray().Select(x => x.GetSingle()).ToArray();
    }

    /// <summary>Adds or replaces the decoder of a kind.</summary>
    public static void Register<T>(string kind, Func<BundleObjectData, T?> decode) where T : class =>
        s_loaders[kind] = new Loader(kind, typeof(T), d => decode(d));

    public static Loader? Find(string kind) => s_loaders.TryGetValue(kind, out var l) ? l : null;

    /// <summary>The object type a kind decodes to, or null when no loader knows the kind.</summary>
    public static Type? TypeOf(string kind) => Find(kind)?.Type;

    public static IEnumerable<string> Kinds => s_loaders.Keys;
}
