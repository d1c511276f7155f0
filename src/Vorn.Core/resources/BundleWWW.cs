using Vorn.Engine;

namespace Vorn;

/// <summary>A bundle at an "http://", "https://", "file://" or "ftp://" address, through the download cache keyed by its version.</summary>
public class BundleWWW : BundleAsync
{
    protected internal override void OnLoad() => m_request = BundleArchive.LoadFromCacheOrDownload(path, version);

    protected override string FailureText => " LoadFromFileAsync falied.";
}
