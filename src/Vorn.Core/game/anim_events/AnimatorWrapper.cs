using Vorn.Engine;

namespace Vorn;

/// <summary>
/// Plays animations on a character and fires the events bound to the playing one: after every
/// frame it takes layer 0's state of the <see cref="Animator"/> (the one blended into, during a
/// cross-fade) as track 0, reads the bound event file when the animation changed, and steps the
/// events with the state's time. A looping animation fires its events on every loop.
/// </summary>
public class AnimatorWrapper : Component
{
    public readonly Dictionary<int, int> anisEvtDic = new();
    protected int m_preState = -1;
    protected int m_curState;
    [NonSerializedField] public SkeletonEdit? skeletonEdit;
    protected string m_curAniName = "";
    public bool debugMode;
    protected readonly Dictionary<string, float> m_pauseTime = new();
    private Animator? m_animator;
    private int m_loop;

    protected override void CreateStep()
    {
        skeletonEdit = GetComponent<SkeletonEdit>();
        m_animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>();
    }

    protected override void FirstFrameStep()
    {
        if (skeletonEdit != null)
            skeletonEdit.DisableEdit = true;
    }

    public Animator? Animator
    {
        get => m_animator;
        set => m_animator = value;
    }

    public void BindAniToEvt(string aniName, int id)
    {
        if (id == 0)
            return;
        anisEvtDic[Animator.StringToHash(aniName)] = id;
    }

    public void PlayAni(string aniName, bool isLoop)
    {
        m_curAniName = aniName;
        skeletonEdit?.ResetTrigger();
        m_preState = -1;
        m_animator?.Play(aniName, 0, 0f);
    }

    public void Pause()
    {
        if (m_animator != null)
            m_animator.Speed = 0f;
    }

    public void Resume()
    {
        if (m_animator != null)
            m_animator.Speed = 1f;
        m_pauseTime.Clear();
    }

    public bool IsPlaying() => m_animator != null && m_animator.GetCurrentAnimatorStateInfo(0).ShortNameHash != 0;

    protected override void AfterFrameStep()
    {
        if (m_animator == null || skeletonEdit == null)
            return;
        var info = m_animator.IsInTransition(0) ? m_animator.GetNextAnimatorStateInfo(0) : m_animator.GetCurrentAnimatorStateInfo(0);
        if (info.ShortNameHash == 0)
            return;
        float time = info.NormalizedTime * info.Length;
        // a new animation's events are read before they are stepped
        if (info.ShortNameHash != m_preState)
        {
            m_preState = m_curState = info.ShortNameHash;
            m_loop = 0;
            if (anisEvtDic.TryGetValue(info.ShortNameHash, out int id))
                skeletonEdit.ReadEvtFromFile(id);
            else
            {
                skeletonEdit.evtInfos.Clear();
                skeletonEdit.ResetTrigger();
            }
        }
        if (info.Loop && info.Length > 0)
        {
            int loop = (int)MathF.Floor(time / info.Length);
            if (loop != m_loop)
            {
                m_loop = loop;
                skeletonEdit.ResetTrigger();
            }
            time -= loop * info.Length;
        }
        skeletonEdit.LocalStep(time);
    }
}
