namespace Vorn;

/// <summary>Lets script creatures derive from <see cref="BaseCreature"/>.</summary>
public sealed class BaseCreatureAdaptor : HotfixAdaptor
{
    public override Type BaseType => typeof(BaseCreature);
}
