namespace Vorn.Engine;

/// <summary>Advances every enabled animator once a frame, after the routines and tweens.</summary>
public sealed class AnimationSystem : EngineSystem
{
    private Animator[] m_scratch = new Animator[64];

    protected internal override void FrameStep()
    {
        var list = Animator.s_enabled;
        int n = list.Count;
        if (m_scratch.Length < n)
            m_scratch = new Animator[n * 2];
        // an event may enable or disable animators; this frame's set is the one it began with
        list.CopyTo(m_scratch);
        for (int i = 0; i < n; i++)
        {
            var a = m_scratch[i];
            if (!a.IsActiveAndEnabled)
                continue;
            try
            {
                a.Advance(a.UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
        Array.Clear(m_scratch, 0, n);
    }
}
