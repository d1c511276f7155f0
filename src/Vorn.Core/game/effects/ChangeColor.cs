using Vorn.Engine;

namespace Vorn;

/// <summary>Darkens a renderer with the hit points left (a simpler variant the core does not use).</summary>
public class ChangeColor : Component
{
    protected float m_r, m_g, m_b;
    private Renderer? m_renderer;

    protected override void CreateStep()
    {
        m_renderer = GetComponent<Renderer>();
        var c = MaterialColor.Get(m_renderer) ?? Color.White;
        (m_r, m_g, m_b) = (c.R, c.G, c.B);
    }

    public virtual void TurnColor(float baseHp, float curHp)
    {
        float k = baseHp != 0 ? curHp / baseHp : 0f;
        MaterialColor.Set(m_renderer, new Color(k * m_r, k * m_g, k * m_b, 1f));
    }
}
