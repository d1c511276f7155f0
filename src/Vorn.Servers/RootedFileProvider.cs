using System.Runtime.InteropServices;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Microsoft.Extensions.Primitives;

namespace Vorn.Servers;

/// <summary>
/// The files of a content root, and only those: a name is served when it is a regular file whose
/// real path (every symbolic link on the way followed) lies inside the root's real path. A link
/// placed in the root can point anywhere on the machine; what it points at outside the root is
/// answered as missing, as are folders and special files. Nothing is listed or watched.
/// </summary>
internal sealed class RootedFileProvider : IFileProvider
{
    private readonly PhysicalFileProvider m_files;
    private readonly string m_realRoot;

    public RootedFileProvider(string root)
    {
        m_files = new PhysicalFileProvider(root);
        m_realRoot = RealPath(root) ?? Path.GetFullPath(root);
    }

    public IFileInfo GetFileInfo(string subpath)
    {
        var info = m_files.GetFileInfo(subpath);
        if (!info.Exists || info.IsDirectory || info.PhysicalPath is not { } path)
            return new NotFoundFileInfo(subpath);
        string? real = RealPath(path);
        if (real == null || !real.StartsWith(m_realRoot.TrimEnd('/') + "/", StringComparison.Ordinal))
            return new NotFoundFileInfo(subpath);
        var target = new FileInfo(real);
        // a regular file: not a folder, a device, a pipe or a socket (those are not content)
        if (!target.Exists || !IsRegularFile(real))
            return new NotFoundFileInfo(subpath);
        // served from the resolved file, so what is sent and its length are the same file's
        return new PhysicalFileInfo(target);
    }

    public IDirectoryContents GetDirectoryContents(string subpath) => NotFoundDirectoryContents.Singleton;

    public IChangeToken Watch(string filter) => NullChangeToken.Singleton;

    /// <summary>The path with every link resolved and no "." or ".." left, or null when it does not resolve.</summary>
    internal static string? RealPath(string path)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD())
            return Path.GetFullPath(path);
        nint resolved = realpath(path, 0);
        if (resolved == 0)
            return null;
        try
        {
            return Marshal.PtrToStringUTF8(resolved);
        }
        finally
        {
            free(resolved);
        }
    }

    // the file type from stat(2): devices, pipes and sockets are no content (and a pipe would block a read)
    private static bool IsRegularFile(string path)
    {
        if (!OperatingSystem.IsLinux())
            return true;
        // where st_mode lies in struct stat: after dev, ino and nlink on x64, after dev and ino elsewhere
        int modeAt = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? 24 : 16;
        var buffer = new byte[256];
        if (stat(path, buffer) != 0)
            return false;
        uint mode = BitConverter.ToUInt32(buffer, modeAt);
        return (mode & S_IFMT) == S_IFREG;
    }

    private const uint S_IFMT = 0xF000, S_IFREG = 0x8000;

    [DllImport("libc", SetLastError = true)]
    private static extern int stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buffer);

    [DllImport("libc", SetLastError = true)]
    private static extern nint realpath([MarshalAs(UnmanagedType.LPUTF8Str)] string path, nint resolved);

    [DllImport("libc")]
    private static extern void free(nint pointer);
}
