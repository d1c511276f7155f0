using Vorn.Engine;

namespace Vorn;

/// <summary>
/// Plays animations on a character and fires the events bound to the playing one: each time the
/// <see cref="Animator"/> advances (in the frame's animation step, where its clip events fire) it
/// takes layer 0's state (the one blended into, during a cross-fade) as track 0, reads the bound
/// event file when the animation changed, and steps the events with the state's time. A looping
/// animation fires its events on every loop, and a state that starts again fires them again.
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
    private Animator? m_listened;
    private int m_loop;
    private float m_lastTime;
    private readonly Action<Animator> m_onAdvanced;

    public AnimatorWrapper() => m_onAdvanced = _ => StepEvents();

    protected override void CreateStep()
    {
        skeletonEdit = GetComponent<SkeletonEdit>();
        m_animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>();
    }

    protected override void EnableStep() => Listen();

    protected override void DisableStep() => Listen(false);

    protected override void FirstFrameStep()
    {
        if (skeletonEdit != null)
            skeletonEdit.DisableEdit = true;
        // a model's animator may appear after this component was made
        m_animator ??= GetComponent<Animator>() ?? GetComponentInChildren<Animator>();
        Listen();
    }

    private void Listen(bool on = true)
    {
        var want = on ? m_animator : null;
        if (want == m_listened)
            return;
        if (m_listened != null)
            m_listened.Advanced -= m_onAdvanced;
        m_listened = want;
        if (want != null)
            want.Advanced += m_onAdvanced;
    }

    public Animator? Animator
    {
        get => m_animator;
        set
        {
            m_animator = value;
            if (m_listened != null)
                Listen();
        }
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

    private bool HasPending()
    {
        var e = skeletonEdit!;
        return e.isTriggers.Count < e.evtInfos.Count;
    }

    private void StepEvents()
    {
        if (m_animator == null || skeletonEdit == null || !IsActiveAndEnabled)
            return;
        // track 0 is the state blended into; a state fading out whose events have not all fired
        // keeps firing them while it still plays (as its clip's own events would)
        var info = m_animator.GetCurrentAnimatorStateInfo(0);
        if (m_animator.IsInTransition(0) && !(info.ShortNameHash == m_preState && HasPending()))
            info = m_animator.GetNextAnimatorStateInfo(0);
        if (info.ShortNameHash == 0)
            return;
        float time = info.NormalizedTime * info.Length;
        // a new animation's events are read before they are stepped
        if (info.ShortNameHash != m_preState || time < m_lastTime)
        {
            m_lastTime = time;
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
        m_lastTime = time;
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
