using Vorn.Engine;

namespace Vorn;

/// <summary>
/// Registers the cross-binding adaptors of the core's script-facing classes with a script domain.
/// The script host knows only its own folder's types and those below it; the adaptors of types
/// above it (the creature base of the gameplay) are added by the boot through <see cref="AddAdaptor"/>.
/// </summary>
public static class InterpHelper
{
    private static readonly List<CrossBindingAdaptor> s_added = new();

    public static void Init(ScriptDomain domain)
    {
        // the settings database reads the module's JSON columns with the module's own reader
        SQLiteConnection.s_scriptJsonReader = rcjson.ToObject;
        domain.RegisterCrossBindingAdaptor(new Sproto.ProtocolBaseAdaptor());
        domain.RegisterCrossBindingAdaptor(new Sproto.SprotoTypeBaseAdaptor());
        domain.RegisterCrossBindingAdaptor(new BehaviourBinderAdaptor());
        domain.RegisterCrossBindingAdaptor(new GameViewAdaptor());
        domain.RegisterCrossBindingAdaptor(new ComponentLikeEntityAdaptor());
        domain.RegisterCrossBindingAdaptor(new ViewBinderAdaptor());
        domain.RegisterCrossBindingAdaptor(new IConfigAdaptor());
        domain.RegisterCrossBindingAdaptor(new FSMStateAdaptor());
        lock (s_added)
            foreach (var adaptor in s_added)
                domain.RegisterCrossBindingAdaptor(adaptor);
    }

    /// <summary>Registers <paramref name="adaptor"/> with every domain set up from now on; a second one for the same base type replaces the first.</summary>
    public static void AddAdaptor(CrossBindingAdaptor adaptor)
    {
        ArgumentNullException.ThrowIfNull(adaptor);
        lock (s_added)
        {
            s_added.RemoveAll(a => a.BaseType == adaptor.BaseType);
            s_added.Add(adaptor);
        }
    }
}
