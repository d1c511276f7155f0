namespace Vorn;

/// <summary>Carries an unpacker's progress or finish to the main thread. One message per object.</summary>
public sealed class UnzipEvent : RunloopObserver
{
    public const int UnzipProgress = 1;
    public const int UnzipFinish = 2;

    public Unzip? m_unzip;
    public Error? m_error;
    public int m_curCount;
    public int m_totalCount;
    public int m_eventType;

    public override void Operate() => m_unzip?.Deliver(this);

    public override void Reset()
    {
        m_unzip = null;
        m_error = null;
        m_curCount = m_totalCount = m_eventType = 0;
    }
}
