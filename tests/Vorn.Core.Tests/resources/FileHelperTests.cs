/*
 * Covers FileHelper's path splitting, whole-file writes, reads from the package archive, folder
 * work and hashing. Each test gets its own TempInstall, which supplies a writable folder and, once
 * Build has been awaited, a package whose entries are named through Jar. Most failures are
 * expected as false or an empty array, not as exceptions. Tests that read the log attach to the
 * static EngineLog.Listener and detach in a finally block.
 */
using System.Security.Cryptography;
using System.Text;
using Vorn.Engine;

namespace Vorn.Core.Tests;

public sealed class FileHelperTests : IDisposable
{
    private readonly TempInstall m_install = new();

    public void Dispose() => m_install.Dispose();

    [Theory]
    [InlineData("a/b/file.TXT", "txt", "a/b", "file.TXT")]
    [InlineData("dir.old/file", "old/file", "dir.old", "file")]
    [InlineData("noext", "", "", "noext")]
    [InlineData("trailing.", "", "", "trailing.")]
    [InlineData("/abs/x.tar.gz", "gz", "/abs", "x.tar.gz")]
    [InlineData("folder/", "", "folder", "")]
    [InlineData("", "", "", "")]
    public void SuffixAndPathParts(string path, string suffix, string folder, string name)
    {
        // The suffix is what follows the last dot of the whole path, in lower case, so
        // "dir.old/file" gives "old/file". A path with no dot, or with a final one, gives an empty
        // suffix.
        Assert.Equal(suffix, FileHelper.GetSuffix(path));
        // Folder and name split at the last slash; with no slash the folder is empty and the whole
        // path is the name.
        Assert.Equal(folder, FileHelper.GetFilePath(path));
        Assert.Equal(name, FileHelper.GetFileName(path));
    }

    [Theory]
    [InlineData("jar:file:///x/p.zip!/assets/a.txt", true)]
    [InlineData("/x/p.zip!/assets", false)]
    [InlineData("/data/assets/a.txt", false)]
    public void PackagedPathsAreRecognised(string path, bool packaged) =>
        Assert.Equal(packaged, FileHelper.IsAndroidStreamingAssets(path));

    [Fact]
    public void WriteFileReplacesWholeAndLeavesNoTemporaryFile()
    {
        // The old content is much longer than the new, so bytes left over from an overwrite in
        // place would show.
        var target = m_install.WritableFile("f.bin", new string('x', 5000));
        Assert.True(FileHelper.WriteFile([1, 2, 3], target));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(target));
        // GetFiles may return backslashes, so they are turned round before comparing; a temporary
        // file left behind would make the list longer.
        Assert.Equal([target], Directory.GetFiles(m_install.Writable).Select(p => p.Replace('\\', '/')));

        // A missing parent folder is not created, and a path inside the package cannot be written;
        // both give false.
        Assert.False(FileHelper.WriteFile([1], m_install.Writable + "/missing/f.bin"));
        Assert.False(FileHelper.WriteFile([1], m_install.Jar("f.bin")));

        // a target that cannot be replaced stays as it was, and no temporary file is left
        Directory.CreateDirectory(m_install.Writable + "/adir");
        Assert.False(FileHelper.WriteFile([1], m_install.Writable + "/adir"));
        Assert.True(Directory.Exists(m_install.Writable + "/adir"));
        // Only f.bin counts, since adir is a folder; a leftover from the failed write would be a
        // second file.
        Assert.Single(Directory.GetFiles(m_install.Writable));
    }

    [Fact]
    public void WriteToFileIsUtf8WithAByteOrderMark()
    {
        var target = m_install.Writable + "/t.txt";
        Assert.True(FileHelper.WriteToFile(target, "héllo"));
        // Three mark bytes come first, then six for the text, because é takes two bytes in UTF-8.
        Assert.Equal([0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("héllo")], File.ReadAllBytes(target));
    }

    [Fact]
    public async Task PackagedFilesAreReadAndCopiedOut()
    {
        m_install.Asset("sub/a.txt", "inside");
        // The archive must be built before any Jar path is read.
        await m_install.Build();
        Assert.True(FileHelper.IsFileExist(m_install.Jar("sub/a.txt")));
        Assert.True(FileHelper.IsFolderExits(m_install.Jar("sub")));
        // A folder in the package counts as a folder only, not as a file.
        Assert.False(FileHelper.IsFileExist(m_install.Jar("sub")));
        Assert.Equal("inside", Encoding.UTF8.GetString(FileHelper.ReadFile(m_install.Jar("sub/a.txt"))));
        // A missing file reads as an empty array, in the package and on disk alike, so callers
        // cannot tell it from an empty file by the result.
        Assert.Empty(FileHelper.ReadFile(m_install.Jar("nope.txt")));
        Assert.Empty(FileHelper.ReadFile(m_install.Writable + "/nope.txt"));

        var lines = new List<string>();
        void Hear(EngineLogLevel l, string s) => lines.Add(s);
        EngineLog.Listener += Hear;
        try
        {
            Assert.True(FileHelper.CopyFile(m_install.Jar("sub/a.txt"), m_install.Writable + "/a.txt"));
        }
        finally
        {
            // The listener is static, so it must come off even when the copy fails, or it would go
            // on collecting lines from other tests.
            EngineLog.Listener -= Hear;
        }
        Assert.Equal("inside", File.ReadAllText(m_install.Writable + "/a.txt"));
        // The copy logs the source path and the byte count: "inside" is 6 bytes.
        Assert.Contains(lines, l => l.Contains("安卓包内文件释放 " + m_install.Jar("sub/a.txt")) && l.TrimEnd().EndsWith("len:6"));
    }

    [Fact]
    public void MovingAMissingSourceKeepsTheDestination()
    {
        var dest = m_install.WritableFile("dest.txt", "old");
        // The old destination must not be removed before the source is known to exist, or a failed
        // move would lose both.
        Assert.False(FileHelper.MoveFileSync(m_install.Writable + "/none.txt", dest));
        Assert.Equal("old", File.ReadAllText(dest));

        var src = m_install.WritableFile("src.txt", "new");
        Assert.True(FileHelper.MoveFileSync(src, dest));
        Assert.Equal("new", File.ReadAllText(dest));
        Assert.False(File.Exists(src));
        Assert.True(FileHelper.DeleteFileSync(dest));
        // The first call removed the file, so the second finds nothing and returns false.
        Assert.False(FileHelper.DeleteFileSync(dest));
        Assert.False(FileHelper.DelDir(m_install.Writable + "/none"));
    }

    [Fact]
    public void FolderHelpers()
    {
        m_install.WritableFile("tree/a.txt", "12");
        m_install.WritableFile("tree/sub/b.txt", "345");
        m_install.WritableFile("tree/sub/c.bin", "6");
        var tree = m_install.Writable + "/tree";
        // Sizes add up through subfolders: 2 + 3 + 1 = 6.
        Assert.Equal(6, FileHelper.DirSize(tree));
        Assert.Equal(["sub"], FileHelper.GetFolders(tree));
        // The search goes into subfolders and finds a.txt and sub/b.txt; c.bin does not fit the
        // pattern.
        Assert.Equal(2, FileHelper.GetAllFileNames(tree, "*.txt").Count);
        // A missing folder gives an empty list, not an exception.
        Assert.Empty(FileHelper.GetAllFileNames(tree + "/none", "*"));
        Assert.True(FileHelper.CopyDir(tree, m_install.Writable + "/copy"));
        Assert.Equal("345", File.ReadAllText(m_install.Writable + "/copy/sub/b.txt"));
        Assert.True(FileHelper.CheckFolderInParent(m_install.Writable, "copy"));
        Assert.True(FileHelper.CreateNewFolder(m_install.Writable, "made"));
        Assert.True(Directory.Exists(m_install.Writable + "/made"));
        // False because the folder was made just above.
        Assert.False(FileHelper.CreateNewFolder(m_install.Writable + "/made"));
        Assert.True(FileHelper.DelDir(m_install.Writable + "/copy"));
    }

    [Fact]
    public void ClearDirectoryEmptiesFoldersBelowTheWritableFolderOnly()
    {
        // a relative name that is not an existing folder is taken below the writable folder
        m_install.WritableFile("cache/x.txt", "1");
        m_install.WritableFile("cache/deep/y.txt", "2");
        Assert.True(FileHelper.ClearDirectory("cache"));
        // The folder itself stays; its files and subfolders go.
        Assert.True(Directory.Exists(m_install.Writable + "/cache"));
        Assert.Empty(Directory.EnumerateFileSystemEntries(m_install.Writable + "/cache"));
        Assert.False(FileHelper.ClearDirectory("none"));

        // Holds a file that must survive each refused call below.
        var outside = m_install.Root + "/outside";
        Directory.CreateDirectory(outside);
        File.WriteAllText(outside + "/keep.txt", "keep");
        var lines = new List<string>();
        void Hear(EngineLogLevel l, string s) => lines.Add(s);
        EngineLog.Listener += Hear;
        try
        {
            // Four refusals: an absolute path outside, a relative and an absolute path that climb
            // out with "..", and the package.
            Assert.False(FileHelper.ClearDirectory(outside));
            Assert.False(FileHelper.ClearDirectory("../outside"));
            Assert.False(FileHelper.ClearDirectory(m_install.Writable + "/../outside"));
            Assert.False(FileHelper.ClearDirectory(m_install.Package));
        }
        finally
        {
            EngineLog.Listener -= Hear;
        }
        Assert.True(File.Exists(outside + "/keep.txt"));
        Assert.Contains(lines, l => l.Contains("ClearDirectory refused: " + outside));
    }

    [InteropFact("xxhsum")]
    public async Task XXHashPrintsWhatXxhsumPrints()
    {
        // Covers empty input, short inputs, exactly 1 MiB and 3 bytes more.
        var sizes = new[] { 0, 1, 17, 1 << 20, (1 << 20) + 3 };
        foreach (var size in sizes)
        {
            var path = m_install.Writable + $"/h{size}.bin";
            var data = RandomNumberGenerator.GetBytes(size);
            File.WriteAllBytes(path, data);
            var line = Encoding.ASCII.GetString(await Tools.Check("xxhsum", ["-H0", path]));
            // xxhsum prints the hash before the path, and -H0 selects the 32-bit XXH32.
            Assert.Equal(line.Split(' ')[0], FileHelper.XXHash(path));
            // The two overloads print the same number differently: a path gives eight hex digits,
            // a byte array gives decimal. No bytes give "02cc5d05" from a path and "46947589" from
            // an array, so the strings must not be compared with each other.
            Assert.Equal(Convert.ToUInt32(line.Split(' ')[0], 16).ToString(), FileHelper.XXHash(data));
        }
        // a file that cannot be read hashes as no bytes, like an empty read
        Assert.Equal("02cc5d05", FileHelper.XXHash(m_install.Writable + "/missing"));
    }

    [Fact]
    public async Task XXHashOfAPackagedFileEqualsThatOfItsBytes()
    {
        m_install.Asset("meta.json", "{\"v\":1}");
        await m_install.Build();
        var plain = m_install.WritableFile("meta.json", "{\"v\":1}");
        // Both calls use the path overload, so the same text must give the same hex string from
        // disk and from the package.
        Assert.Equal(FileHelper.XXHash(plain), FileHelper.XXHash(m_install.Jar("meta.json")));
    }
}
