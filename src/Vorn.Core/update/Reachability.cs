namespace Vorn;

/// <summary>Samples the network status every few seconds. (Stand-in: keeps the gap; the HTTP work fills in the sampling.)</summary>
public class Reachability : SingletonComponentAutoCreateNoDestroy<Reachability>
{
    private float m_timeGap;

    public float TimeGap => m_timeGap;

    public void Init(float gap) => m_timeGap = gap;
}
