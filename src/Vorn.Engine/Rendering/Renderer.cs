using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// Something drawn in the world. Renderers with a higher sorting order draw later (on top);
/// transparent materials draw after opaque ones. Each frame the world's render system tells the
/// components of the object when the renderer's bounds enter or leave the view of every camera
/// (<see cref="Component.BecameVisibleStep"/>, <see cref="Component.BecameInvisibleStep"/>); the
/// first look after the renderer is enabled reports either way, so a renderer that starts off
/// screen reports invisible once.
/// </summary>
public abstract class Renderer : Component
{
    internal static readonly List<Renderer> s_enabled = new();

    public int SortingOrder;
    /// <summary>The material as the content gave it, possibly shared with other renderers.</summary>
    public Material? SharedMaterial;
    private bool m_ownsMaterial;
    internal int m_enabledIndex = -1;
    // ties in drawing order go to the renderer enabled first
    internal long m_sequence;
    private static long s_nextSequence;
    // null: not looked at since enabled
    internal bool? m_seen;
    // the world bounds the visibility step found, for the drawing of the same frame
    internal Bounds m_frameBounds;
    internal int m_frameBoundsFrame = -1;
    // the cameras (by their place in that frame's list) that saw it then
    internal uint m_seenBy;

    /// <summary>This renderer's own material: a copy of the shared one made on first use.</summary>
    public Material? Material
    {
        get
        {
            if (!m_ownsMaterial && SharedMaterial != null)
            {
                SharedMaterial = SharedMaterial.Clone();
                m_ownsMaterial = true;
            }
            return SharedMaterial;
        }
        set
        {
            SharedMaterial = value;
            m_ownsMaterial = value != null;
        }
    }

    /// <summary>Whether some camera saw it in the last frame.</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>The world box the renderer covers, for visibility against cameras.</summary>
    public virtual Bounds WorldBounds => new(Node.Position, Vector3.Zero);

    /// <summary>Whether there is anything to draw or look at this frame.</summary>
    protected internal virtual bool HasContent => true;

    /// <summary>Moves what the renderer simulates (trail points, particles) on by a frame; runs after the animations.</summary>
    protected internal virtual void Simulate(float deltaTime) { }

    /// <summary>Draws for one camera; built geometry (lines, billboards) faces that camera.</summary>
    protected internal virtual void Draw(IWorldGraphics graphics, Camera camera) { }

    protected internal override void EnableStep()
    {
        m_seen = null;
        m_sequence = ++s_nextSequence;
        m_enabledIndex = s_enabled.Count;
        s_enabled.Add(this);
    }

    protected internal override void DisableStep()
    {
        int i = m_enabledIndex;
        if (i >= 0 && i < s_enabled.Count && s_enabled[i] == this)
        {
            // swap with the last, keeping removal cheap; drawing order comes from sorting, not this list
            var last = s_enabled[^1];
            s_enabled[i] = last;
            last.m_enabledIndex = i;
            s_enabled.RemoveAt(s_enabled.Count - 1);
        }
        m_enabledIndex = -1;
        IsVisible = false;
        m_seen = null;
    }

    /// <summary>The material drawn: the own copy when one was made, else the shared one, else the default.</summary>
    internal virtual Material DrawMaterial => SharedMaterial ?? s_defaultMaterial;
    private static readonly Material s_defaultMaterial = new("Default", new Color(0.8f, 0.8f, 0.8f));
}
