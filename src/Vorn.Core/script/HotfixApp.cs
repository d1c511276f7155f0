using System.Runtime.CompilerServices;
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// Base of the script host's back-ends. <see cref="Load"/> is shared: the module's bytes are the
/// text asset <c>rHotfixModuleName</c> of the bundle folder <c>rABPath</c>, decoded by the module
/// file cipher, then handed to <see cref="InitApp(byte[], byte[])"/>. The other operations do
/// nothing here and return null.
/// </summary>
public class HotfixApp
{
    /// <summary>The handle of the loaded module bytes, or null.</summary>
    public Asset? asset;

    /// <summary>Why the last load left no module (one line naming the module), or null after a good load.</summary>
    public string? LoadError { get; protected set; }

    public virtual void Load(string rABPath, string rHotfixModuleName)
    {
        LoadError = null;
        asset = AssetBundleManager.LoadResource<TextAsset>(rABPath, rHotfixModuleName);
        if (asset?.asset is not TextAsset text || text.Bytes.Length == 0)
        {
            var loaded = asset?.asset;
            LoadError = loaded == null
                ? $"the script module '{rHotfixModuleName}' is not in the bundle folder '{rABPath}' of the package"
                : $"the script module '{rHotfixModuleName}' in the bundle folder '{rABPath}' is empty";
            EngineLog.Error("Load DLL error " + LoadError);
            return;
        }
        var bytes = FileHelper.FileDecode(text.Bytes);
        EngineLog.Warn("====>>>DLLHashCode: " + RuntimeHelpers.GetHashCode(bytes));
        InitApp(bytes, null);
        // the back-end says what is wrong with the bytes; where they came from is known here
        if (LoadError != null)
            LoadError = $"the script module '{rHotfixModuleName}' of the bundle folder '{rABPath}': {LoadError}";
    }

    /// <summary>Gives back the module's resource handle.</summary>
    public virtual void Dispose()
    {
        asset?.Release();
        asset = null;
    }

    public virtual void InitApp(string rDLLPath, string rPDBPath) { }

    public virtual void InitApp(byte[] rDLLBytes, byte[]? rPDBBytes) { }

    public virtual HotfixObject? Instantiate(string rTypeName, object?[]? rArgs) => null;

    public virtual T? Instantiate<T>(string rTypeName, object?[]? rArgs) where T : class => null;

    public virtual object? Invoke(HotfixObject rHotfixObj, string rMethodName, object?[]? rArgs) => null;

    public virtual object? InvokeParent(HotfixObject rHotfixObj, string rParentType, string rMethodName, object?[]? rArgs) => null;

    public virtual object? InvokeStatic(string rTypeName, string rMethodName, object?[]? rArgs) => null;

    public virtual Type[]? GetTypes() => null;

    /// <summary>A mode line: the back-end's name and whether debug symbols came with the module.</summary>
    protected static string ModeLine(string mode, bool symbols) => mode + (symbols ? " 附加调试信息" : " 没有调试信息");
}
