using System.Net.Sockets;
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// Samples every <see cref="TimeGap"/> seconds whether the resource server answers (a TCP connect to
/// its host and port on a worker, bounded in time; no server configured counts as reachable) and
/// tells the listener when the status changes. A pause marks the network unreachable, so the
/// first sample after resuming reports the change.
/// </summary>
public class Reachability : SingletonComponentAutoCreateNoDestroy<Reachability>
{
    public const int NotReachable = 0;
    public const int ReachableViaCarrierDataNetwork = 1;
    public const int ReachableViaLocalAreaNetwork = 2;
    private const int PROBE_TIMEOUT_MS = 1500;

    public enum ReconnectStep { kWaiting = 0, kReconnecting = 1, kConnected = 2 }

    public static ReconnectStep reconnectStep = ReconnectStep.kConnected;

    private float m_timeGap = 2f;
    private float m_curTime;
    private int m_curNetStatus = ReachableViaLocalAreaNetwork;
    private volatile int m_probed = ReachableViaLocalAreaNetwork;
    private int m_probing;
    public Action<int, int>? networkChangeCallback;

    public float TimeGap => m_timeGap;

    /// <summary>The last status the probe saw (the probe itself runs on a worker).</summary>
    public int CurNetStatus => m_probed;

    public void Init(float gap)
    {
        m_timeGap = gap;
        m_curTime = 0;
        Probe();
        m_curNetStatus = m_probed;
    }

    public static string StatusName(int status) => status switch
    {
        NotReachable => "NotReachable",
        ReachableViaCarrierDataNetwork => "ReachableViaCarrierDataNetwork",
        _ => "ReachableViaLocalAreaNetwork",
    };

    protected override void FrameStep()
    {
        m_curTime += Time.DeltaTime;
        if (m_curTime < m_timeGap)
            return;
        m_curTime = 0;
        int now = m_probed;
        if (now != m_curNetStatus)
        {
            int old = m_curNetStatus;
            Log.WarnFormat("NetStatusChange! From {0} to {1}.", StatusName(old), StatusName(now));
            m_curNetStatus = now;
            networkChangeCallback?.Invoke(old, now);
        }
        Probe();
    }

    protected override void ApplicationPauseStep(bool pause)
    {
        if (pause)
            m_curNetStatus = NotReachable;
    }

    private void Probe()
    {
        var url = UpdateSettings.ServerUrl;
        if (string.IsNullOrEmpty(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Host.Length == 0)
        {
            m_probed = ReachableViaLocalAreaNetwork;
            return;
        }
        if (Interlocked.Exchange(ref m_probing, 1) == 1)
            return;
        _ = Task.Run(async () =>
        {
            try
            {
                using var client = new TcpClient(uri.HostNameType == UriHostNameType.IPv6 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork);
                using var cts = new CancellationTokenSource(PROBE_TIMEOUT_MS);
                await client.ConnectAsync(uri.DnsSafeHost, uri.Port, cts.Token).ConfigureAwait(false);
                m_probed = ReachableViaLocalAreaNetwork;
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException or IOException)
            {
                m_probed = NotReachable;
            }
            finally
            {
                Volatile.Write(ref m_probing, 0);
            }
        });
    }
}
