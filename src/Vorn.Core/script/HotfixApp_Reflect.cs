using System.Reflection;
using System.Runtime.CompilerServices;
using Vorn.Engine;
using Vorn.Hotfix.Core;

namespace Vorn;

/// <summary>
/// The native back-end: loads the module as ordinary managed code into the default load context
/// (so it can never be unloaded) and calls it through reflection. Nothing in the core creates it;
/// it exists for debugging a module with the platform's own tools.
/// </summary>
public sealed class HotfixApp_Reflect : HotfixApp
{
    /// <summary>The natively loaded module, or null.</summary>
    public Assembly? mApp;

    public override void InitApp(byte[] rDLLBytes, byte[]? rPDBBytes)
    {
        EngineLog.Warn("====>>>HotfixApp_Reflect: " + RuntimeHelpers.GetHashCode(this));
        Log.Info(ModeLine("Hotfix reflection mode", rPDBBytes != null));
        try
        {
            mApp = rPDBBytes != null ? Assembly.Load(rDLLBytes, rPDBBytes) : Assembly.Load(rDLLBytes);
        }
        catch (BadImageFormatException e)
        {
            EngineLog.Error("Load DLL error " + e.Message);
        }
    }

    public override void InitApp(string rDLLPath, string rPDBPath)
    {
        if (!File.Exists(rDLLPath))
        {
            EngineLog.Error("Load DLL error " + rDLLPath + " does not exist");
            return;
        }
        InitApp(File.ReadAllBytes(rDLLPath), null);
    }

    public override HotfixObject? Instantiate(string rTypeName, object?[]? rArgs)
    {
        var type = mApp?.GetType(rTypeName);
        if (type == null)
            return null;
        return new HotfixObject { TypeName = rTypeName, App = this, Object = Activator.CreateInstance(type, rArgs ?? Array.Empty<object>()) };
    }

    public override T? Instantiate<T>(string rTypeName, object?[]? rArgs) where T : class => Instantiate(rTypeName, rArgs)?.Object as T;

    public override object? Invoke(HotfixObject rHotfixObj, string rMethodName, object?[]? rArgs)
    {
        if (mApp == null || rHotfixObj?.Object == null)
            return null;
        return ReflectionHelp.MethodMember(rHotfixObj.Object, rMethodName, ReflectionHelp.flags_method_inst, rArgs ?? Array.Empty<object?>());
    }

    // the parent type is only looked up: the call dispatches on the object like Invoke
    public override object? InvokeParent(HotfixObject rHotfixObj, string rParentType, string rMethodName, object?[]? rArgs)
    {
        if (mApp == null || rHotfixObj?.Object == null)
            return null;
        _ = mApp.GetType(rParentType);
        return Invoke(rHotfixObj, rMethodName, rArgs);
    }

    public override object? InvokeStatic(string rTypeName, string rMethodName, object?[]? rArgs)
    {
        var type = mApp?.GetType(rTypeName);
        return type?.InvokeMember(rMethodName, ReflectionHelp.flags_method | BindingFlags.Static, null, null, rArgs ?? Array.Empty<object?>());
    }

    public override Type[]? GetTypes() => mApp?.GetTypes();
}
