using Vorn.Engine;

namespace Vorn;

/// <summary>
/// Shows a flame's age so the player can read which part of the trail can still close a loop:
/// the body is yellow for its first second, then orange, and the flame shrinks away over its last
/// 0.4 s. A flame held by a burning area can close nothing and shows orange. It drives the model's
/// "flame_look" node (the animated flicker plays on the flame below it) and never the flame's own
/// node, whose scale would change its trigger.
/// </summary>
public class FlameLook : Component
{
    public const float YOUNG_TIME = 1f;
    public const float SHRINK_TIME = 0.4f;
    public const string LOOK_NODE = "flame_look";
    public const string BODY_NODE = "flame_look/flame";

    public Color youngColor = Color.FromBytes(0xF0, 0xE4, 0x42);
    public Color oldColor = Color.FromBytes(0xE6, 0x9F, 0x00);

    protected Fire? m_fire;
    protected Node? m_look;
    protected Renderer? m_body;

    private bool? m_shown;

    public bool IsYoung => m_shown == true;

    protected override void FirstFrameStep()
    {
        m_fire = GetComponent<Fire>();
        m_look = Node.Find(LOOK_NODE);
        m_body = Node.Find(BODY_NODE)?.SceneObject.GetComponent<Renderer>();
    }

    /// <summary>Whether a flame of this age is shown young, and the size it is drawn at (1 whole … 0 gone).</summary>
    public static (bool Young, float Scale) Look(float age, float life, bool held)
    {
        float left = life - age;
        float scale = left >= SHRINK_TIME ? 1f : Math.Clamp(left / SHRINK_TIME, 0f, 1f);
        return (!held && age < YOUNG_TIME, scale);
    }

    protected override void AfterFrameStep()
    {
        if (m_fire == null)
            return;
        var (young, scale) = Look(Time.GameTime - m_fire.BornTime, m_fire.CurrAliveTime, m_fire.Poly != null);
        if (m_look != null)
            m_look.LocalScale = new System.Numerics.Vector3(scale);
        if (young == m_shown)
            return;
        m_shown = young;
        if (m_body?.Material is { } material)
            material.Color = young ? youngColor : oldColor;
    }
}
