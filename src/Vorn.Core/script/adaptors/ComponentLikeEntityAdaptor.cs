namespace Vorn;

/// <summary>Lets script classes derive from <see cref="ComponentLikeEntity"/> and override its entity steps.</summary>
public sealed class ComponentLikeEntityAdaptor : HotfixAdaptor
{
    public override Type BaseType => typeof(ComponentLikeEntity);
}
