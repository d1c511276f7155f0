using System.Numerics;
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// The hero's fire emitter: lays a flame every <see cref="m_space"/> units along the path of a
/// point behind the hero, closes loops into burning areas, switches to big flames for a while and
/// to delayed "fly" flames while the hero flies. Flames and areas hang under the emitter's parent
/// (the level root, at the world origin).
/// </summary>
public class FireEmission : Component
{
    public sealed class FlyFire
    {
        public Vector3 position;
        public float delay;
    }

    protected static int s_fire_guid;
    protected Template? m_smallFireObj, m_bigFireObj, m_firePolyObj;
    protected Vector3 m_offset;
    protected float m_space = 1f;
    protected float m_flyFireDelay;
    protected Fire? m_curr;
    protected Fire? m_link;
    protected readonly List<Fire> m_circle = new();
    protected bool m_isInited;
    protected bool m_isBigFire;
    protected float m_bigFireTime, m_bigFireDuration;
    protected bool m_isFlyFire;
    protected readonly List<FlyFire> m_flyFires = new();
    protected readonly List<FlyFire> m_flyFirePool = new();
    protected FlyFire? m_currFlyFire;

    // flames and areas handed out and not yet back, so the level's end can count them
    private readonly List<Fire> m_live = new();
    private readonly List<FirePoly> m_livePolys = new();

    public Fire? Current => m_curr;
    public bool IsBigFire => m_isBigFire;
    /// <summary>Whether the hero has set the emission up (a power-up given before that is reset by it).</summary>
    public bool IsInited => m_isInited;
    /// <summary>Seconds of big flames left (0 when not burning big).</summary>
    public float BigFireLeft => m_isBigFire ? MathF.Max(0f, m_bigFireDuration - (Time.GameTime - m_bigFireTime)) : 0f;
    public bool IsFlyFire => m_isFlyFire;
    public int PendingFlyFires => m_flyFires.Count;
    public IReadOnlyList<Fire> LiveFires => m_live;
    public IReadOnlyList<FirePoly> LivePolys => m_livePolys;

    public virtual void Init(Template? smallFireObj, Template? bigFireObj, Template? firePolyObj, Vector3 offset, float space, float flyFireDelay)
    {
        if (m_isInited)
            return;
        m_smallFireObj = smallFireObj;
        m_bigFireObj = bigFireObj;
        m_firePolyObj = firePolyObj;
        m_offset = offset;
        // a spacing of 0 or less would lay flames without end
        m_space = space > 0 && float.IsFinite(space) ? space : 0.5f;
        m_flyFireDelay = flyFireDelay;
        m_isBigFire = false;
        m_isInited = true;
    }

    public virtual void UseBigFire(float duration)
    {
        m_isBigFire = true;
        m_bigFireTime = Time.GameTime;
        m_bigFireDuration = duration;
    }

    public virtual void EnableFlyFire(bool enable)
    {
        m_isFlyFire = enable;
        if (enable)
            return;
        foreach (var f in m_flyFires)
        {
            BornFire(f.position);
            m_flyFirePool.Add(f);
        }
        m_flyFires.Clear();
        m_currFlyFire = null;
    }

    protected override void FrameStep()
    {
        if (!m_isInited)
            return;
        if (m_isBigFire && Time.GameTime - m_bigFireTime >= m_bigFireDuration)
            m_isBigFire = false;
        if (m_link != null)
            BornPoly();
        var end = Node.TransformPoint(m_offset);
        if (m_isFlyFire)
            ScheduleFlyFires(end);
        else
            LayFires(end);
        AdvanceFlyFires(Time.DeltaTime);
    }

    private void LayFires(Vector3 end)
    {
        if (m_curr == null)
        {
            BornFire(end);
            return;
        }
        var p = m_curr.Node.Position;
        int n = PointsTowards(p, end, out var dir);
        for (int k = 1; k <= n; k++)
            BornFire(p + k * m_space * dir);
    }

    // how many points at the flame spacing lie after `from` on the way to `end`, and their direction
    private int PointsTowards(Vector3 from, Vector3 end, out Vector3 dir)
    {
        var v = end - from;
        int n = (int)MathF.Floor(v.Length() / m_space);
        dir = n > 0 ? Vector3.Normalize(v) : default;
        return n;
    }

    private void ScheduleFlyFires(Vector3 end)
    {
        if (m_currFlyFire == null)
        {
            ScheduleFlyFire(end);
            return;
        }
        var p = m_currFlyFire.position;
        int n = PointsTowards(p, end, out var dir);
        for (int k = 1; k <= n; k++)
            ScheduleFlyFire(p + k * m_space * dir);
    }

    private void ScheduleFlyFire(Vector3 q)
    {
        FlyFire f;
        if (m_flyFirePool.Count > 0)
        {
            f = m_flyFirePool[0];
            m_flyFirePool.RemoveAt(0);
        }
        else
            f = new FlyFire();
        f.position = q;
        f.delay = m_flyFireDelay;
        m_flyFires.Add(f);
        m_currFlyFire = f;
    }

    private void AdvanceFlyFires(float dt)
    {
        for (int i = 0; i < m_flyFires.Count;)
        {
            var f = m_flyFires[i];
            f.delay -= dt;
            if (f.delay > 0)
            {
                i++;
                continue;
            }
            m_flyFires.RemoveAt(i);
            BornFire(f.position);
            m_flyFirePool.Add(f);
            if (f == m_currFlyFire)
                m_currFlyFire = null;
        }
    }

    protected virtual void BornFire(Vector3 q)
    {
        var template = m_isBigFire ? m_bigFireObj : m_smallFireObj;
        var pool = PoolManager.Instance;
        if (template == null || pool == null)
            return;
        var obj = pool.SpawnTemplate(template);
        if (obj == null)
            return;
        var fire = obj.GetComponent<Fire>();
        if (fire == null)
        {
            pool.ReleaseObject(obj);
            return;
        }
        obj.Node.SetParent(Node.Parent, false);
        obj.Node.LocalPosition = q;
        obj.Node.LocalRotation = Mathf.Euler(0, Node.LocalEulerAngles.Y, 0);
        fire.Emission = this;
        fire.Guid = ++s_fire_guid;
        fire.Prev = m_curr;
        fire.Poly = null;
        fire.BornTime = Time.GameTime;
        fire.CurrAliveTime = fire.aliveTime;
        m_curr = fire;
        m_live.Add(fire);
    }

    public virtual void OnFireLink(Fire curr, Fire link)
    {
        if (curr != m_curr || link == curr.Prev)
            return;
        if (m_link == null || link.Guid > m_link.Guid)
            m_link = link;
    }

    public virtual void OnFireFinish(Fire fire)
    {
        if (m_link == fire)
            m_link = null;
        if (m_curr == fire)
            m_curr = null;
        fire.Emission = null;
        fire.Prev = null;
        fire.Poly = null;
        m_live.Remove(fire);
        // the pool hands this object out again as a new flame: a newer flame still naming it as
        // its predecessor would then lead the trail round in a circle (only the next flame of the
        // trail can name it: found through its link, not by a walk over every live flame)
        if (fire.Next is { } next)
            next.Prev = null;
        PoolManager.Instance?.ReleaseObject(fire.SceneObject);
    }

    public virtual void OnPolyFinish(FirePoly poly)
    {
        poly.Emission = null;
        m_livePolys.Remove(poly);
        PoolManager.Instance?.ReleaseObject(poly.SceneObject);
    }

    protected virtual void BornPoly()
    {
        if (m_curr != null && m_firePolyObj != null)
        {
            bool closed = false;
            // never longer than the live trail, whatever the links say
            for (var f = m_curr; f != null && f.Poly == null && m_circle.Count <= m_live.Count; f = f.Prev)
            {
                m_circle.Add(f);
                if (f == m_link)
                {
                    closed = true;
                    break;
                }
            }
            if (closed && CheckBound(m_circle))
                SpawnPoly();
        }
        m_circle.Clear();
        m_link = null;
    }

    private void SpawnPoly()
    {
        var pool = PoolManager.Instance;
        var obj = pool?.SpawnTemplate(m_firePolyObj!);
        if (obj == null)
            return;
        obj.Node.SetParent(Node.Parent, false);
        obj.Node.Position = Vector3.Zero;
        obj.Node.LocalRotation = Quaternion.Identity;
        var poly = obj.GetComponent<FirePoly>();
        if (poly == null)
        {
            pool!.ReleaseObject(obj);
            return;
        }
        poly.Emission = this;
        if (!poly.Init(m_circle))
        {
            // an outline the triangulation refuses (it crosses itself) makes no area
            poly.Emission = null;
            pool!.ReleaseObject(obj);
            return;
        }
        m_livePolys.Add(poly);
        GameSounds.Play(GameSounds.LOOP_CLOSED);
        GameFeel.Shake(GameFeel.LOOP_SHAKE, GameFeel.LOOP_SHAKE_TIME);
    }

    /// <summary>At least 4 flames spanning at least 1 along x and more than 1 along z.</summary>
    public static bool CheckBound(List<Fire> fires)
    {
        if (fires.Count < 4)
            return false;
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        foreach (var f in fires)
        {
            var p = f.Node.Position;
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Z);
            maxZ = MathF.Max(maxZ, p.Z);
        }
        return maxX - minX >= 1f && maxZ - minZ > 1f;
    }

    protected override void DestroyStep()
    {
        m_live.Clear();
        m_livePolys.Clear();
    }
}
