using Vorn.Engine;

namespace Vorn;

/// <summary>
/// The one show in flight of an ad component: its callbacks fire once whatever the kit reports
/// (a second "hidden" is ignored), and a show whose "hidden" never comes ends by itself after
/// <see cref="HIDDEN_DEADLINE"/> seconds of real time, so no flow waits for ever on a kit.
/// </summary>
internal sealed class AdWatch
{
    public const float HIDDEN_DEADLINE = 90f;

    private float m_deadline = float.PositiveInfinity;
    private Action? m_onTimeout;

    public bool Active { get; private set; }

    public void Begin(Action onTimeout, float deadline = HIDDEN_DEADLINE)
    {
        Active = true;
        m_onTimeout = onTimeout;
        m_deadline = Time.UnscaledTime + deadline;
    }

    /// <summary>Ends the show; true only the first time.</summary>
    public bool End()
    {
        if (!Active)
            return false;
        Active = false;
        m_onTimeout = null;
        m_deadline = float.PositiveInfinity;
        return true;
    }

    public void Tick()
    {
        if (Active && Time.UnscaledTime >= m_deadline)
        {
            // the timeout ends the show itself, as a "hidden" would
            var timeout = m_onTimeout;
            m_deadline = float.PositiveInfinity;
            timeout?.Invoke();
            End();
        }
    }
}
