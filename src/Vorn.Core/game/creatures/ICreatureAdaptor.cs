namespace Vorn;

/// <summary>
/// Lets script classes implement the creature interfaces (defined, not registered: script creatures
/// derive from <see cref="BaseCreature"/>, which implements all four).
/// </summary>
public sealed class ICreatureAdaptor : HotfixAdaptor
{
    public override Type BaseType => typeof(ICreature);
}

public sealed class IAttackableAdaptor : HotfixAdaptor
{
    public override Type BaseType => typeof(IAttackable);
}

public sealed class IHitableAdaptor : HotfixAdaptor
{
    public override Type BaseType => typeof(IHitable);
}

public sealed class IRecableAdaptor : HotfixAdaptor
{
    public override Type BaseType => typeof(IRecable);
}
