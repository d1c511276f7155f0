using Vorn.Engine;

namespace Vorn;

/// <summary>
/// Stands a script object for the creature interfaces (defined, not registered: script creatures
/// derive from <see cref="BaseCreature"/>). A <see cref="BaseCreature"/> is its own wrapper; any
/// other object gets a wrapper that calls its methods of the same names and keeps the properties.
/// </summary>
public sealed class ICreatureAdaptor : HotfixAdaptor
{
    public ICreatureAdaptor() : base(new BaseCreatureAdaptor().Steps.ToArray()) { }

    public override Type BaseType => typeof(ICreature);
    public override Type AdaptorType => typeof(CreatureWrapper);

    public override object CreateWrapper(ScriptDomain domain, object instance) =>
        instance as BaseCreature ?? (object)new CreatureWrapper(ScriptForwarder.ForWrapper(domain, this, instance));
}

public sealed class IAttackableAdaptor : HotfixAdaptor
{
    public IAttackableAdaptor() : base(new BaseCreatureAdaptor().Steps.ToArray()) { }

    public override Type BaseType => typeof(IAttackable);
    public override Type AdaptorType => typeof(CreatureWrapper);

    public override object CreateWrapper(ScriptDomain domain, object instance) =>
        instance as BaseCreature ?? (object)new CreatureWrapper(ScriptForwarder.ForWrapper(domain, this, instance));
}

public sealed class IHitableAdaptor : HotfixAdaptor
{
    public IHitableAdaptor() : base(new BaseCreatureAdaptor().Steps.ToArray()) { }

    public override Type BaseType => typeof(IHitable);
    public override Type AdaptorType => typeof(CreatureWrapper);

    public override object CreateWrapper(ScriptDomain domain, object instance) =>
        instance as BaseCreature ?? (object)new CreatureWrapper(ScriptForwarder.ForWrapper(domain, this, instance));
}

public sealed class IRecableAdaptor : HotfixAdaptor
{
    public IRecableAdaptor() : base(new BaseCreatureAdaptor().Steps.ToArray()) { }

    public override Type BaseType => typeof(IRecable);
    public override Type AdaptorType => typeof(CreatureWrapper);

    public override object CreateWrapper(ScriptDomain domain, object instance) =>
        instance as BaseCreature ?? (object)new CreatureWrapper(ScriptForwarder.ForWrapper(domain, this, instance));
}

/// <summary>A creature over a script object that has the creature methods without deriving from the base.</summary>
public sealed class CreatureWrapper(ScriptForwarder forward) : BaseCreature
{
    public object? Instance => forward.Target;
    public override void RemoveSelf() => forward.TryCall(nameof(RemoveSelf));
    public override void KillSelf() => forward.TryCall(nameof(KillSelf));
    public override void HandleDamage(double damage, string desc, IAttackable? attack, EnumDamageType damageType, int skillType) =>
        forward.TryCall(nameof(HandleDamage), [damage, desc, attack, damageType, skillType], out _);
    public override void Death() => forward.TryCall(nameof(Death));
    public override void Rec() => forward.TryCall(nameof(Rec));
    public override string ToString() => forward.Target?.ToString() ?? "";
}
