using System.Numerics;
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// A monster's burn receiver: the flames touching it and the areas that caught it set one damage
/// rate (an area's before a flame's; rates never add up), applied every frame; an area also holds
/// the monster still.
/// </summary>
public class BurnDamage : Component
{
    protected Monster? m_monster;
    protected float m_atkValue;
    // sized for a crowd of flames and the areas that overlap, so a monster caught allocates nothing
    protected readonly List<Fire> m_fires = new(16);
    protected readonly List<FirePoly> m_polys = new(4);
    protected Template? m_burnObj;
    protected SceneObject? m_burnGO;

    public float AtkValue => m_atkValue;
    public int FireCount => m_fires.Count;
    public int PolyCount => m_polys.Count;

    // tells this monster's sizzles apart from the others'
    private static int s_nextKey;
    private readonly int m_sizzleKey = ++s_nextKey;

    protected override void FirstFrameStep() => m_monster = GetComponent<Monster>();

    protected override void TriggerEnterStep(Collider other)
    {
        if (!other.SceneObject.CompareTag(LevelMgr.TAG_FIRE) || other.GetComponent<Fire>() is not { } fire || m_fires.Contains(fire))
            return;
        m_fires.Add(fire);
        Refresh();
    }

    protected override void TriggerExitStep(Collider other)
    {
        if (!other.SceneObject.CompareTag(LevelMgr.TAG_FIRE) || other.GetComponent<Fire>() is not { } fire)
            return;
        if (m_fires.Remove(fire))
            Refresh();
    }

    public virtual void AddPoly(FirePoly poly)
    {
        if (!m_polys.Contains(poly))
            m_polys.Add(poly);
        m_burnObj = poly.burnObj;
        Refresh();
        if (m_burnGO == null && m_burnObj != null)
        {
            m_burnGO = PoolManager.Instance?.SpawnTemplate(m_burnObj);
            if (m_burnGO != null)
            {
                m_burnGO.Node.SetParent(Node, false);
                m_burnGO.Node.LocalPosition = Vector3.Zero;
                m_burnGO.Node.LocalRotation = Quaternion.Identity;
            }
        }
    }

    public virtual void RemovePoly(FirePoly poly)
    {
        if (!m_polys.Remove(poly))
            return;
        m_burnObj = m_polys.Count > 0 ? m_polys[0].burnObj : null;
        Refresh();
        if (m_polys.Count == 0)
            ReleaseEffect();
    }

    private void Refresh() =>
        m_atkValue = m_polys.Count > 0 ? m_polys[0].atkValue : m_fires.Count > 0 ? m_fires[0].atkValue : 0f;

    protected override void FrameStep()
    {
        if (m_monster == null)
            return;
        // a flame back in the pool reports its exit at the next physics step; until then it must not burn
        if (m_fires.RemoveAll(static f => f.IsDestroyed || !f.IsActiveAndEnabled) > 0)
            Refresh();
        if (m_fires.Count > 0 || m_polys.Count > 0)
            m_monster.OnDamaged(m_atkValue * Time.DeltaTime);
        if (m_polys.Count == 0)
            m_monster.OnPolyExist();
        else
        {
            m_monster.OnPolyEnter();
            // the sound manager keeps it to one sizzle per monster every 0.15 s
            GameSounds.Play(GameSounds.SIZZLE, m_sizzleKey);
        }
    }

    private void ReleaseEffect()
    {
        if (m_burnGO == null)
            return;
        if (!m_burnGO.IsDestroyed)
            PoolManager.Instance?.ReleaseObject(m_burnGO);
        m_burnGO = null;
    }

    protected override void DestroyStep() => ReleaseEffect();
}
