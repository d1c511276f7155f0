using System.Collections;
using Vorn.Engine;

namespace Vorn;

/// <summary>A bundle whose file is read and checked on a worker thread; done when that finishes or an error is set.</summary>
public class BundleAsync : Bundle, IEnumerator
{
    protected BundleCreateRequest? m_request;

    protected internal override void OnLoad() => m_request = BundleArchive.LoadFromFileAsync(path);

    public override bool isDone
    {
        get
        {
            if (error != null)
                return true;
            if (m_request == null)
                return m_assetBundle != null;
            if (!m_request.IsDone)
                return false;
            Take(m_request);
            return true;
        }
    }

    protected virtual string FailureText => " LoadFromFileAsync falied.";

    protected void Take(BundleCreateRequest r)
    {
        m_request = null;
        m_assetBundle = r.Archive;
        if (m_assetBundle == null)
            error = path + FailureText + " " + r.Error;
    }

    public override float progress => isDone ? 1f : m_request?.Progress ?? 0f;
    public override BundleArchive? assetBundle => isDone ? m_assetBundle : null;

    protected internal override void OnUnload()
    {
        // an archive still being read is closed as soon as it arrives
        if (m_request != null && m_assetBundle == null)
        {
            var r = m_request;
            r.Completed += _ => r.Archive?.Unload(true);
            if (r.IsDone)
                r.Archive?.Unload(true);
        }
        m_request = null;
        base.OnUnload();
    }

    public bool MoveNext() => !isDone;
    public object? Current => null;
    public void Reset() { }
}
