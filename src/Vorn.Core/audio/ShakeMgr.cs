using Vorn.Engine;

namespace Vorn;

/// <summary>
/// Vibration with a minimum gap between pulses, and the abstract feedback kinds mapped to the
/// haptic engine (<see cref="TapticMgr"/>). <see cref="isShake"/> is the player's Vibration switch.
/// </summary>
public class ShakeMgr : SingletonComponentAutoCreateNoDestroy<ShakeMgr>
{
    protected float m_curTime;
    /// <summary>Minimum seconds between pulses.</summary>
    public float gap = 0.01f;
    public bool canShake = true;
    /// <summary>The master switch (the settings' Vibration).</summary>
    public bool isShake = true;
    protected Vibrate m_vibrate = new();

    public Vibrate Vibrator => m_vibrate;

    protected override void Init()
    {
        m_vibrate = new Vibrate();
        // the first pulse need not wait for a gap
        m_curTime = gap;
        canShake = true;
    }

    protected override void FrameStep()
    {
        m_curTime += Time.DeltaTime;
        canShake = m_curTime >= gap;
    }

    /// <summary>One pulse of <paramref name="time"/> seconds, unless one came less than <see cref="gap"/> ago or vibration is off.</summary>
    public virtual void SetShake(float time, int repeat = 0)
    {
        if (!canShake || !isShake)
            return;
        m_curTime = 0f;
        canShake = false;
        if (m_vibrate.HasVibrator())
            m_vibrate.DoVibrate((long)(time * 1000f));
    }

    public virtual void Taptic(Feedback feedback)
    {
        if (!isShake)
            return;
        switch (feedback)
        {
            case Feedback.NotificationSuccess: TapticMgr.Notification(NotificationFeedback.Success); break;
            case Feedback.NotificationWarning: TapticMgr.Notification(NotificationFeedback.Warning); break;
            case Feedback.NorificationError: TapticMgr.Notification(NotificationFeedback.Error); break;
            case Feedback.ImpactLight: TapticMgr.Impact(ImpactFeedback.Light); break;
            case Feedback.ImpactMedium: TapticMgr.Impact(ImpactFeedback.Medium); break;
            case Feedback.ImpactHeavy: TapticMgr.Impact(ImpactFeedback.Heavy); break;
            case Feedback.Selection: TapticMgr.Selection(); break;
        }
    }
}
