/*
 * Keeps the panels that register themselves when enabled and draws them in the order they were
 * added.
 */
using Vorn.Engine;

namespace Vorn.Game;

/// <summary>Draws the enabled <see cref="SplashPanel"/>s in the frame's draw step.</summary>
public sealed class SplashDrawer : EngineSystem
{
    private readonly List<SplashPanel> m_panels = new();

    public int PanelCount => m_panels.Count;

    internal void Add(SplashPanel panel)
    {
        if (!m_panels.Contains(panel))
            m_panels.Add(panel);
    }

    internal void Remove(SplashPanel panel) => m_panels.Remove(panel);

    protected override void DrawStep(IGraphics graphics)
    {
        // Loops over a copy, so a panel that leaves the list during drawing does not break the
        // loop.
        foreach (var p in m_panels.ToArray())
            p.Draw(graphics);
    }
}
