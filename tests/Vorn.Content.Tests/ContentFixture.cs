/*
 * Gives each test its own folder tree with content to build and a place for the output. Tests
 * chain Sample and File to write sources, then call Build or pass Options to the builder, and find
 * results through AssetsFile. Disposing it deletes the whole tree, so anything a test wants to
 * check must be read before that.
 */
namespace Vorn.Content.Tests;

/// <summary>A content folder and an output folder in the temporary folder, removed afterwards.</summary>
internal sealed class ContentFixture : IDisposable
{
    /// <summary>
    /// Used for both sample images. The installed package test expects it to load as 2 by 2 pixels.
    /// </summary>
    public static readonly byte[] PNG = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAIAAAACAQMAAABIeJ9nAAAAA1BMVEX/AAAZ4gk3AAAADElEQVQI12NgYGAAAAAEAAEnNCcKAAAAAElFTkSuQmCC");

    public ContentFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "vorn-content-" + Guid.NewGuid().ToString("N"));
        Content = Path.Combine(Root, "content");
        Out = Path.Combine(Root, "out");
        // Only the content folder is made here. The output folder is left to the build, so a test
        // can tell from its existence whether anything was written.
        Directory.CreateDirectory(Content);
    }

    public string Root { get; }
    public string Content { get; }
    public string Out { get; }

    public ContentFixture File(string rel, string text) => File(rel, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Creates missing parent folders and overwrites an existing file, which is how tests edit
    /// content between two builds.
    /// </summary>
    public ContentFixture File(string rel, byte[] bytes)
    {
        var p = Path.Combine(Content, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        System.IO.File.WriteAllBytes(p, bytes);
        return this;
    }

    /// <summary>A small valid content set: a sprite, a template using it, a scene, texts in two languages.</summary>
    public ContentFixture Sample()
    {
        File("bundles/ui/sprites/button.png", PNG);
        File("bundles/res_uicommon/btn_com_1009.png", PNG);
        File("bundles/ui/Hud.template", """{"name":"Hud","components":[{"type":"Assets"}],"children":[{"name":"icon"}]}""");
        File("bundles/scenes/Level1.scene", """[{"name":"root","children":[{"name":"a"}]}]""");
        File("bundles/text/Default/title.txt", "Title");
        File("bundles/text/Zh-cn/title.txt", "标题");
        File("fonts/Face.ttf", "not really a font");
        // Version 7 is the number expected later in meta.json.
        File("content.json", """{"version": 7, "bundles": {"ui": {"include": ["fonts/Face.ttf"]}}}""");
        return this;
    }

    /// <summary>
    /// Without a cipher the module bytes pass through unchanged.
    /// </summary>
    public ContentBuildOptions Options(string? outDir = null, bool force = false, string? hotfix = null, Func<byte[], byte[]>? cipher = null) => new()
    {
        ContentDir = Content,
        OutDir = outDir ?? Out,
        Force = force,
        HotfixModule = hotfix,
        ModuleCipher = cipher ?? (b => b),
    };

    public ContentBuildResult Build(string? outDir = null, bool force = false) => ContentBuilder.Build(Options(outDir, force));

    public string AssetsFile(string rel, string? outDir = null) => Path.Combine(outDir ?? Out, "assets", rel);

    public void Dispose()
    {
        // A file still held open must not turn a passing test into a failing one, so the folder
        // may stay behind.
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
