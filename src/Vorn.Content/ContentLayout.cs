using System.Text.Json;
using Vorn.Engine;

namespace Vorn.Content;

/// <summary>
/// Reads the layout of content/ (documented in content/README.md): every folder under
/// content/bundles/ is a bundle folder; its files become assets of the bundle named after the
/// folder in lower case, except those under a language folder right below it (Default, Zh-cn,
/// En-us, Ar, Jp, Zh-tw): "Default" stays in the bundle, any other language goes to the bundle
/// "{bundle}_{language}". content/content.json gives the package version and files that a bundle
/// includes from elsewhere in content/.
/// </summary>
internal sealed class ContentLayout
{
    public const string BUNDLES_DIR = "bundles/";
    public const string PATCH_FOLDER = "Patch";
    public const string CONFIG_FILE = "content.json";
    public const string DEFAULT_LANG = "Default";

    public static readonly string[] LANGS = Enum.GetNames<EnumI18nType>()
        .Select(n => n[1..].Replace('_', '-')).ToArray();

    public int Version { get; private set; } = 1;
    public List<ContentAsset> Assets { get; } = new();
    /// <summary>Bundle name → key folder, for every bundle (empty ones included).</summary>
    public SortedDictionary<string, string> Bundles { get; } = new(StringComparer.Ordinal);

    public static ContentLayout Read(string contentDir, List<string> errors)
    {
        var layout = new ContentLayout();
        var includes = layout.ReadConfig(contentDir, errors);
        var bundlesDir = Path.Combine(contentDir, "bundles");
        var folders = Directory.Exists(bundlesDir)
            ? Directory.GetDirectories(bundlesDir).Select(Path.GetFileName).Where(n => !n!.StartsWith('.')).Select(n => n!).ToList()
            : new List<string>();
        if (!folders.Contains(PATCH_FOLDER))
            folders.Add(PATCH_FOLDER); // the script module's home exists even before it has a file
        folders.Sort(StringComparer.Ordinal);

        foreach (var folder in folders)
        {
            if (!IsGoodName(folder))
            {
                errors.Add($"{BUNDLES_DIR}{folder}: a bundle folder name takes letters, digits, '_' and '-' only");
                continue;
            }
            var bundle = folder.ToLowerInvariant();
            if (layout.Bundles.TryGetValue(bundle, out var other))
            {
                errors.Add($"{BUNDLES_DIR}{folder}: the bundle folders '{other}' and '{folder}' differ only in case");
                continue;
            }
            layout.Bundles[bundle] = folder;
            var dir = Path.Combine(bundlesDir, folder);
            var files = Directory.Exists(dir) ? Directory.GetFiles(dir, "*", SearchOption.AllDirectories) : Array.Empty<string>();
            foreach (var file in files.OrderBy(f => f, StringComparer.Ordinal))
            {
                var rel = Path.GetRelativePath(dir, file).Replace('\\', '/');
                if (rel.Split('/').Any(s => s.StartsWith('.')))
                    continue;
                layout.AddAsset(file, folder, rel, errors);
            }
            if (includes.TryGetValue(folder, out var extra))
                foreach (var inc in extra)
                {
                    var src = Path.Combine(contentDir, inc);
                    if (!File.Exists(src))
                        errors.Add($"{CONFIG_FILE}: bundle '{folder}' includes '{inc}', which does not exist");
                    else
                        layout.AddAsset(src, folder, inc.Replace('\\', '/'), errors);
                }
        }
        foreach (var lang in layout.Assets.Where(a => a.Lang != null && a.Lang != DEFAULT_LANG).Select(a => a.Bundle).Distinct())
            layout.Bundles[lang] = layout.Assets.First(a => a.Bundle == lang).Folder;
        layout.CheckNames(errors);
        return layout;
    }

    private Dictionary<string, List<string>> ReadConfig(string contentDir, List<string> errors)
    {
        var result = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        var file = Path.Combine(contentDir, CONFIG_FILE);
        if (!File.Exists(file))
            return result;
        try
        {
            using var doc = JsonText.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.TryGetProperty("version", out var v))
                Version = v.GetInt32();
            if (root.TryGetProperty("bundles", out var b))
                foreach (var p in b.EnumerateObject())
                    result[p.Name] = p.Value.TryGetProperty("include", out var inc)
                        ? inc.EnumerateArray().Select(x => x.GetString() ?? "").ToList()
                        : new List<string>();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            errors.Add($"{CONFIG_FILE}: {e.Message}");
        }
        return result;
    }

    /// <summary>Joins a file made by code to a bundle folder, as if it were content/bundles/{folder}/{file}.</summary>
    public void AddGenerated(string folder, string file, byte[] bytes, List<string> errors)
    {
        if (!IsGoodName(folder))
        {
            errors.Add($"{BUNDLES_DIR}{folder}: a generated file's bundle folder name takes letters, digits, '_' and '-' only");
            return;
        }
        var bundle = folder.ToLowerInvariant();
        if (Bundles.TryGetValue(bundle, out var other) && other != folder)
        {
            errors.Add($"{BUNDLES_DIR}{folder}: the bundle folders '{other}' and '{folder}' differ only in case");
            return;
        }
        Bundles[bundle] = folder;
        var assetPath = BUNDLES_DIR + folder + "/" + file;
        if (Assets.Any(a => a.AssetPath == assetPath))
        {
            errors.Add($"{assetPath}: made by the build, and also a file in content/");
            return;
        }
        var key = $"{folder}@{Path.GetFileNameWithoutExtension(file)}".ToLowerInvariant();
        Assets.Add(new ContentAsset("(generated) " + assetPath, assetPath, bundle, folder, key, null, bytes));
    }

    /// <summary>Checks the names again once generated files have joined.</summary>
    public void Recheck(List<string> errors) => CheckNames(errors);

    private void AddAsset(string source, string folder, string rel, List<string> errors)
    {
        var assetPath = BUNDLES_DIR + folder + "/" + rel;
        if (assetPath.Contains(':'))
        {
            errors.Add($"{assetPath}: an asset path cannot hold ':'");
            return;
        }
        var first = rel.Split('/')[0];
        string? lang = rel.Contains('/') ? LANGS.FirstOrDefault(l => l == first) : null;
        var bundle = folder.ToLowerInvariant();
        if (lang != null && lang != DEFAULT_LANG)
            bundle += "_" + lang.ToLowerInvariant();
        var key = $"{folder}@{Path.GetFileNameWithoutExtension(rel)}".ToLowerInvariant();
        Assets.Add(new ContentAsset(source, assetPath, bundle, folder, key, lang, File.ReadAllBytes(source)));
    }

    // two objects of one bundle cannot share a file name (objects are found by it), nor two assets
    // a key unless they are the variants of different languages
    private void CheckNames(List<string> errors)
    {
        foreach (var g in Assets.GroupBy(a => (a.Bundle, a.FileName.ToLowerInvariant())).Where(g => g.Count() > 1))
            errors.Add($"{g.First().AssetPath}: bundle '{g.Key.Bundle}' already holds a file of this name ({string.Join(", ", g.Skip(1).Select(a => a.AssetPath))})");
        foreach (var g in Assets.GroupBy(a => a.Key))
            foreach (var clash in g.GroupBy(a => a.Lang ?? DEFAULT_LANG).Where(x => x.Count() > 1))
                errors.Add($"{clash.First().AssetPath}: the key '{g.Key}' is also used by {string.Join(", ", clash.Skip(1).Select(a => a.AssetPath))}");
    }

    private static bool IsGoodName(string n) => n.Length > 0 && n.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');

    /// <summary>The kinds of object a file becomes (a picture is a texture and a sprite).</summary>
    public static string[] KindsOf(string extension) => extension switch
    {
        ".png" or ".jpg" or ".jpeg" or ".bmp" or ".tga" => [BundleLoaders.TEXTURE, BundleLoaders.SPRITE],
        SceneFile.EXTENSION => [BundleLoaders.SCENE],
        ".template" => [BundleLoaders.TEMPLATE],
        ".ttf" or ".otf" => [BundleLoaders.FONT],
        ".wav" or ".ogg" or ".mp3" => [BundleLoaders.AUDIO_CLIP],
        Model.EXTENSION => [BundleLoaders.MODEL, BundleLoaders.MATERIAL, BundleLoaders.MESH],
        Shader.EXTENSION => [BundleLoaders.SHADER],
        _ => [BundleLoaders.TEXT_ASSET],
    };
}
