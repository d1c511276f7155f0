using Vorn.Engine;

namespace Vorn;

/// <summary>
/// Reports when the renderer on its node goes on or off screen; one that starts off screen is
/// reported invisible once. The start is judged after the first frame's visibility pass (which runs
/// after the frame steps), so a renderer on screen from the start reports only true.
/// </summary>
public class CheckRendererVisible : Component
{
    public Action<bool>? onRendererVisible;
    protected bool m_isStartInvisible = true;
    private int m_startFrame = -1;

    protected override void FirstFrameStep() => m_startFrame = Time.FrameCount;

    protected override void FrameStep()
    {
        if (m_startFrame < 0 || Time.FrameCount <= m_startFrame)
            return;
        m_startFrame = -1;
        if (m_isStartInvisible)
        {
            m_isStartInvisible = false;
            onRendererVisible?.Invoke(false);
        }
    }

    protected override void BecameVisibleStep()
    {
        m_isStartInvisible = false;
        onRendererVisible?.Invoke(true);
    }

    protected override void BecameInvisibleStep()
    {
        m_isStartInvisible = false;
        onRendererVisible?.Invoke(false);
    }
}
