namespace Vorn.Engine;

/// <summary>Something drawn in the world; renderers with a higher sorting order draw later (on top).</summary>
public abstract class Renderer : Component
{
    public int SortingOrder;
    public Material? Material;
    /// <summary>Whether some camera saw it in the last frame.</summary>
    public bool IsVisible { get; internal set; }
}
