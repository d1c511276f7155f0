using Vorn.Engine;

namespace Vorn;

/// <summary>One handle tied to the lifetime of a scene object.</summary>
public sealed class AssetData
{
    public SceneObject? go;
    public Asset? asset;
    public float delay;
}

/// <summary>
/// Releases a handle's reference soon after the scene object it was tied to is destroyed: an
/// entry waits until its delay reaches the frame's duration, so the release comes one or two
/// frames after the destruction. Holding the space key lists every live handle on DEV1.
/// </summary>
public sealed class ReleaseAssetOnDestroy : SingletonComponentAutoCreateNoDestroy<ReleaseAssetOnDestroy>
{
    public readonly List<AssetData> relationList = new();

    public void Register(SceneObject go, Asset asset) => relationList.Add(new AssetData { go = go, asset = asset });

    public void Dispose(Asset? asset) => asset?.Release();

    protected override void FrameStep()
    {
        float frame = Time.UnscaledDeltaTime;
        for (int i = relationList.Count - 1; i >= 0; i--)
        {
            var entry = relationList[i];
            if (entry.go == null || entry.go.IsDestroyed)
            {
                if (entry.delay >= frame)
                {
                    Dispose(entry.asset);
                    relationList.RemoveAt(i);
                }
                entry.delay += frame;
            }
        }
        if (Input.GetKey(Key.Space))
            foreach (var a in Assets.assets)
                Log.DEV1("=====inMemory: " + a.assetPath + " | " + a.references);
    }
}
