using System.Runtime.CompilerServices;
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// The interpreter back-end: the module runs in the engine's script domain (a collectible load
/// context sharing the core and the engine). <see cref="InitApp(byte[], byte[])"/> loads it, then
/// registers the adaptors and refuses a module with a class
/// that extends a core type no adaptor is registered for. <see cref="Dispose"/> runs the module's
/// teardown (<see cref="ScriptEntry.TEARDOWN_METHOD"/> of the entry type, when it has one) and releases the module.
/// </summary>
public sealed partial class HotfixApp_Interp : HotfixApp
{

    /// <summary>The domain holding the module, or null.</summary>
    public ScriptDomain? mApp;

    /// <summary>Dies once the released module is collected (set by <see cref="Dispose"/>).</summary>
    public WeakReference? ReleasedModule { get; private set; }

    public override void InitApp(byte[] rDLLBytes, byte[]? rPDBBytes)
    {
        LoadError = null;
        EngineLog.Warn("====>>>HotfixApp_Interp: " + RuntimeHelpers.GetHashCode(this));
        Log.Info(ModeLine("Hotfix interpreter mode", rPDBBytes != null));
        if (mApp != null)
            Unload(teardown: true);
        var domain = new ScriptDomain("Hotfix");
        using var dll = new MemoryStream(rDLLBytes ?? Array.Empty<byte>(), writable: false);
        using var pdb = rPDBBytes != null ? new MemoryStream(rPDBBytes, writable: false) : null;
        if (!domain.LoadModule(dll, pdb, out var error))
        {
            LoadError = FirstLine(error);
            EngineLog.Error("Load DLL error " + LoadError);
            return;
        }
        mApp = domain;
        InterpHelper.Init(domain);
        RegisterStandardAdaptors(domain);
        var refused = domain.CheckTypes();
        if (refused.Count > 0)
        {
            foreach (var reason in refused)
                EngineLog.Error("Load DLL error " + reason);
            LoadError = "the script module was refused: " + FirstLine(refused[0]);
            Unload(teardown: false);
        }
    }

    public override void InitApp(string rDLLPath, string rPDBPath)
    {
        var dll = File.Exists(rDLLPath) ? File.ReadAllBytes(rDLLPath) : null;
        var pdb = File.Exists(rPDBPath) ? File.ReadAllBytes(rPDBPath) : null;
        if (dll == null)
        {
            LoadError = $"the script module '{rDLLPath}' does not exist";
            EngineLog.Error("Load DLL error " + LoadError);
        }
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

    // a loader's reason may run over several lines (a runtime message with its details)
    private static string FirstLine(string? text)
    {
        text = (text ?? "").Trim();
        int end = text.IndexOfAny(['\r', '\n']);
        return end < 0 ? text : text[..end].TrimEnd();
    }

    // the module's own teardown first (its listeners and windows go), then the domain unloads
    private void Unload(bool teardown)
    {
        var domain = mApp;
        if (domain == null)
            return;
        mApp = null;
        if (teardown && domain.FindType(ScriptEntry.ENTRY_TYPE) is { } type && domain.FindMethod(type, ScriptEntry.TEARDOWN_METHOD, 0, System.Reflection.BindingFlags.Static) != null)
        {
            try
            {
                domain.InvokeStatic(ScriptEntry.ENTRY_TYPE, ScriptEntry.TEARDOWN_METHOD, null);
            }
            catch (Exception e)
            {
                Log.Error("the script module's teardown failed: " + e);
            }
        }
        ReleasedModule = domain.Release();
    }

    // after the core's own adaptors, those of the framework interfaces script classes implement.
    // The module is compiled C# calling the core directly: its callbacks are real delegates and
    // its overrides real overrides, so nothing is redirected, converted or looked up by name.
    private static void RegisterStandardAdaptors(ScriptDomain domain)
    {
        domain.RegisterCrossBindingAdaptor(new IEnumerableAdaptor());
        domain.RegisterCrossBindingAdaptor(new IEqualityComparerAdaptor());
    }
}
