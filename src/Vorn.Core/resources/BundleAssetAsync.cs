/*
 * OnLoad only takes the bundle reference. Reading isDone does the rest, moving the state forward
 * at most one step per read, so the load advances only while polled; progress polls it too.
 */
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// A handle loaded over frames: the bundle and its dependencies load asynchronously, then the
/// object is decoded asynchronously. Load state 0 waits for the bundles, 1 for the object, 2 is finished.
/// </summary>
public class BundleAssetAsync : BundleAsset
{
    protected BundleObjectRequest? m_abRequest;
    protected int m_loadState;

    protected internal override void OnLoad() => request = Bundles.LoadAsync(Assets.GetBundleName(assetPath));

    public override bool isDone
    {
        get
        {
            if (m_loadState == 2)
                return true;
            // A missing bundle or a failed dependency counts as done with no object, so waiting
            // callers do not hang.
            if (request == null || request.error != null || Bundles.AnyDependencyFailed(request))
                return true;
            if (m_loadState == 1)
            {
                if (!m_abRequest!.IsDone)
                    return false;
                asset = m_abRequest.Asset;
                m_loadState = 2;
                return true;
            }
            if (!request.isDone || !Bundles.DependenciesDone(request))
                return false;
            m_abRequest = request.LoadAssetAsync(Assets.GetAssetName(assetPath), assetType);
            // Reading request.isDone above can itself record a load error after the earlier check
            // passed; the request is then null and the handle finishes empty.
            if (m_abRequest == null)
            {
                m_loadState = 2;
                return true;
            }
            m_loadState = 1;
            return false;
        }
    }

    public override float progress
    {
        get
        {
            if (isDone)
                return 1f;
            if (m_loadState == 1)
                return 0.9f;
            // Dependencies are not counted: a main bundle half read gives 0.45.
            return request == null ? 1f : request.progress * 0.9f;
        }
    }

    protected internal override void OnUnload()
    {
        base.OnUnload();
        m_abRequest = null;
        m_loadState = 0;
    }
}
