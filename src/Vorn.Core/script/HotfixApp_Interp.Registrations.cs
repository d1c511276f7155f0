using Vorn.Engine;

namespace Vorn;

// what the domain is taught after loading, in this order: adaptors, redirections, callback shapes
public sealed partial class HotfixApp_Interp
{
    private static void RegisterStandardAdaptors(ScriptDomain domain)
    {
        domain.RegisterCrossBindingAdaptor(new IEnumerableAdaptor());
        domain.RegisterCrossBindingAdaptor(new IEqualityComparerAdaptor());
    }

    // The module is compiled C# that calls the core directly, so no generated call paths are
    // needed; the JSON reader's generic entry is the one redirection the core answers itself.
    private static void RegisterRedirections(ScriptDomain domain) => rcjson.RegisterInterpRedirection(domain);

    // Script callbacks are real delegates; the shapes say which ones the core takes, the
    // converters turn one delegate type into the one a core call expects.
    private static void RegisterDelegates(ScriptDomain domain)
    {
        domain.RegisterDelegateShape<Action<string>>();
        domain.RegisterDelegateShape<Action<string, Error>>();
        domain.RegisterDelegateShape<Action<bool>>();
        domain.RegisterDelegateShape<Action<object>>();
        domain.RegisterDelegateShape<Action<float>>();
        // the engine's UI events take plain actions, so the no-argument shape needs no converter
        domain.RegisterDelegateShape<Action>();
        domain.RegisterDelegateConverter<TweenCallback>(d => new TweenCallback(((Action)d).Invoke));
        domain.RegisterDelegateConverter<TweenCallback<float>>(d => new TweenCallback<float>(((Action<float>)d).Invoke));
        domain.RegisterDelegateShape<Action<SceneObject>>();
        // the engine's scene-loaded event takes this very delegate type: no converter is needed
        domain.RegisterDelegateShape<Action<Scene, LoadSceneMode>>();
        domain.RegisterDelegateShape<Action<SceneObject, PointerEventData>>();
        domain.RegisterDelegateConverter<TweenSetter<float>>(d => new TweenSetter<float>(((Action<float>)d).Invoke));
        domain.RegisterDelegateShape<Func<float>>();
        domain.RegisterDelegateConverter<TweenGetter<float>>(d => new TweenGetter<float>(((Func<float>)d).Invoke));
        domain.RegisterDelegateShape<Func<object, object, int>>();
        domain.RegisterDelegateConverter<Comparison<object>>(d => new Comparison<object>(((Func<object, object, int>)d).Invoke));
    }
}
