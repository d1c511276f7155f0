namespace Vorn;

/// <summary>Lets script classes implement <see cref="IComponentLike"/> (defined, not registered).</summary>
public sealed class IComponentLikeAdaptor : HotfixAdaptor
{
    public override Type BaseType => typeof(IComponentLike);
}
