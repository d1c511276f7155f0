using System.Runtime.CompilerServices;
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// The interpreter back-end: the module runs in the engine's script domain (a collectible load
/// context sharing the core and the engine). <see cref="InitApp(byte[], byte[])"/> loads it, then
/// registers the adaptors, redirections and callback shapes and refuses a module with a class
/// that extends a core type no adaptor is registered for. <see cref="Dispose"/> runs the module's
/// teardown ("Game.GameStart.GameRelease", when it has one) and releases the module.
/// </summary>
public sealed partial class HotfixApp_Interp : HotfixApp
{
    public const string TEARDOWN_TYPE = "Game.GameStart";
    public const string TEARDOWN_METHOD = "GameRelease";

    /// <summary>The domain holding the module, or null.</summary>
    public ScriptDomain? mApp;

    /// <summary>Dies once the released module is collected (set by <see cref="Dispose"/>).</summary>
    public WeakReference? ReleasedModule { get; private set; }

    public override void InitApp(byte[] rDLLBytes, byte[]? rPDBBytes)
    {
        EngineLog.Warn("====>>>HotfixApp_Interp: " + RuntimeHelpers.GetHashCode(this));
        Log.Info(ModeLine("Hotfix interpreter mode", rPDBBytes != null));
        if (mApp != null)
            Unload(teardown: true);
        var domain = new ScriptDomain("Hotfix");
        using var dll = new MemoryStream(rDLLBytes ?? Array.Empty<byte>(), writable: false);
        using var pdb = rPDBBytes != null ? new MemoryStream(rPDBBytes, writable: false) : null;
        if (!domain.LoadModule(dll, pdb, out var error))
        {
            EngineLog.Error("Load DLL error " + error);
            return;
        }
        mApp = domain;
        InterpHelper.Init(domain);
        RegisterStandardAdaptors(domain);
        RegisterRedirections(domain);
        RegisterDelegates(domain);
        var refused = domain.CheckTypes();
        if (refused.Count > 0)
        {
            foreach (var reason in refused)
                EngineLog.Error("Load DLL error " + reason);
            Unload(teardown: false);
        }
    }

    public override void InitApp(string rDLLPath, string rPDBPath)
    {
        var dll = File.Exists(rDLLPath) ? File.ReadAllBytes(rDLLPath) : null;
        var pdb = File.Exists(rPDBPath) ? File.ReadAllBytes(rPDBPath) : null;
        if (dll == null)
            EngineLog.Error("Load DLL error " + rDLLPath + " does not exist");
        else
            InitApp(dll, pdb);
        Log.InfoFormat("{0} M", GC.GetTotalMemory(false) / (1024 * 1024));
    }

    public override HotfixObject? Instantiate(string rTypeName, object?[]? rArgs)
    {
        if (mApp == null)
            return null;
        return new HotfixObject { TypeName = rTypeName, App = this, Object = mApp.Instantiate(rTypeName, rArgs) };
    }

    public override T? Instantiate<T>(string rTypeName, object?[]? rArgs) where T : class => Instantiate(rTypeName, rArgs)?.Object as T;

    public override object? Invoke(HotfixObject rHotfixObj, string rMethodName, object?[]? rArgs)
    {
        if (rHotfixObj?.Object == null || mApp == null)
            return null;
        return mApp.Invoke(rHotfixObj.Object, rHotfixObj.TypeName, rMethodName, rArgs);
    }

    public override object? InvokeParent(HotfixObject rHotfixObj, string rParentType, string rMethodName, object?[]? rArgs)
    {
        if (rHotfixObj?.Object == null || mApp == null)
            return null;
        return mApp.InvokeParent(rHotfixObj.Object, rParentType, rMethodName, rArgs);
    }

    public override object? InvokeStatic(string rTypeName, string rMethodName, object?[]? rArgs) => mApp?.InvokeStatic(rTypeName, rMethodName, rArgs);

    public override Type[]? GetTypes() => mApp?.GetTypes().ToArray();

    public override void Dispose()
    {
        base.Dispose();
        Unload(teardown: true);
    }

    // the module's own teardown first (its listeners and windows go), then the domain unloads
    private void Unload(bool teardown)
    {
        var domain = mApp;
        if (domain == null)
            return;
        mApp = null;
        if (teardown && domain.FindType(TEARDOWN_TYPE) is { } type && domain.FindMethod(type, TEARDOWN_METHOD, 0, System.Reflection.BindingFlags.Static) != null)
        {
            try
            {
                domain.InvokeStatic(TEARDOWN_TYPE, TEARDOWN_METHOD, null);
            }
            catch (Exception e)
            {
                Log.Error("the script module's teardown failed: " + e);
            }
        }
        ReleasedModule = domain.Release();
    }

    // what the domain is taught after loading, in this order: adaptors, redirections, callback shapes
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
