using Vorn.Engine;

namespace Vorn;

/// <summary>Registers the cross-binding adaptors of the core's script-facing classes with a script domain.</summary>
public static class InterpHelper
{
    public static void Init(ScriptDomain domain)
    {
        // the settings database reads the module's JSON columns with the module's own reader
        SQLiteConnection.s_scriptJsonReader = rcjson.ToObject;
        domain.RegisterCrossBindingAdaptor(new Sproto.ProtocolBaseAdaptor());
        domain.RegisterCrossBindingAdaptor(new Sproto.SprotoTypeBaseAdaptor());
        domain.RegisterCrossBindingAdaptor(new BaseCreatureAdaptor());
        domain.RegisterCrossBindingAdaptor(new BehaviourBinderAdaptor());
        domain.RegisterCrossBindingAdaptor(new GameViewAdaptor());
        domain.RegisterCrossBindingAdaptor(new ComponentLikeEntityAdaptor());
        domain.RegisterCrossBindingAdaptor(new ViewBinderAdaptor());
        domain.RegisterCrossBindingAdaptor(new IConfigAdaptor());
        domain.RegisterCrossBindingAdaptor(new FSMStateAdaptor());
    }
}
