using Vorn.Engine;

namespace Vorn;

/// <summary>
/// One loaded bundle file, shared by every handle and dependent bundle that holds a reference.
/// This kind opens its file at once; <see cref="BundleAsync"/> over frames, <see cref="BundleWWW"/>
/// through the download cache. A file that is missing or damaged leaves <see cref="error"/> set
/// (the path, what failed, and why) and no archive.
/// </summary>
public class Bundle
{
    public string name = "";
    public string path = "";
    public Hash128 version;
    public int references;
    public readonly List<Bundle> dependencies = new();

    protected BundleArchive? m_assetBundle;
    private string? m_error;

    public virtual string? error
    {
        get => m_error;
        set => m_error = value;
    }

    public virtual float progress => 1f;
    public virtual bool isDone => true;
    public virtual BundleArchive? assetBundle => m_assetBundle;

    protected internal virtual void OnLoad()
    {
        m_assetBundle = BundleArchive.LoadFromFile(path, out var reason);
        if (m_assetBundle == null)
            error = path + " LoadFromFile failed. " + reason;
    }

    /// <summary>Unloads the archive together with every object loaded from it.</summary>
    protected internal virtual void OnUnload()
    {
        m_assetBundle?.Unload(true);
        m_assetBundle = null;
    }

    /// <summary>
    /// Starts the load. The bundle is registered before it loads, so whatever goes wrong must end
    /// as its <see cref="error"/>: a registered bundle with neither an archive nor a reason would
    /// answer every later load silently empty.
    /// </summary>
    public void Load()
    {
        try
        {
            OnLoad();
        }
        catch (Exception e)
        {
            error = path + " could not be loaded: " + e.Message;
        }
    }
    public void Unload() => OnUnload();

    public object? LoadAsset(string assetName, Type assetType)
    {
        if (error != null || assetBundle == null)
            return null;
        return assetBundle.LoadAsset(assetName, assetType);
    }

    public BundleObjectRequest? LoadAssetAsync(string assetName, Type assetType)
    {
        if (error != null || assetBundle == null)
            return null;
        return assetBundle.LoadAssetAsync(assetName, assetType);
    }

    /// <summary>Every object of the archive (the name is not used: a bundle is loaded whole).</summary>
    public object?[]? LoadAllAssets(string assetName)
    {
        if (error != null || assetBundle == null)
            return null;
        return assetBundle.LoadAllAssets();
    }

    public override string ToString() => $"{GetType().Name}({name}, {references})";
}
