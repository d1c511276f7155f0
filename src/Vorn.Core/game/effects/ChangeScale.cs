using System.Numerics;
using Vorn.Engine;

namespace Vorn;

/// <summary>Grows a monster with its extra hit points and shrinks it back as it burns them off.</summary>
public class ChangeScale : Component
{
    protected float m_baseScaleX, m_baseScaleY, m_baseScaleZ;
    protected int m_index;

    protected override void CreateStep()
    {
        var s = Node.LocalScale;
        (m_baseScaleX, m_baseScaleY, m_baseScaleZ) = (s.X, s.Y, s.Z);
    }

    public virtual void TurnScale(float baseHp, float growHp, float curHp)
    {
        if (m_index <= 0)
        {
            // the first call enlarges the base by the extra share once
            float k = baseHp != 0 ? growHp / baseHp : 0f;
            m_baseScaleX += k;
            m_baseScaleY += k;
            m_baseScaleZ += k;
            m_index = 1;
            Node.LocalScale = new Vector3(m_baseScaleX, m_baseScaleY, m_baseScaleZ);
            return;
        }
        float total = baseHp + growHp;
        float f = total != 0 ? curHp / total : 0f;
        Node.LocalScale = new Vector3(m_baseScaleX, m_baseScaleY, m_baseScaleZ) * f;
    }
}
