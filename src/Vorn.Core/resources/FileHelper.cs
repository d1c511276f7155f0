namespace Vorn;

/// <summary>
/// File utilities shared by the resource, update and data code. All paths are full paths; a path
/// containing "!/assets/" lies inside the installed package and goes to <see cref="PackagedFileReader"/>,
/// every other path to the file system. Plain blocking calls on the caller's thread; failures are
/// returned as false or an empty result. This file: path text, existence and folders; reading and
/// writing are in FileHelper.Io.cs, the digest and the module cipher in FileHelper.Hash.cs.
/// </summary>
public static partial class FileHelper
{
    public static bool IsAndroidStreamingAssets(string? path) =>
        path != null && path.Contains(PathHelper.APKPATH, StringComparison.Ordinal);

    /// <summary>The text after the last "." of the whole string, lower-cased; "" without a dot.</summary>
    public static string GetSuffix(string? filename)
    {
        if (string.IsNullOrEmpty(filename))
            return "";
        int i = filename.LastIndexOf('.');
        return i < 0 ? "" : filename[(i + 1)..].ToLowerInvariant();
    }

    /// <summary>The text before the last "/"; "" when there is none.</summary>
    public static string GetFilePath(string? fileFullPath)
    {
        if (string.IsNullOrEmpty(fileFullPath))
            return "";
        int i = fileFullPath.LastIndexOf('/');
        return i < 0 ? "" : fileFullPath[..i];
    }

    /// <summary>The text after the last "/"; the whole text when there is none.</summary>
    public static string GetFileName(string? fileFullPath)
    {
        if (string.IsNullOrEmpty(fileFullPath))
            return "";
        int i = fileFullPath.LastIndexOf('/');
        return i < 0 ? fileFullPath : fileFullPath[(i + 1)..];
    }

    public static bool IsFileExist(string? fullDir)
    {
        if (string.IsNullOrEmpty(fullDir))
            return false;
        return IsAndroidStreamingAssets(fullDir) ? PackagedFileReader.FileExists(fullDir) : File.Exists(fullDir);
    }

    public static bool IsFolderExits(string? path)
    {
        if (string.IsNullOrEmpty(path))
            return false;
        return IsAndroidStreamingAssets(path) ? PackagedFileReader.FolderExists(path) : Directory.Exists(path);
    }

    /// <summary>Creates the folder with its parents; false when it already existed or cannot be made.</summary>
    public static bool CreateNewFolder(string path)
    {
        if (string.IsNullOrEmpty(path) || Directory.Exists(path))
            return false;
        try
        {
            Directory.CreateDirectory(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error(string.Format("cannot create the folder {0}: {1}", path, e.Message));
            return false;
        }
    }

    /// <summary>The same for parent + "/" + name.</summary>
    public static bool CreateNewFolder(string parentsPath, string newFolderName) =>
        CreateNewFolder(string.Format("{0}/{1}", parentsPath, newFolderName));

    public static bool CheckFolderInParent(string parentPath, string folderName) =>
        IsFolderExits(string.Format("{0}/{1}", parentPath, folderName));

    /// <summary>Every file matching the pattern in the folder and all its subfolders; empty when the folder is missing.</summary>
    public static List<string> GetAllFileNames(string path, string searchPattern)
    {
        if (string.IsNullOrEmpty(path) || !Directory.Exists(path))
            return new List<string>();
        try
        {
            return Directory.GetFiles(path, searchPattern, SearchOption.AllDirectories).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(string.Format("cannot list the files of {0}: {1}", path, e.Message));
            return new List<string>();
        }
    }

    /// <summary>The names of the folder's direct subfolders.</summary>
    public static List<string> GetFolders(string path)
    {
        if (string.IsNullOrEmpty(path) || !Directory.Exists(path))
            return new List<string>();
        return new DirectoryInfo(path).GetDirectories().Select(d => d.Name).ToList();
    }

    /// <summary>The total length in bytes of every file below the folder.</summary>
    public static long DirSize(string d) => Directory.Exists(d) ? DirSize(new DirectoryInfo(d)) : 0;

    public static long DirSize(DirectoryInfo d)
    {
        long size = 0;
        foreach (var f in d.GetFiles())
            size += f.Length;
        foreach (var sub in d.GetDirectories())
            size += DirSize(sub);
        return size;
    }
}
