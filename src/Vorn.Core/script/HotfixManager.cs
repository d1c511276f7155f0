namespace Vorn;

/// <summary>
/// The script host: loads the script module and calls into it by type and method name.
/// (Stand-in: nothing is ever loaded, so the calls do nothing; the script-host work fills it in.)
/// </summary>
public class HotfixManager : Singleton<HotfixManager>
{
    // lets tests see the calls the boot and the reload make; the real host drops it
    internal static Action<string>? s_onCall;

    protected HotfixManager() { }

    public virtual void Initialize() => s_onCall?.Invoke("Initialize");

    public virtual void Load(string rABPath, string rHotfixModuleName) => s_onCall?.Invoke($"Load {rABPath} {rHotfixModuleName}");

    public virtual object? InvokeStatic(string rTypeName, string rMethodName, object?[] rArgs)
    {
        s_onCall?.Invoke($"InvokeStatic {rTypeName}.{rMethodName}");
        return null;
    }

    public virtual void Reload() => s_onCall?.Invoke("Reload");
}
