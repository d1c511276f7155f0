/*
 * Brings a coin to the hero and pays it out once on contact. EnableStep starts a timer that sets
 * isMove, FrameStep then flies the coin towards the hero's avatar, and TriggerEnterStep takes it
 * and gives it to the pool or destroys it. A reused coin needs OnDespawned to clear its flags
 * first.
 */
using System.Numerics;
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// A coin the hero takes by touching it. A dropped coin flies to the hero by itself after
/// <see cref="autoTime"/> unscaled seconds, and every dropped coin flies to it when the level ends;
/// the hero's magnet also starts coins flying.
/// </summary>
public class Coins : Component
{
    protected Node? m_target;
    public bool isMove;
    protected bool m_isDestroy;
    public int nums = 1;
    public bool isDrop = true;
    public float autoSpeed = 100f;
    public float autoTime = 2f;
    protected Tween? m_tween;
    protected BoxCollider? m_boxCollider;
    protected Rigidbody? m_rigidbody;

    public bool IsTaken => m_isDestroy;

    protected override void CreateStep()
    {
        (m_boxCollider, m_rigidbody) = PickupTrigger.Attach(SceneObject);
    }

    protected override void FirstFrameStep() => m_target = LevelMgr.Instance?.Player?.Node;

    protected override void EnableStep()
    {
        if (!isDrop)
            return;
        // Drops a timer still pending from an earlier enable, so only one can set isMove.
        m_tween?.Kill();
        m_tween = Tweening.DelayedCall(autoTime, () => isMove = true, ignoreTimeScale: true);
    }

    public void OnDespawned()
    {
        // If m_isDestroy stayed set, TriggerEnterStep would ignore the hero when the coin is used
        // again.
        isMove = false;
        m_isDestroy = false;
    }

    protected override void FrameStep()
    {
        var level = LevelMgr.Instance;
        if (!(isMove || (level != null && level.IsGameOver && isDrop)))
            return;
        var form = level?.Player?.Avatar;
        if (form == null || form.IsDestroyed)
            return;
        m_target = form.Node;
        var goal = m_target.Position + new Vector3(0, 1, 0);
        var p = Node.Position;
        var v = goal - p;
        float step = Time.DeltaTime * autoSpeed;
        // Landing on the goal when it is within one step avoids overshooting, and avoids
        // normalizing a zero vector.
        Node.Position = v.Length() <= step ? goal : p + Vector3.Normalize(v) * step;
    }

    protected override void TriggerEnterStep(Collider other)
    {
        if (m_isDestroy || !other.SceneObject.CompareTag(LevelMgr.TAG_PLAYER))
            return;
        // Set before anything else, so a second contact cannot pay the coin twice.
        m_isDestroy = true;
        GameSounds.Play(GameSounds.COIN);
        LevelEvents.PublishCoinsAdd(nums);
        // Only dropped coins are offered to the pool; one it does not accept is destroyed.
        if (!isDrop || !(PoolManager.Instance?.ReleaseObject(SceneObject) ?? false))
            SceneObject.Destroy(SceneObject);
        LevelMgr.Instance?.EatEffect();
    }

    protected override void DisableStep()
    {
        // Otherwise the timer could fire while the coin is disabled and set isMove for its next
        // use.
        m_tween?.Kill();
        m_tween = null;
    }

    protected override void DestroyStep() => m_tween?.Kill();
}
