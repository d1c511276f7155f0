namespace Vorn;

/// <summary>
/// Small files the game keeps for the player in the writable data folder (the wallet, progress,
/// preferences). A write goes to a temporary file beside the target, is flushed to the disk and
/// then moved over the target, so a crash leaves the old file or the new one, never half of one.
/// A file that cannot be understood is moved aside under a name of its own, kept for a person to
/// look at, and the game starts afresh.
/// </summary>
public static class SaveFile
{
    /// <summary>Save files are tiny; anything larger is not one of ours.</summary>
    public const int MAX_SIZE = 1024 * 1024;
    public const string TEMP_SUFFIX = ".tmp";
    public const string DAMAGED_MARK = ".damaged-";

    /// <summary>The file's bytes; null when there is none. A file that cannot be read or is too large gives null and <paramref name="error"/>.</summary>
    public static byte[]? Read(string path, out string? error)
    {
        error = null;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
                return null;
            if (info.Length > MAX_SIZE)
            {
                error = $"{path} is {info.Length} bytes, more than a save file can be ({MAX_SIZE})";
                return null;
            }
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"{path} could not be read: {e.Message}";
            return null;
        }
    }

    /// <summary>Replaces the file with <paramref name="bytes"/> as one step; false (logged) when that fails, the old file untouched.</summary>
    public static bool Write(string path, byte[] bytes)
    {
        string temp = path + TEMP_SUFFIX;
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"{path} could not be saved: {e.Message}");
            try
            {
                File.Delete(temp);
            }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException)
            {
                // the failure is reported; a leftover temporary file is overwritten next time
            }
            return false;
        }
    }

    /// <summary>
    /// Moves a damaged file aside as "name.damaged-N.ext" (the first N not taken) and returns that
    /// path; null when it could not be moved, in which case it is left where it is.
    /// </summary>
    public static string? SetAside(string path)
    {
        string dir = Path.GetDirectoryName(path) ?? "";
        string name = Path.GetFileNameWithoutExtension(path);
        string ext = Path.GetExtension(path);
        for (int n = 1; n < 1000; n++)
        {
            string aside = Path.Combine(dir, $"{name}{DAMAGED_MARK}{n}{ext}");
            if (File.Exists(aside))
                continue;
            try
            {
                File.Move(path, aside);
                return aside;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (File.Exists(aside))
                    continue;
                Log.Warn($"{path} could not be moved aside: {e.Message}");
                return null;
            }
        }
        return null;
    }
}
