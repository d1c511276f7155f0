using System.Security.Cryptography;
using System.Text;

namespace Vorn.Engine;

/// <summary>
/// The download cache of bundles at "http://", "https://" and "file://" addresses, keyed by the
/// address and the bundle's version hash: <c>{Folder}/{address key}/{hash}.bundle</c>. A download
/// is checked as a bundle before it is stored (through a temporary file moved into place), so the
/// cache never holds a damaged copy; a cached copy that no longer reads is fetched again. A zero
/// hash is never cached.
/// </summary>
public static class BundleCache
{
    private static string? s_folder;

    /// <summary>Where cached bundles live; defaults to the user's cache folder.</summary>
    public static string Folder
    {
        get => s_folder ??= DefaultFolder();
        set => s_folder = value;
    }

    /// <summary>The client used for downloads; replace it to change time-outs or the handler.</summary>
    public static HttpClient Http { get; set; } = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
    {
        Timeout = TimeSpan.FromSeconds(60),
    };

    public static bool IsCachable(string url) =>
        url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) ||
        url.StartsWith("https://", StringComparison.OrdinalIgnoreCase) ||
        url.StartsWith("file://", StringComparison.OrdinalIgnoreCase);

    /// <summary>The cache file for an address and version.</summary>
    public static string CachePath(string url, Hash128 version)
    {
        var key = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(url)), 0, 12).ToLowerInvariant();
        return System.IO.Path.Combine(Folder, key, version + ".bundle");
    }

    /// <summary>True when the cache holds this version of the address.</summary>
    public static bool IsCached(string url, Hash128 version) => version.IsValid && File.Exists(CachePath(url, version));

    /// <summary>Deletes every cached bundle.</summary>
    public static bool ClearCache()
    {
        try
        {
            if (Directory.Exists(Folder))
                Directory.Delete(Folder, true);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
    }

    internal static async Task<(BundleArchive?, string?)> LoadAsync(string url, Hash128 version)
    {
        if (!IsCachable(url))
            return (null, $"'{url}' is not an http://, https:// or file:// address");
        string? cacheFile = version.IsValid ? CachePath(url, version) : null;
        if (cacheFile != null && File.Exists(cacheFile))
        {
            string? reason;
            BundleArchive? cached = null;
            try
            {
                cached = BundleArchive.LoadFromMemory(await File.ReadAllBytesAsync(cacheFile).ConfigureAwait(false), url, out reason);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                reason = e.Message;
            }
            if (cached != null)
                return (cached, null);
            // a cached copy that no longer reads is dropped, or every later load would fail on it
            EngineLog.Warn($"bundle cache: the copy of '{url}' is damaged and is fetched again: {reason}");
            if (!TryDelete(cacheFile))
                cacheFile = null;
        }

        byte[] bytes;
        try
        {
            bytes = await FetchAsync(url).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException or UnauthorizedAccessException or UriFormatException)
        {
            return (null, $"'{url}' could not be downloaded: {e.Message}");
        }
        var archive = BundleArchive.LoadFromMemory(bytes, url, out var error);
        if (archive == null)
            return (null, error);
        if (cacheFile != null)
            Store(cacheFile, bytes);
        return (archive, null);
    }

    private static async Task<byte[]> FetchAsync(string url)
    {
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
            return await File.ReadAllBytesAsync(new Uri(url).LocalPath).ConfigureAwait(false);
        using var response = await Http.GetAsync(url, HttpCompletionOption.ResponseContentRead).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException($"the server answered {(int)response.StatusCode} {response.ReasonPhrase}");
        return await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
    }

    private static void Store(string cacheFile, byte[] bytes)
    {
        var tmp = cacheFile + ".tmp" + Environment.CurrentManagedThreadId;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(cacheFile)!);
            File.WriteAllBytes(tmp, bytes);
            File.Move(tmp, cacheFile, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a cache that cannot be written only costs a download next time
            EngineLog.Warn($"bundle cache: '{cacheFile}' could not be written: {e.Message}");
            TryDelete(tmp);
        }
    }

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warn($"bundle cache: '{path}' could not be deleted: {e.Message}");
            return false;
        }
    }

    private static string DefaultFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        var root = !string.IsNullOrEmpty(xdg) ? xdg : System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        return System.IO.Path.Combine(root, "vorn", "bundles");
    }
}
