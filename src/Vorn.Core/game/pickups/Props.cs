using Vorn.Engine;

namespace Vorn;

public enum EnumPropsType { kFire = 0, kFly = 1 }

/// <summary>A power-up the hero takes by touching it: big flames or the flying form for a while.</summary>
public class Props : Component
{
    public static readonly string[] enumPropsType = ["火焰道具", "飞行道具"];

    protected bool m_isDestroy;
    protected BoxCollider? m_boxCollider;
    protected Rigidbody? m_rigidbody;
    public EnumPropsType propsType;

    public bool IsTaken => m_isDestroy;

    protected override void CreateStep()
    {
        (m_boxCollider, m_rigidbody) = PickupTrigger.Attach(SceneObject);
    }

    protected override void TriggerEnterStep(Collider other)
    {
        if (m_isDestroy || !other.SceneObject.CompareTag(LevelMgr.TAG_PLAYER))
            return;
        m_isDestroy = true;
        LevelEvents.PublishPropsType((int)propsType);
        // a dropped power-up came from the pool and goes back to it; a placed one is destroyed
        if (!(PoolManager.Instance?.ReleaseObject(SceneObject) ?? false))
            SceneObject.Destroy(SceneObject);
        LevelMgr.Instance?.EatEffect();
    }

    public void OnDespawned() => m_isDestroy = false;
}
