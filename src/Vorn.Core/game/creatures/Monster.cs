/*
 * Runs one monster as a small state machine held in m_isPursuing, m_isAttacking, m_isInFirePoly
 * and m_isAlive. CreateStep finds or adds the helper components, FirstFrameStep sets the hit
 * points, and AfterFrameStep reads the flags to stop, strike or chase. An attack is spread over
 * callbacks: the animation's event leads to OnAttackDamage and its end to OnAttackComplete, which
 * lets the next decision through. OnDamaged lowers the hit points until Die, which leaves the
 * removal to OnDeathHandOff.
 */
using System.Numerics;
using Vorn.Engine;

namespace Vorn;

/// <summary>One row of a monster's drop table.</summary>
[Serializable]
public sealed class PropsInfo
{
    public Template? templateObj;
    /// <summary>Weight of the row.</summary>
    public int probability = 10;
    /// <summary>How many of this row may still drop.</summary>
    public int nums = 1;
}

/// <summary>
/// A monster: idle until the hero comes within <see cref="warnRange"/>, then it chases for good on
/// the navigation surface and attacks within <see cref="atkRange"/> (the hit comes from an event
/// in its attack animation's event file). Flames and burning areas burn it through its <see cref="BurnDamage"/>;
/// at 0 hit points it dies, and 0.2 s later the level splits and counts it, it drops its items and
/// its node goes away. All monsters decide after the frame.
/// </summary>
public partial class Monster : Component
{
    public const string DEATH_EFFECT = "ai_boom_change";

    public float baseHP = 100f;
    /// <summary>
    /// Extra hit points on top of baseHP. They also enlarge the monster at the start: 50 over a
    /// base of 100 adds 0.5 to each scale axis.
    /// </summary>
    public float growHP;
    public float atkValue = 1f;
    public float atkRange = 1f;
    public float warnRange = 5f;
    public float moveSpeed = 5f;
    protected CapsuleCollider? m_capsule;
    protected NavMeshAgent? m_agent;
    protected AniWrapper? m_ani;
    protected AnimatorWrapper? m_evts;
    private readonly Action<object?> m_onAtkTime;
    protected BurnDamage? m_burn;
    protected float m_curHP, m_totalHP;
    protected bool m_isPursuing, m_isAttacking, m_isInFirePoly;
    protected bool m_isAlive = true;
    protected AiDissolve? m_aiDissolve;
    protected ChangeScale? m_changeScale;
    public int propsProbability = 50;
    public int propsNums = 1;
    public PropsInfo[] propsList = [];
    public SplitInfo splitInfo = new();
    protected Tween? m_tween;

    private CheckRendererVisible? m_visible;
    private readonly Action m_onAttackComplete;

    public Monster()
    {
        m_onAttackComplete = OnAttackComplete;
        // Every listening monster hears the same event, so the payload is compared with this
        // monster's own node before it hits.
        m_onAtkTime = node => { if (node == Node) OnAttackDamage(); };
    }

    public bool IsAlive => m_isAlive;
    public float CurHP => m_curHP;
    public float TotalHP => m_totalHP;
    public bool IsPursuing => m_isPursuing;
    public bool IsAttacking => m_isAttacking;
    public bool IsInFirePoly => m_isInFirePoly;
    public NavMeshAgent? Agent => m_agent;

    private bool IsOver => !m_isAlive || (LevelMgr.Instance?.IsGameOver ?? false);

    protected override void CreateStep()
    {
        Tag = LevelMgr.TAG_MONSTER;
        m_capsule = GetComponent<CapsuleCollider>();
        m_agent = GetComponent<NavMeshAgent>() ?? AddComponent<NavMeshAgent>();
        m_agent.Speed = moveSpeed;
        m_agent.Radius = m_capsule?.Radius ?? 0f;
        m_agent.Acceleration = moveSpeed * 4f;
        m_agent.AngularSpeed = 1440f;
        m_agent.AvoidancePriority = 55;
        m_ani = GetComponent<AniWrapper>() ?? AddComponent<AniWrapper>();
        // the attack's hit, shake, hit stop and spark come from its event file
        var edit = GetComponent<SkeletonEdit>() ?? AddComponent<SkeletonEdit>();
        edit.DisableEdit = true;
        m_evts = GetComponent<AnimatorWrapper>() ?? AddComponent<AnimatorWrapper>();
        m_evts.BindAniToEvt("attack", MonsterAttackEvents.FILE_ID);
        MonsterAttackEvents.Listen();
        m_aiDissolve = GetComponent<AiDissolve>() ?? AddComponent<AiDissolve>();
        m_changeScale = GetComponent<ChangeScale>() ?? AddComponent<ChangeScale>();
        m_burn = GetComponent<BurnDamage>() ?? AddComponent<BurnDamage>();
        var renderer = GetComponentInChildren<Renderer>();
        if (renderer != null)
        {
            m_visible = renderer.GetComponent<CheckRendererVisible>() ?? renderer.SceneObject.AddComponent<CheckRendererVisible>();
            m_visible.onRendererVisible += OnRendererVisible;
        }
    }

    private void OnRendererVisible(bool visible) => LevelMgr.Instance?.OnMonsterVisible(this, visible);

    protected override void FirstFrameStep()
    {
        m_isPursuing = m_isAttacking = m_isInFirePoly = false;
        m_isAlive = true;
        m_curHP = m_totalHP = baseHP + growHP;
        RefreshLooks();
        m_ani?.Play("idle", null);
        m_agent?.Warp(Node.Position);
    }

    protected override void AfterFrameStep()
    {
        var agent = m_agent;
        if (agent == null)
            return;
        // The agent stays stopped while any of these holds; the chase branches below have to set
        // IsStopped back to false.
        if (IsOver || m_isAttacking || m_isInFirePoly)
        {
            agent.IsStopped = true;
            return;
        }
        var hero = LevelMgr.Instance?.Player;
        if (hero == null)
            return;
        var heroPos = hero.Node.Position;
        float d = Vector3.Distance(heroPos, Node.Position);
        // With the default ranges of 1 and 5, an idle monster ignores a hero at 6, runs at 4 and
        // strikes at 0.8. A flying hero cannot be attacked, so at 0.8 the monster falls through to
        // the chase.
        if (d <= atkRange && hero.IsEnableAttacked())
        {
            // Pursuing is set too, so a hero who leaves during the swing is chased afterwards even
            // beyond warnRange.
            m_isPursuing = m_isAttacking = true;
            agent.IsStopped = true;
            m_ani?.CrossFade("attack", 0.1f, m_onAttackComplete);
            return;
        }
        if (m_isPursuing)
        {
            agent.IsStopped = false;
            agent.SetDestination(heroPos);
            return;
        }
        if (d <= warnRange)
        {
            m_isPursuing = true;
            agent.IsStopped = false;
            agent.SetDestination(heroPos);
            m_ani?.CrossFade("run", 0.2f, null);
        }
    }

    protected virtual void OnAttackComplete()
    {
        m_isAttacking = false;
        m_ani?.Play("run", null);
    }

    protected override void EnableStep()
    {
        if (m_listening)
            return;
        m_listening = true;
        RoleEditEventManager.AddEvtListener(MonsterAttackEvents.ATK_TIME, m_onAtkTime);
    }

    /// <summary>
    /// True while the hit listener is registered, which keeps adding and removing it in pairs.
    /// </summary>
    private bool m_listening;

    /// <summary>Called at the attack event of the attack animation's event file.</summary>
    public virtual void OnAttackDamage()
    {
        if (IsOver)
            return;
        // The range is not measured again here; the hero's own OnDamaged decides whether the hit
        // counts, and a flying hero takes none.
        LevelMgr.Instance?.Player?.OnDamaged(atkValue);
    }

    public virtual void OnDamaged(float damage)
    {
        if (IsOver)
            return;
        m_curHP -= damage;
        if (m_curHP <= 0)
        {
            m_curHP = 0;
            RefreshLooks();
            Die();
            return;
        }
        RefreshLooks();
    }

    public virtual void OnPolyEnter()
    {
        if (m_isInFirePoly)
            return;
        m_isInFirePoly = true;
        // The cross-fade to idle cuts the swing short, so the flag is cleared here rather than
        // left to OnAttackComplete; left set, it would block the chase after the fire.
        m_isAttacking = false;
        m_agent?.ResetPath();
        m_ani?.CrossFade("idle", 0.1f, null);
    }

    /// <summary>No burning area holds the monster any more: it chases again.</summary>
    public virtual void OnPolyExist()
    {
        if (!m_isInFirePoly)
            return;
        m_isInFirePoly = false;
        if (IsOver)
            return;
        // A monster that burned while still idle now chases too, whatever its distance to the
        // hero.
        m_isPursuing = true;
        m_ani?.CrossFade("run", 0.2f, null);
    }

    private void RefreshLooks()
    {
        // Size follows only the extra hit points: with 100 + 50 and a starting scale of 1.5, 120
        // left gives 1.5 * 120 / 150 = 1.2. Below baseHP the size is left alone and only the
        // colour goes on changing.
        if (m_curHP >= baseHP)
            m_changeScale?.TurnScale(baseHP, growHP, m_curHP);
        m_aiDissolve?.TurnColor(m_totalHP, m_curHP, baseHP);
    }

    private void Die()
    {
        // Cleared first, so the level's handlers already see a dead monster and further hits are
        // ignored.
        m_isAlive = false;
        if (m_agent != null)
            m_agent.IsStopped = true;
        GameSounds.Play(GameSounds.MONSTER_POP);
        LevelMgr.Instance?.OnMonsterDying(this);
        var effect = LevelMgr.Instance?.GetTemplateAsset(LevelMgr.EFFECT_FOLDER, DEATH_EFFECT)?.Instantiate(Node);
        if (effect != null)
            effect.Node.LocalPosition = Vector3.Zero;
        // The delay ignores the time scale, so the hand-off still comes when game time is slowed
        // or stopped.
        m_tween = Tweening.DelayedCall(0.2f, OnDeathHandOff, ignoreTimeScale: true);
    }

    private void OnDeathHandOff()
    {
        // Forgotten first, so the clean-up steps do not kill the tween whose callback is running.
        m_tween = null;
        LevelMgr.Instance?.OnMonsterDead(this);
        CreateProps();
        SceneObject.Destroy(SceneObject);
    }

    protected override void DisableStep()
    {
        if (m_listening)
            RoleEditEventManager.RemoveEvtListener(MonsterAttackEvents.ATK_TIME, m_onAtkTime);
        m_listening = false;
        // Disabling a dying monster within its 0.2 s cancels the hand-off, so OnMonsterDead and
        // CreateProps do not run.
        m_tween?.Kill();
        m_tween = null;
    }

    protected override void DestroyStep()
    {
        m_tween?.Kill();
        if (m_visible != null)
            m_visible.onRendererVisible -= OnRendererVisible;
    }
}
