namespace Vorn;

/// <summary>
/// Holds the analytics and the ad manager for the whole run. Its managers start once, when the
/// first instance is created: analytics first, so the ad kinds' first records have somewhere to go.
/// </summary>
public class NativeSdkCenter : SingletonComponentNoDestroy<NativeSdkCenter>
{
    public AnalysisManager? analysisMgr;
    public AdManager? adMgr;

    public static bool Alive() => Instance != null;

    protected override void Init()
    {
        analysisMgr?.Init();
        adMgr?.Init();
    }
}
