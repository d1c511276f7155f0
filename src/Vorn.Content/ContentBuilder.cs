using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vorn.Engine;

namespace Vorn.Content;

// the core has JSON types of these names; the content build writes with the framework's nodes
using JsonArray = System.Text.Json.Nodes.JsonArray;
using JsonNode = System.Text.Json.Nodes.JsonNode;
using JsonObject = System.Text.Json.Nodes.JsonObject;
using JsonValue = System.Text.Json.Nodes.JsonValue;

/// <summary>
/// The content build: turns content/ (and the built script module) into the installed package.
/// It reads the layout, checks every template and scene, works out the bundles' dependencies
/// from their asset references, and writes into {OutDir}/assets/: the bundles, the platform
/// manifest bundle, "manifest.zu" with "Manifest.txt" and "buildInfo.json" under
/// AssetBundles/{Platform}/, "Settings/config.db" and the data tables (through their steps),
/// and "meta.json"; then packs assets/ into the package archive. Equal inputs give equal bytes;
/// an unchanged input set does nothing, and unchanged bundles are not rebuilt. Nothing is
/// written when a check fails. Aspects: this file (the run), .Bundles (bundles and manifests),
/// .Package (meta.json and the archive).
/// </summary>
public sealed partial class ContentBuilder
{
    public const string HOTFIX_NAME = "Hotfix";

    private readonly ContentBuildOptions m_options;
    /// <summary>
    /// PEM text set by LoadSigningKey, null when no key is configured. InputsDigest, WritePublicKey
    /// and Publish read it, so they must run after the load.
    /// </summary>
    private string? m_signingKey;

    public ContentBuilder(ContentBuildOptions options) => m_options = options;

    private string AssetsDir => Path.Combine(m_options.OutDir, "assets");
    /// <summary>
    /// Uses '/' and ends with one because WritePackage compares it as a plain prefix with the
    /// relative paths in the written list.
    /// </summary>
    private string BundleFolder => "AssetBundles/" + m_options.Platform + "/";

    public static ContentBuildResult Build(ContentBuildOptions options) => new ContentBuilder(options).Build();

    public ContentBuildResult Build()
    {
        var result = new ContentBuildResult();
        var errors = result.Errors;
        if (!Directory.Exists(m_options.ContentDir))
        {
            errors.Add($"{m_options.ContentDir}: the content folder does not exist");
            return result;
        }
        var layout = ContentLayout.Read(m_options.ContentDir, errors);
        AddHotfix(layout, errors);
        LoadSigningKey(errors);
        if (errors.Count > 0)
            return result;

        var stamp = BuildStamp.Read(m_options.OutDir);
        var inputs = InputsDigest();
        if (!m_options.Force && stamp.Inputs == inputs && stamp.Package.Length > 0 &&
            BuildStamp.FileDigest(m_options.Package) == stamp.Package &&
            stamp.Files.All(f => File.Exists(Path.Combine(AssetsDir, f))))
        {
            result.UpToDate = true;
            result.Files.AddRange(stamp.Files);
            stamp.Write(m_options.OutDir); // touched, so a build system sees it newer than its inputs
            if (m_options.PublishDir != null)
                Publish(m_options.PublishDir, stamp.Files, errors);
            return result;
        }

        if (stamp.Package.Length > 0 && stamp.Inputs == inputs && !m_options.Force)
            Progress($"the package {m_options.Package} is missing or damaged: making it again");
        // made by this build's own code, which the inputs digest already covers
        AddGenerated(layout, errors);
        if (errors.Count > 0)
            return result;
        Progress($"checking {layout.Assets.Count(a => a.Extension is SceneFile.EXTENSION or ".template")} template(s) and scene(s)");
        CheckTemplates(layout, errors);
        if (errors.Count == 0)
            AddLevelScenes(layout, errors);
        var deps = Dependencies(layout, errors);
        if (errors.Count > 0)
            return result;

        var written = new List<string>();
        var newStamp = new BuildStamp { Inputs = inputs };
        WriteBundles(layout, deps, stamp, newStamp, written, result);
        RunStep(m_options.SettingsBuilder, "settings", written, errors);
        RunStep(m_options.TableBuilder, "data tables", written, errors);
        WritePublicKey(written);
        if (errors.Count > 0)
            return result;

        written.Sort(StringComparer.Ordinal);
        foreach (var stale in stamp.Files.Except(written))
            File.Delete(Path.Combine(AssetsDir, stale));
        WriteMeta(layout.Version, written);
        written.Add(META_FILE);
        written.Sort(StringComparer.Ordinal);
        Progress($"packing {written.Count} file(s) into {m_options.Package}");
        newStamp.Package = WritePackage(written);
        newStamp.Files = written.Where(f => f != META_FILE).ToList();
        newStamp.Files.Add(META_FILE);
        newStamp.Write(m_options.OutDir);
        result.Files.AddRange(written);
        if (m_options.PublishDir != null)
            Publish(m_options.PublishDir, written, errors);
        return result;
    }

    /// <summary>
    /// Joins files made by code to the layout. The three caught exception kinds become build
    /// errors; others leave Build as exceptions.
    /// </summary>
    private void AddGenerated(ContentLayout layout, List<string> errors)
    {
        if (m_options.Generated == null)
            return;
        IReadOnlyList<(string Folder, string File, byte[] Bytes)> files;
        try
        {
            files = m_options.Generated();
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or InvalidDataException)
        {
            errors.Add($"generated content: {e.Message}");
            return;
        }
        foreach (var (folder, file, bytes) in files)
            layout.AddGenerated(folder, file, bytes, errors);
        // ContentLayout.Read checked names before these files and the module joined, so file name
        // and key clashes are looked for again, but only if every file was accepted.
        if (errors.Count == 0)
            layout.Recheck(errors);
    }

    private void LoadSigningKey(List<string> errors)
    {
        if (m_options.SigningKey == null)
            return;
        try
        {
            m_signingKey = LoadOrCreateSigningKey(m_options.SigningKey);
            // The result is dropped: the call only proves that the PEM text can be imported, so a
            // bad key is reported here and does not throw later in InputsDigest.
            PublicKeyPem(m_signingKey);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or System.Security.Cryptography.CryptographicException)
        {
            errors.Add($"{m_options.SigningKey}: the signing key cannot be used: {e.Message}");
        }
    }

    private void AddHotfix(ContentLayout layout, List<string> errors)
    {
        if (m_options.HotfixModule == null)
            return;
        if (!File.Exists(m_options.HotfixModule))
        {
            errors.Add($"{m_options.HotfixModule}: the script module does not exist");
            return;
        }
        byte[] bytes;
        try
        {
            bytes = m_options.ModuleCipher(File.ReadAllBytes(m_options.HotfixModule));
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            // a module the cipher step refuses, or one that cannot be read
            errors.Add($"{m_options.HotfixModule}: {e.Message}");
            return;
        }
        var folder = ContentLayout.PATCH_FOLDER;
        // The module replaces any asset with the key "patch@hotfix", whatever its extension or
        // language folder, because the key holds neither. The "patch" bundle itself needs no entry
        // here, as ContentLayout.Read registers the Patch folder even when it is absent.
        layout.Assets.RemoveAll(a => a.Key == $"{folder}@{HOTFIX_NAME}".ToLowerInvariant());
        layout.Assets.Add(new ContentAsset(m_options.HotfixModule, $"{ContentLayout.BUNDLES_DIR}{folder}/{HOTFIX_NAME}.bytes",
            folder.ToLowerInvariant(), folder, $"{folder}@{HOTFIX_NAME}".ToLowerInvariant(), null, bytes));
    }

    // every file of content/, the module, the platform and this build's own code
    private string InputsDigest()
    {
        var parts = new List<(string, byte[])>
        {
            ("platform", Encoding.UTF8.GetBytes(m_options.Platform)),
            ("builder", CodeVersion()),
        };
        // Ordinal order and '/' in relative paths keep the digest independent of the enumeration
        // order and of where the content folder lies. content.json is among these files, so a new
        // version number also causes a build.
        foreach (var f in Directory.GetFiles(m_options.ContentDir, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
            parts.Add((Path.GetRelativePath(m_options.ContentDir, f).Replace('\\', '/'), File.ReadAllBytes(f)));
        // The module's bytes are digested as they are on disk, before ModuleCipher.
        if (m_options.HotfixModule != null)
            parts.Add(("hotfix", File.ReadAllBytes(m_options.HotfixModule)));
        if (m_signingKey != null)
            parts.Add(("update-key", Encoding.ASCII.GetBytes(PublicKeyPem(m_signingKey))));
        return BuildStamp.Digest(parts);
    }

    /// <summary>
    /// A module version id identifies one compiled module, so a new id in any assembly holding
    /// these three types makes the old stamp out of date.
    /// </summary>
    private static byte[] CodeVersion() => Encoding.UTF8.GetBytes(string.Join(",",
        new[] { typeof(ContentBuilder), typeof(BundleArchive), typeof(Vorn.Assets) }.Select(t => t.Assembly.ManifestModule.ModuleVersionId)));

    private void CheckTemplates(ContentLayout layout, List<string> errors)
    {
        // Holds the refs of all bundles, the module and generated files included, so a template
        // may point outside its own bundle.
        var refs = new HashSet<string>(layout.Assets.Select(a => a.Ref), StringComparer.Ordinal);
        foreach (var a in layout.Assets)
        {
            bool scene = a.Extension == SceneFile.EXTENSION;
            if (!scene && a.Extension != ".template")
                continue;
            // decoding to text would quietly replace bytes that are not UTF-8, so the bytes are checked first
            if (!JsonText.IsReadable(a.Bytes))
            {
                errors.Add($"{a.AssetPath}: {UnreadableAt(a.Bytes)}");
                continue;
            }
            m_options.TemplateCheck.Check(a.AssetPath, Encoding.UTF8.GetString(a.Bytes), scene, refs.Contains, errors);
        }
    }

    /// <summary>The bundle folder of the scenes made from the level templates.</summary>
    public const string LEVEL_SCENES = "LevelScenes";

    // every level template (its root carries the level component) also becomes a scene of its
    // name, one root object, in the folder LevelScenes: the game opens levels as scenes behind its
    // loading screen, while tools and tests still place the template where they want it
    private static void AddLevelScenes(ContentLayout layout, List<string> errors)
    {
        foreach (var a in layout.Assets.Where(a => a.Extension == ".template").ToList())
        {
            using var doc = JsonDocument.Parse(a.Bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("components", out var comps) || comps.ValueKind != JsonValueKind.Array
                || !comps.EnumerateArray().Any(c => c.ValueKind == JsonValueKind.Object && c.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String && t.GetString() == LevelTemplateCheck.LEVEL_TYPE))
                continue;
            var scene = new JsonArray(JsonNode.Parse(a.Bytes, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }));
            layout.AddGenerated(LEVEL_SCENES, a.Stem + SceneFile.EXTENSION, JsonSerializer.SerializeToUtf8Bytes(scene, new JsonSerializerOptions { WriteIndented = true }), errors);
        }
        layout.Recheck(errors);
    }

    // where the first unreadable string of a template lies, as "path: what"
    private static string UnreadableAt(byte[] bytes)
    {
        try
        {
            JsonText.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }).Dispose();
        }
        catch (JsonException e) when (e.Path != null)
        {
            // Drops a path that the message already starts with: path "$.a" and message "$.a is
            // bad" give "$.a: is bad", not the path twice.
            return e.Path + ": " + (e.Message.StartsWith(e.Path + " ", StringComparison.Ordinal) ? e.Message[(e.Path.Length + 1)..] : e.Message);
        }
        catch (JsonException e)
        {
            return "bad JSON: " + e.Message;
        }
        // Reached when the parse succeeds although JsonText.IsReadable refused the bytes.
        return "$: holds text that is not valid UTF-8";
    }

    /// <summary>Bundle → the bundles its templates and scenes refer into; a cycle is refused.</summary>
    private static SortedDictionary<string, SortedSet<string>> Dependencies(ContentLayout layout, List<string> errors)
    {
        // Each Ref must be unique here, since ToDictionary throws on a repeated key.
        var byRef = layout.Assets.ToDictionary(a => a.Ref, a => a.Bundle, StringComparer.Ordinal);
        var deps = new SortedDictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        // Every bundle gets a set, even an empty one, so the lookups below and in FindCycle always
        // find their key.
        foreach (var b in layout.Bundles.Keys)
            deps[b] = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var a in layout.Assets.Where(a => a.Extension is SceneFile.EXTENSION or ".template"))
        {
            JsonNode? root;
            if (!JsonText.IsReadable(a.Bytes))
                continue; // the template check has reported it
            try
            {
                root = JsonNode.Parse(a.Bytes, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            }
            catch (JsonException)
            {
                continue; // the template check has reported it
            }
            // A reference within the same bundle is skipped, or the bundle would count as a circle
            // of its own. A template in "ui" that refers to an asset in "common" adds "common" to
            // the set of "ui".
            foreach (var r in AssetRefs(root))
                if (byRef.TryGetValue(r, out var other) && other != a.Bundle)
                    deps[a.Bundle].Add(other);
        }
        foreach (var b in deps.Keys)
        {
            var cycle = FindCycle(b, deps, new List<string>());
            if (cycle != null)
            {
                // Only the first circle is reported, as each other member would lead to the same
                // one again.
                errors.Add($"{ContentLayout.BUNDLES_DIR}{layout.Bundles[b]}: bundles depend on each other in a circle: {string.Join(" -> ", cycle)}");
                break;
            }
        }
        return deps;
    }

    /// <summary>
    /// Depth-first search in which path holds the chain from the starting bundle to the current
    /// one; null means no circle can be reached from b.
    /// </summary>
    private static List<string>? FindCycle(string b, SortedDictionary<string, SortedSet<string>> deps, List<string> path)
    {
        // With a -> b -> c -> b, path is [a, b, c] when b comes up again; skipping up to b and
        // appending it gives b -> c -> b, without the lead-in a.
        if (path.Contains(b))
            return path.SkipWhile(x => x != b).Append(b).ToList();
        path.Add(b);
        foreach (var d in deps[b])
        {
            var c = FindCycle(d, deps, path);
            if (c != null)
                return c;
        }
        // Leaving the chain on the way back lets two bundles share a dependency without it looking
        // like a circle.
        path.RemoveAt(path.Count - 1);
        return null;
    }

    /// <summary>
    /// Walks the tree lazily. A reference is an object whose sole property is "asset" with a string
    /// value: {"asset":"x"} yields x, while {"asset":"x","n":1} yields nothing itself, though its
    /// children are still searched. A null node yields nothing.
    /// </summary>
    internal static IEnumerable<string> AssetRefs(JsonNode? n)
    {
        switch (n)
        {
            case JsonObject o:
                if (o.Count == 1 && o["asset"] is JsonValue v && v.TryGetValue<string>(out var s))
                    yield return s;
                foreach (var (_, child) in o)
                    foreach (var r in AssetRefs(child))
                        yield return r;
                break;
            case JsonArray arr:
                foreach (var child in arr)
                    foreach (var r in AssetRefs(child))
                        yield return r;
                break;
        }
    }

    private void Progress(string line) => m_options.Progress?.Invoke(line);

    /// <summary>
    /// A step can fail by returning a message or by throwing one of the listed exceptions; both end
    /// as an error under the step's name. Build looks at the errors only after both steps, so one
    /// failing does not hide the other.
    /// </summary>
    private void RunStep(ContentStep? step, string what, List<string> written, List<string> errors)
    {
        if (step == null)
            return;
        Progress("step: " + what);
        try
        {
            var error = step(m_options.ContentDir, AssetsDir, written);
            if (error != null)
                errors.Add($"{what}: {error}");
        }
        catch (Exception e) when (e is DataBuildException or IOException or InvalidOperationException or UnauthorizedAccessException or FormatException)
        {
            errors.Add($"{what}: {e.Message}");
        }
    }
}
