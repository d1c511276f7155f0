using Vorn.Engine;

namespace Vorn;

public enum EnumAvatarType { kMobie = 0, kAir = 1 }

/// <summary>One visual form of the hero: on foot (it can be hit) or flying (it cannot).</summary>
public class Avatar : Component
{
    public EnumAvatarType avatarType;
    protected CapsuleCollider? m_capsule;
    protected FlashColor? m_flash;
    protected AniWrapper? m_ani;
    protected float m_showTime;

    public CapsuleCollider? Capsule => m_capsule;
    public FlashColor? Flash => m_flash;
    public AniWrapper? Ani => m_ani;
    public float ShowTime => m_showTime;

    protected override void CreateStep()
    {
        Tag = LevelMgr.TAG_PLAYER;
        m_capsule = GetComponent<CapsuleCollider>();
        m_flash = GetComponent<FlashColor>();
        // a form drawn by a model names no renderers in its template: it flashes all of its own
        if (m_flash != null && m_flash.flashRenderers.Count == 0)
            foreach (var r in SceneObject.GetComponentsInChildren<MeshRenderer>())
                m_flash.flashRenderers.Add(new FlashColor.FlashRenderer { renderer = r });
        m_ani = GetComponent<AniWrapper>() ?? AddComponent<AniWrapper>();
    }

    protected override void EnableStep() => m_showTime = Time.GameTime;
}
