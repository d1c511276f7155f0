/*
 * Starts an animation state and polls the animator each frame until that state has run through
 * once, then calls back. Only one state is watched at a time, so a new Play or CrossFade drops the
 * callback of the one before.
 */
using Vorn.Engine;

namespace Vorn;

/// <summary>Plays or blends the node's animation states and calls back once a watched state has played to its end.</summary>
public class AniWrapper : Component
{
    protected Animator? m_animator;
    protected Action? m_complteAni;
    protected string m_curAniName = "";
    protected bool m_canCal;

    public string CurrentName => m_curAniName;

    protected override void CreateStep() => m_animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>();

    public virtual void Play(string aniName, Action? onComplete)
    {
        Watch(aniName, onComplete);
        m_animator?.Play(aniName);
    }

    public virtual void CrossFade(string aniName, float normalizedTransitionDuration, Action? onComplete)
    {
        Watch(aniName, onComplete);
        m_animator?.CrossFade(aniName, normalizedTransitionDuration);
    }

    private void Watch(string aniName, Action? onComplete)
    {
        m_complteAni = onComplete;
        m_curAniName = aniName;
        m_canCal = true;
    }

    protected override void FrameStep()
    {
        if (!m_canCal || m_animator == null || m_complteAni == null)
            return;
        var state = m_animator.GetCurrentAnimatorStateInfo(0);
        // The name check keeps a finished earlier state, still current during a blend, from
        // setting off the callback. A normalized time of 1 is one full pass.
        if (state.NormalizedTime >= 1f && state.ShortNameHash == Animator.StringToHash(m_curAniName))
        {
            // Cleared before the call, because the callback may start another animation and arm
            // the watch again.
            m_canCal = false;
            var cb = m_complteAni;
            cb();
        }
    }
}
