using System.Numerics;
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// A burning area made from a closed loop of flames: its collider is the convex hull of the loop,
/// it catches every monster that enters it (for good, until it ends) and burns for its lifetime,
/// as long as the loop's flames, which end with it.
/// </summary>
public class FirePoly : Component
{
    protected MeshCollider? m_collider;
    protected Rigidbody? m_rigidbody;
    protected FireEmission? m_emission;
    public float aliveTime = 3f;
    public float atkValue = 50f;
    public Template? burnObj;
    protected float m_bornTime;
    protected readonly List<BurnDamage> m_allBurnDamages = new();

    private Mesh? m_mesh;
    private readonly List<Vector3> m_outline = new();

    public FireEmission? Emission { get => m_emission; set => m_emission = value; }
    public Mesh? Mesh => m_mesh;
    public IReadOnlyList<BurnDamage> Caught => m_allBurnDamages;
    /// <summary>The loop's flames relative to the area's node, newest first.</summary>
    public IReadOnlyList<Vector3> Outline => m_outline;
    public float BornTime => m_bornTime;

    protected override void CreateStep()
    {
        Tag = LevelMgr.TAG_POLY;
        GameLayers.Ensure();
        SceneObject.Layer = GameLayers.AREAS_LAYER;
        m_collider = GetComponent<MeshCollider>() ?? AddComponent<MeshCollider>();
        m_collider.Convex = true;
        m_collider.IsTrigger = true;
        m_rigidbody = GetComponent<Rigidbody>() ?? AddComponent<Rigidbody>();
        m_rigidbody.UseGravity = false;
        m_rigidbody.IsKinematic = true;
    }

    /// <summary>Builds the area from the loop (newest flame first); false when the outline cannot be triangulated.</summary>
    public virtual bool Init(List<Fire> fires)
    {
        if (fires.Count == 0)
            return false;
        var origin = fires[0].Node.Position;
        m_outline.Clear();
        foreach (var f in fires)
            m_outline.Add(f.Node.Position - origin);
        var mesh = Poly2Mesh.Build(m_outline, Vector3.UnitY, Name + "_mesh", out var error);
        if (mesh == null)
        {
            Log.WarnFormat("a loop of {0} flames makes no burning area: {1}", fires.Count, error ?? "no mesh");
            return false;
        }
        Node.Position = origin;
        m_mesh = mesh;
        m_collider?.SetMesh(mesh.Positions);
        var render = GetComponent<MeshRenderer>();
        if (render != null)
            render.Mesh = mesh;
        m_bornTime = Time.GameTime;
        foreach (var f in fires)
        {
            f.Poly = this;
            f.BornTime = m_bornTime;
            f.CurrAliveTime = aliveTime;
        }
        return true;
    }

    protected override void TriggerEnterStep(Collider other)
    {
        if (!other.SceneObject.CompareTag(LevelMgr.TAG_MONSTER))
            return;
        var burn = other.GetComponent<BurnDamage>();
        if (burn == null || m_allBurnDamages.Contains(burn))
            return;
        burn.AddPoly(this);
        m_allBurnDamages.Add(burn);
    }

    protected override void FrameStep()
    {
        if (m_mesh == null || Time.GameTime - m_bornTime < aliveTime)
            return;
        foreach (var b in m_allBurnDamages)
            if (!b.IsDestroyed)
                b.RemovePoly(this);
        m_allBurnDamages.Clear();
        m_mesh = null;
        m_collider?.SetMesh(null);
        var render = GetComponent<MeshRenderer>();
        if (render != null)
            render.Mesh = null;
        m_emission?.OnPolyFinish(this);
    }
}
