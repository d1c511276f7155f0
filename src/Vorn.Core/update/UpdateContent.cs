/*
 * Holds the data of one update check: the manifest's URL, its version and the files to fetch. An
 * UpdateCheckData starts with an empty list, which callers fill through GetUpdateContentList,
 * typically with entries that UpdateContent.GetResult builds from manifest differences. The
 * manifest values of an entry stay fixed after that, while its paths and progress are set later
 * through setters and read back as last set.
 */
using System.Globalization;

namespace Vorn;

public enum EnumUpdateStep
{
    kCheckStep = 0,
    kDownloadMeta = 1,
    kGetDiff = 2,
    kDownloadStep = 3,
    kUnzipStep = 4,
}

/// <summary>One file to update, from a manifest difference.</summary>
public sealed class UpdateContent
{
    private string m_url = "";
    private int m_state;
    private bool m_isZip;
    private long m_fileSize;
    private string m_hash = "";
    private string m_sha256 = "";
    private string m_fullFilePath = "";
    private string m_downloadDir = "";
    private float m_downloadProgress;
    /// <summary>
    /// Filled on the first FileName call; it cannot go stale, because m_url does not change once
    /// GetResult has returned.
    /// </summary>
    private string? m_fileName;

    /// <summary>Copies a difference; a size that is not a decimal count is refused.</summary>
    public static UpdateContent GetResult(MetaInfo.MetaDiff diff)
    {
        // NumberStyles.None admits digits alone, so "-1", " 12" and "1,000" throw, as does a
        // number too large for a long.
        if (!long.TryParse(diff.size, NumberStyles.None, CultureInfo.InvariantCulture, out long size))
            throw new FormatException($"files.{diff.url}: the size '{diff.size}' is not a whole number of bytes");
        return new UpdateContent { m_url = diff.url, m_state = diff.state, m_isZip = diff.isZip, m_fileSize = size, m_hash = diff.hash, m_sha256 = diff.sha256 };
    }

    public string Url() => m_url;
    /// <summary>
    /// "ui/icons/a.png" gives "ui/icons", without the final slash; a URL with no slash gives "".
    /// </summary>
    public string Dir() => m_url.LastIndexOf('/') is var i and >= 0 ? m_url[..i] : "";
    public string FileName() => m_fileName ??= m_url.LastIndexOf('/') is var i and >= 0 ? m_url[i..] : "";
    public long FileSize() => m_fileSize;
    public string Hash() => m_hash;
    /// <summary>The file's SHA-256 from the signed manifest (lower-case hex).</summary>
    public string Sha256() => m_sha256;
    public string FullFilePath() => m_fullFilePath;
    public void SetFullFilePath(string path) => m_fullFilePath = path ?? "";
    public int State() => m_state;
    public bool IsZip() => m_isZip;
    public void SetDownloadDir(string downDir) => m_downloadDir = downDir ?? "";
    public string GetDownloadDir() => m_downloadDir;
    public void SetProgress(float progress) => m_downloadProgress = progress;
    public float DownloadProgress() => m_downloadProgress;
}

/// <summary>One check against the server's manifest at a URL; files come from the URL's folder.</summary>
public sealed class UpdateCheckData
{
    private readonly string m_updateUrl;
    private readonly string m_metaBasePath;
    private readonly List<UpdateContent> m_updateContentList = new();
    private int m_version;

    public UpdateCheckData(string url)
    {
        m_updateUrl = url ?? "";
        // Keeps the final slash, so a relative file URL can be appended directly:
        // "res/v2/meta.json" gives "res/v2/". With no slash, LastIndexOf's -1 becomes 0 and the
        // base is empty.
        m_metaBasePath = m_updateUrl[..(m_updateUrl.LastIndexOf('/') + 1)];
    }

    public int Version { get => m_version; set => m_version = value; }
    public string GetUpdateUrl() => m_updateUrl;
    public string GetMetaBasePath() => m_metaBasePath;
    /// <summary>
    /// Hands out the live list, not a copy: what a caller adds or removes changes the results of
    /// GetUpdateContentByIndex and IsLast.
    /// </summary>
    public List<UpdateContent> GetUpdateContentList() => m_updateContentList;
    public UpdateContent? GetUpdateContentByIndex(int index) => index >= 0 && index < m_updateContentList.Count ? m_updateContentList[index] : null;
    /// <summary>
    /// Of three entries, index 2 is last and 1 is not. An index past the end also counts as last,
    /// and so does 0 on an empty list, where the limit is -1.
    /// </summary>
    public bool IsLast(int index) => index >= m_updateContentList.Count - 1;
}

/// <summary>Payload of "metaDownloadFinish" and "updateFailed".</summary>
public sealed class UpdateDataEntity
{
    public string data = "";
    public Error? error;
}
