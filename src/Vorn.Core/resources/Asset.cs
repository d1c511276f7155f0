using System.Collections;

namespace Vorn;

/// <summary>
/// A shared, reference-counted handle to one loaded resource, one per asset path. Callers get a
/// handle with one reference from the loads of <see cref="Assets"/> and give it back with
/// <see cref="Release"/> (or tie it to a scene object, <see cref="AssetBundleManager.AutoReleaseOnDestroy"/>);
/// the "Assets" component unloads a done handle without references on the next frame. A handle
/// is a routine step: it keeps a routine waiting while it loads.
/// </summary>
public class Asset : IEnumerator
{
    public string assetPath = "";
    public Type assetType = typeof(object);
    public int references;
    public object? asset;
    public object?[]? assetsArray;
    public readonly List<Action<Asset>> completed = new();
    public Action? unloadCallback;

    // the (folder, name) whose entry the unload callback cleans, so a repeated load keeps the callback it has
    internal string? m_callbackFolder;
    internal string? m_callbackName;

    public virtual bool MoveNext() => !isDone;
    public virtual object? Current => null;
    public virtual void Reset() { }

    public virtual bool isDone => true;
    public virtual float progress => 1f;

    protected internal virtual void OnLoad() { }
    protected internal virtual void OnLoadAll() { }
    protected internal virtual void OnUnload() { }

    /// <summary>One reference more; runs the completion listeners when already done.</summary>
    public void Retain()
    {
        references++;
        Update();
    }

    /// <summary>One reference less, never below 0.</summary>
    public void Release()
    {
        if (references > 0)
            references--;
    }

    public void ForceRelease() => references = 0;

    public void AddCompletedLisenter(Action<Asset> lisenter) => completed.Add(lisenter);
    public void RemoveCompletedLisenter(Action<Asset> lisenter) => completed.Remove(lisenter);

    /// <summary>False once done (after calling and dropping the completion listeners); true while loading.</summary>
    public bool Update()
    {
        if (!isDone)
            return true;
        if (completed.Count > 0)
        {
            var listeners = completed.ToArray();
            completed.Clear();
            foreach (var l in listeners)
                l(this);
        }
        return false;
    }

    public void Load() => OnLoad();
    public void LoadAll() => OnLoadAll();

    public void Unload()
    {
        asset = null;
        OnUnload();
        unloadCallback?.Invoke();
        assetPath = "";
    }

    public override string ToString() => $"{GetType().Name}({assetPath}, {references})";
}
