using System.Text;

namespace Vorn;

// reading, writing, copying, moving, deleting and clearing
public static partial class FileHelper
{
    /// <summary>The whole file (packaged paths through the package reader); an empty array on any failure.</summary>
    public static byte[] ReadFile(string? fileName)
    {
        if (string.IsNullOrEmpty(fileName))
            return [];
        if (IsAndroidStreamingAssets(fileName))
            return PackagedFileReader.ReadAllBytes(fileName) ?? [];
        try
        {
            return File.ReadAllBytes(fileName);
        }
        catch (Exception e) when (IsFileError(e))
        {
            return [];
        }
    }

    /// <summary>
    /// Makes the file hold exactly these bytes. The bytes go to a temporary file beside the target,
    /// which then replaces it, so a crash leaves either the old file or the new one, never a part.
    /// False on any failure (a missing folder, a packaged path).
    /// </summary>
    public static bool WriteFile(byte[] pReadByte, string fileName)
    {
        if (string.IsNullOrEmpty(fileName) || IsAndroidStreamingAssets(fileName))
            return false;
        string temp = fileName + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.None))
            {
                fs.Write(pReadByte ?? [], 0, pReadByte?.Length ?? 0);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, fileName, overwrite: true);
            return true;
        }
        catch (Exception e) when (IsFileError(e))
        {
            TryDelete(temp);
            return false;
        }
    }

    /// <summary>Writes the text as UTF-8 with a byte-order mark, replacing the file the same safe way.</summary>
    public static bool WriteToFile(string path, string content)
    {
        var preamble = Encoding.UTF8.GetPreamble();
        var body = Encoding.UTF8.GetBytes(content ?? "");
        var all = new byte[preamble.Length + body.Length];
        preamble.CopyTo(all, 0);
        body.CopyTo(all, preamble.Length);
        return WriteFile(all, path);
    }

    /// <summary>Copies a file, overwriting the target; a packaged source is read whole and written out.</summary>
    public static bool CopyFile(string sourceFile, string targetFileName)
    {
        if (IsAndroidStreamingAssets(sourceFile))
        {
            var data = PackagedFileReader.ReadAllBytes(sourceFile);
            if (data == null)
                return false;
            Log.InfoFormat("安卓包内文件释放 {0} {1} len:{2}", sourceFile, targetFileName, data.Length);
            return WriteFile(data, targetFileName);
        }
        try
        {
            File.Copy(sourceFile, targetFileName, overwrite: true);
            return true;
        }
        catch (Exception e) when (IsFileError(e))
        {
            Log.Error(string.Format("cannot copy {0} to {1}: {2}", sourceFile, targetFileName, e.Message));
            return false;
        }
    }

    /// <summary>Copies a folder tree, overwriting files that exist in the target.</summary>
    public static bool CopyDir(string sourceDirectory, string targetDirectory)
    {
        if (!Directory.Exists(sourceDirectory))
            return false;
        try
        {
            Directory.CreateDirectory(targetDirectory);
            foreach (var f in Directory.GetFiles(sourceDirectory))
                File.Copy(f, Path.Combine(targetDirectory, Path.GetFileName(f)), overwrite: true);
            bool ok = true;
            foreach (var d in Directory.GetDirectories(sourceDirectory))
                ok &= CopyDir(d, Path.Combine(targetDirectory, Path.GetFileName(d)));
            return ok;
        }
        catch (Exception e) when (IsFileError(e))
        {
            Log.Error(string.Format("cannot copy the folder {0} to {1}: {2}", sourceDirectory, targetDirectory, e.Message));
            return false;
        }
    }

    /// <summary>
    /// Moves the source over the destination; false when the source is missing (the destination is
    /// then left as it was) or the move fails.
    /// </summary>
    public static bool MoveFileSync(string rawPath, string destPath)
    {
        if (string.IsNullOrEmpty(rawPath) || !File.Exists(rawPath))
            return false;
        try
        {
            File.Move(rawPath, destPath, overwrite: true);
            return true;
        }
        catch (Exception e) when (IsFileError(e))
        {
            return false;
        }
    }

    public static bool DeleteFileSync(string path) => DelFile(path);

    public static bool DelFile(string file)
    {
        if (string.IsNullOrEmpty(file) || !File.Exists(file))
            return false;
        try
        {
            File.Delete(file);
            return true;
        }
        catch (Exception e) when (IsFileError(e))
        {
            return false;
        }
    }

    public static bool DelDir(string dir)
    {
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir))
            return false;
        try
        {
            Directory.Delete(dir, recursive: true);
            return true;
        }
        catch (Exception e) when (IsFileError(e))
        {
            return false;
        }
    }

    /// <summary>
    /// Empties a folder below the writable folder and keeps the folder itself. A name that is not an
    /// existing folder is taken relative to the writable folder. Anything that does not end up inside
    /// the writable folder (the package, another folder, a ".." escape) is refused with false.
    /// </summary>
    public static bool ClearDirectory(string path)
    {
        if (string.IsNullOrEmpty(path))
            return false;
        var writable = PathHelper.PersistentDataPath;
        if (!path.Contains(writable, StringComparison.Ordinal))
        {
            if (path.Contains(PathHelper.InstallPath, StringComparison.Ordinal))
                return false;
            if (!Directory.Exists(path))
                path = string.Format("{0}/{1}", writable, path);
        }
        if (!IsInside(path, writable))
        {
            Log.Error("ClearDirectory refused: " + path + " is not inside the writable folder " + writable);
            return false;
        }
        if (!Directory.Exists(path))
            return false;
        try
        {
            var dir = new DirectoryInfo(path);
            foreach (var sub in dir.GetDirectories())
                sub.Delete(recursive: true);
            foreach (var f in dir.GetFiles())
                f.Delete();
            return true;
        }
        catch (Exception e) when (IsFileError(e))
        {
            Log.Error(string.Format("cannot clear the folder {0}: {1}", path, e.Message));
            return false;
        }
    }

    /// <summary>True when the path, made absolute with every ".." applied, is the folder or lies below it.</summary>
    private static bool IsInside(string path, string folder)
    {
        if (string.IsNullOrEmpty(folder))
            return false;
        try
        {
            var full = Path.GetFullPath(path).Replace('\\', '/').TrimEnd('/');
            var root = Path.GetFullPath(folder).Replace('\\', '/').TrimEnd('/');
            var cmp = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
            return full.Equals(root, cmp) || full.StartsWith(root + "/", cmp);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path))
                File.Delete(path);
        }
        catch (Exception e) when (IsFileError(e))
        {
            // the leftover temporary file is harmless; the caller already gets false
        }
    }

    private static bool IsFileError(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException;
}
