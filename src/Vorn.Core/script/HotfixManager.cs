namespace Vorn;

/// <summary>
/// The script host. The script module (screens and the outer game flow) is loaded from the
/// resource bundle "Patch" and run by a back-end: <see cref="HotfixApp_Interp"/> over the engine's
/// script domain, which <see cref="Initialize"/> always creates, or the native
/// <see cref="HotfixApp_Reflect"/>, which nothing here creates. The back-end registers the
/// cross-binding adaptors (<see cref="InterpHelper"/>), then the core calls into the module by type
/// and method name. Every call forwards to the back-end and gives null without one. The steps of
/// the boot and the reload are virtual, so a derived host may stand in (<see cref="Singleton{T}.Replace"/>).
/// Main thread only.
/// Calling order: Initialize → Load → any calls → Reload (releases the module) → Initialize ...
/// </summary>
public class HotfixManager : Singleton<HotfixManager>
{
    public static string IsHotfixDebugModeKey = "HofixManager_IsHofixDebugMode";

    /// <summary>The active back-end, or null.</summary>
    public HotfixApp? mApp;

    protected HotfixManager() { }

    // a message class of the module is made by the module's back-end, whichever is active then
    static HotfixManager() => Sproto.ProtocolFunctionDictionary.ScriptMaker = name => Instance.GetApp()?.Instantiate<object>(name, null);

    /// <summary>A new interpreter back-end replaces any earlier one (which is not disposed).</summary>
    public virtual void Initialize()
    {
        Log.InfoFormat("Hotfix mode switch, debug mode: {0}", IsHotfixDebugMode());
        mApp = new HotfixApp_Interp();
    }

    public bool IsHotfixDebugMode() => false;

    public virtual void Load(string rABPath, string rHotfixModuleName)
    {
        mApp?.Load(rABPath, rHotfixModuleName);
    }

    public void InitApp(byte[] rDLLBytes, byte[]? rPDBBytes) => mApp?.InitApp(rDLLBytes, rPDBBytes);

    public void InitApp(string rDLLPath, string rPDBPath) => mApp?.InitApp(rDLLPath, rPDBPath);

    public HotfixObject? Instantiate(string rTypeName, object?[]? rArgs) => mApp?.Instantiate(rTypeName, rArgs);

    public object? Invoke(HotfixObject rHotfixObj, string rMethodName, object?[]? rArgs) => mApp?.Invoke(rHotfixObj, rMethodName, rArgs);

    public object? InvokeParent(HotfixObject rHotfixObj, string rParentType, string rMethodName, object?[]? rArgs) =>
        mApp?.InvokeParent(rHotfixObj, rParentType, rMethodName, rArgs);

    public virtual object? InvokeStatic(string rTypeName, string rMethodName, object?[]? rArgs)
    {
        return mApp?.InvokeStatic(rTypeName, rMethodName, rArgs);
    }

    public Type[]? GetTypes() => mApp?.GetTypes();

    public HotfixApp? GetApp() => mApp;

    /// <summary>Releases the loaded module (its teardown runs first) and drops the back-end.</summary>
    public virtual void Reload()
    {
        mApp?.Dispose();
        mApp = null;
        // the settings database's row mappings may name the module's classes: they go with it
        DataSqlite.DB?.DropMappings();
    }
}
