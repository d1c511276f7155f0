namespace Vorn;

/// <summary>Entry point of the resumable downloads; the boot adds it.</summary>
public class DownloadManager : SingletonComponentAutoCreateNoDestroy<DownloadManager>
{
    protected override void Init() => Runloop.Instance();

    /// <summary>Downloads <paramref name="url"/> to <paramref name="localSavePath"/>, resuming a partial file left there.</summary>
    public HttpDownloadTask StartDownLoad(string url, string localSavePath, HttpDownloadTask.OnTaskFinishCallback? finishCallback,
        HttpDownloadTask.OnTaskProgressCallback? progressCallback, string? expectedHash = null, int timeoutSeconds = HttpRequest.DEFAULT_TIMEOUT,
        long expectedSize = -1, string? expectedSha256 = null)
    {
        var task = new HttpDownloadTask
        {
            SavePath = localSavePath,
            OnTaskFinish = finishCallback,
            OnTaskProgress = progressCallback,
            ExpectedHash = expectedHash,
            ExpectedSize = expectedSize,
            ExpectedSha256 = expectedSha256,
        };
        task.Start(new HttpRequest(url) { Timeout = timeoutSeconds });
        return task;
    }
}
