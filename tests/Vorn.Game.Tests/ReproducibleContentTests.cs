/*
 * Builds the content package twice, from copies of content/ at two paths of different depth, and
 * compares the two archives byte for byte. The built script module is first searched for the
 * checkout's path, since a path inside it would make packages differ between machines.
 */
using Vorn.Content;

namespace Vorn.Game.Tests;

/// <summary>The same sources give the same package wherever they are checked out.</summary>
public sealed class ReproducibleContentTests
{
    /// <summary>
    /// File.Copy is used without overwriting, so the target tree must not already hold any of these
    /// files.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    [Fact]
    public void TwoCopiesAtDifferentPathsGiveAByteIdenticalPackage()
    {
        using var tmp = new TempDir();
        string module = Path.Combine(AppContext.BaseDirectory, "hotfix", HotfixModuleStep.MODULE_FILE);
        // the built module names no folder of this checkout (its symbols' path is mapped)
        var text = System.Text.Encoding.Latin1.GetString(File.ReadAllBytes(module));
        // Latin-1 turns each byte into one character, so the binary can be searched as text with
        // nothing lost to decoding.
        Assert.DoesNotContain(ScriptPackage.RepoRoot(), text);

        var packages = new List<byte[]>();
        foreach (var clone in new[] { tmp["a"], tmp["somewhere/much/deeper"] })
        {
            CopyTree(Path.Combine(ScriptPackage.RepoRoot(), "content"), Path.Combine(clone, "content"));
            File.Copy(module, Path.Combine(clone, HotfixModuleStep.MODULE_FILE));
            var r = ContentBuilder.Build(ContentPipeline.Options(Path.Combine(clone, "content"), Path.Combine(clone, "out"),
                Path.Combine(clone, "package.zip"), Path.Combine(clone, HotfixModuleStep.MODULE_FILE)));
            Assert.True(r.Success, r.ToString());
            packages.Add(File.ReadAllBytes(Path.Combine(clone, "package.zip")));
        }
        // xUnit compares the arrays by content, so one differing byte, or a different length,
        // fails.
        Assert.Equal(packages[0], packages[1]);
    }
}
