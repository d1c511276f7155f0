namespace Vorn.Engine;

/// <summary>A shape that takes part in trigger detection. Shapes and queries live in the physics module.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports enters and exits instead of blocking.</summary>
    public bool IsTrigger;
}
