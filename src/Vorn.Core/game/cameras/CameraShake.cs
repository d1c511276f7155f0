using Vorn.Engine;

namespace Vorn;

/// <summary>
/// Shakes a camera's viewport diagonally, at most once per 1/60 s, for a while. The randomness
/// comes from a generator seeded per component so that a replay shakes the same way.
/// </summary>
public class CameraShake : Component
{
    public const double SHAKE_DELTA = 1.0 / 60.0;

    public bool isShake;
    protected float m_shakeLevel;
    protected float m_duration;
    protected Camera? m_cam;
    protected float m_shakeTime;
    protected float m_frameTime;
    protected RectF m_curRect = new(0, 0, 1, 1);
    public int seed = 1;
    private Random m_random = new(1);

    public RectF CurrentRect => m_curRect;

    /// <summary>The running shake's level; 0 when none runs.</summary>
    public float RunningLevel => isShake && m_shakeTime > 0 ? m_shakeLevel : 0f;

    protected override void FirstFrameStep()
    {
        m_curRect = new RectF(0, 0, 1, 1);
        m_shakeTime = m_duration;
        // Reads the seed once, so a different seed has to be set before the first frame.
        m_random = new Random(seed);
    }

    public virtual void Shake(Camera? cam, float level, float duration)
    {
        m_cam = cam;
        m_shakeLevel = level;
        m_duration = m_shakeTime = duration;
        m_frameTime = 0;
        isShake = true;
    }

    protected override void FrameStep()
    {
        if (!isShake || m_shakeTime <= 0)
            return;
        m_shakeTime -= Time.DeltaTime;
        if (m_shakeTime <= 0)
        {
            m_curRect = new RectF(0, 0, m_curRect.Width, m_curRect.Height);
            Apply();
            isShake = false;
            // Rearms the countdown, so setting isShake alone repeats the shake with the last
            // duration.
            m_shakeTime = m_duration;
            m_frameTime = 0;
            return;
        }
        m_frameTime += Time.DeltaTime;
        if (m_frameTime > SHAKE_DELTA)
        {
            // The surplus is dropped: frames of 0.01 s move the view on every second frame.
            m_frameTime = 0;
            // Level 2 gives offsets from -0.005 up to 0.005, while level 1 gives only -0.005 up to
            // 0.
            float o = (m_shakeLevel * (float)m_random.NextDouble() - 1f) * 0.005f;
            m_curRect = new RectF(o, o, m_curRect.Width, m_curRect.Height);
            Apply();
        }
    }

    private void Apply()
    {
        if (m_cam != null)
            m_cam.Viewport = m_curRect;
    }
}
