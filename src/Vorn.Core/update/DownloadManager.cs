namespace Vorn;

/// <summary>Entry point of the resumable downloads. (Stand-in: the boot adds it; the download work fills it in.)</summary>
public class DownloadManager : SingletonComponentAutoCreateNoDestroy<DownloadManager>
{
}
