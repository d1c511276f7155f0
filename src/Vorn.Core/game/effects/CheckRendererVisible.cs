namespace Vorn;

/// <summary>
/// Reports when the renderer on its node goes on or off screen; one that starts off screen is
/// reported invisible on its first frame.
/// </summary>
public class CheckRendererVisible : Vorn.Engine.Component
{
    public Action<bool>? onRendererVisible;
    protected bool m_isStartInvisible = true;

    protected override void FirstFrameStep()
    {
        if (m_isStartInvisible)
            onRendererVisible?.Invoke(false);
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
