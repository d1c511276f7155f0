/*
 * Hands one task's finish or progress over by storing the message in fields that Operate later
 * reads to call the matching task.
 */
namespace Vorn;

/// <summary>Carries an HTTP task's finish or progress to the main thread. One message per object.</summary>
public sealed class HttpRunLoopParam : RunloopObserver
{
    public const int HttpTaskFinish = 1;
    public const int HttpTaskProgress = 2;

    public int m_msgType;
    public HttpDataTask? m_dataTask;
    public HttpDownloadTask? m_downloadTask;
    public long m_curCount;
    public long m_totalCount;

    public override void Operate()
    {
        if (m_dataTask != null && m_msgType == HttpTaskFinish)
            m_dataTask.OnMainThreadFinish();
        else if (m_downloadTask != null)
        {
            // A download task treats every type other than progress as a finish, so set m_msgType
            // before Operate runs.
            if (m_msgType == HttpTaskProgress)
                m_downloadTask.OnMainThreadProgress(m_curCount, m_totalCount);
            else
                m_downloadTask.OnMainThreadFinish();
        }
    }

    /// <summary>
    /// With both task references cleared, Operate does nothing until one is set again.
    /// </summary>
    public override void Reset()
    {
        m_msgType = 0;
        m_dataTask = null;
        m_downloadTask = null;
        m_curCount = 0;
        m_totalCount = 0;
    }
}
