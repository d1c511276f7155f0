using Vorn.Engine;

namespace Vorn;

/// <summary>
/// One flame of the hero's trail. It burns for its lifetime and goes back to the pool; when it
/// touches an older flame of the same trail that is not its predecessor it reports a loop
/// candidate to its emitter.
/// </summary>
public class Fire : Component
{
    public float aliveTime = 2f;
    public float atkValue = 50f;
    protected Rigidbody? m_rigidbody;
    protected FireEmission? m_emission;
    protected int m_guid;
    protected Fire? m_prev;
    protected FirePoly? m_poly;
    protected float m_bornTime;
    protected float m_currAliveTime;

    public FireEmission? Emission { get => m_emission; set => m_emission = value; }
    public int Guid { get => m_guid; set => m_guid = value; }
    /// <summary>The flame laid before this one in its trail; setting it keeps that flame's <see cref="Next"/>.</summary>
    public Fire? Prev
    {
        get => m_prev;
        set
        {
            if (m_prev != null && m_prev.m_next == this)
                m_prev.m_next = null;
            m_prev = value;
            if (value != null)
                value.m_next = this;
        }
    }

    // the newest flame naming this one as its predecessor: the trail's next flame
    private Fire? m_next;

    /// <summary>The flame laid after this one that names it as <see cref="Prev"/>, or null.</summary>
    public Fire? Next => m_next != null && m_next.m_prev == this ? m_next : null;
    public FirePoly? Poly { get => m_poly; set => m_poly = value; }
    public float BornTime { get => m_bornTime; set => m_bornTime = value; }
    public float CurrAliveTime { get => m_currAliveTime; set => m_currAliveTime = value; }

    protected override void CreateStep()
    {
        Tag = LevelMgr.TAG_FIRE;
        GameLayers.Ensure();
        SceneObject.Layer = GameLayers.FLAMES_LAYER;
        m_rigidbody = GetComponent<Rigidbody>() ?? AddComponent<Rigidbody>();
        m_rigidbody.UseGravity = false;
        m_rigidbody.IsKinematic = true;
    }

    protected override void FrameStep()
    {
        if (m_emission != null && Time.GameTime - m_bornTime >= m_currAliveTime)
            m_emission.OnFireFinish(this);
    }

    protected override void TriggerEnterStep(Collider other)
    {
        if (m_poly != null || !other.SceneObject.CompareTag(LevelMgr.TAG_FIRE))
            return;
        var fire = other.GetComponent<Fire>();
        if (fire == null || fire == this || fire == m_prev || fire.m_poly != null || fire.m_guid >= m_guid)
            return;
        m_emission?.OnFireLink(this, fire);
    }
}
