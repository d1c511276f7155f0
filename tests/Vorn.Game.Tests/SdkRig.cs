using System.Net;
using System.Net.Sockets;
using Vorn.Engine;
using Vorn.Engine.Tests;

namespace Vorn.Game.Tests;

/// <summary>
/// A headless engine with the run's ads and analytics built as the boot builds them, in a data
/// folder of its own, and a bounded wait that runs frames. The host's address overrides are put
/// back on dispose.
/// </summary>
internal sealed class SdkRig : IDisposable
{
    public readonly TempDir Dir;
    public readonly EngineHarness H;
    public readonly List<string> SoundEvents = new();
    private readonly Action m_onPause, m_onResume;
    private readonly bool m_ownsDir;

    public SdkRig(string? adsUrl, string? analyticsUrl = null, TempDir? dir = null)
    {
        m_ownsDir = dir == null;
        Dir = dir ?? new TempDir();
        PathHelper.SetPlatformFolders(Dir["home"], Dir["package.zip"]);
        H = new EngineHarness();
        CoreState.Reset();
        Runloop.Instance();
        AdSettings.SetAdsUrl(adsUrl);
        AnalysisMgr.SetOverrideUrl(analyticsUrl);
        m_onPause = () => SoundEvents.Add("pause");
        m_onResume = () => SoundEvents.Add("resume");
        MainCtxEvtManager.AddEvtListener(global::Game.ConstantMain.PAUSE_SOUND, m_onPause);
        MainCtxEvtManager.AddEvtListener(global::Game.ConstantMain.RESUME_SOUND, m_onResume);
        Center = SdkSetup.Create();
    }

    public NativeSdkCenter Center { get; }
    public AdSdk Provider => Center.adMgr!.adSdk!;

    /// <summary>Runs frames until <paramref name="condition"/> holds, for at most <paramref name="seconds"/> of real time.</summary>
    public async Task Until(Func<bool> condition, string what, double seconds = 20)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < end, $"'{what}' did not hold within {seconds} s");
            await Task.Delay(1);
            H.RunFrames(1);
        }
    }

    /// <summary>As <see cref="Until(Func{bool}, string, double)"/> for a condition that asks a server or a store.</summary>
    public async Task Until(Func<Task<bool>> condition, string what, double seconds = 20)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!await condition())
        {
            Assert.True(DateTime.UtcNow < end, $"'{what}' did not hold within {seconds} s");
            await Task.Delay(1);
            H.RunFrames(1);
        }
    }

    /// <summary>Presses and releases the left button over the centre of a UI node.</summary>
    public void Click(SceneObject target)
    {
        var r = target.GetComponent<UIRect>()!.ScreenRect;
        H.Platform.MoveMouse(new System.Numerics.Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        H.RunFrames(1);
        H.Platform.SetMouseButton(MouseButton.Left, true);
        H.RunFrames(1);
        H.Platform.SetMouseButton(MouseButton.Left, false);
        H.RunFrames(1);
    }

    /// <summary>A loopback port nothing listens on now (it may be taken again later).</summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        MainCtxEvtManager.RemoveEvtListener(global::Game.ConstantMain.PAUSE_SOUND, m_onPause);
        MainCtxEvtManager.RemoveEvtListener(global::Game.ConstantMain.RESUME_SOUND, m_onResume);
        AdSettings.SetAdsUrl(null);
        AnalysisMgr.SetOverrideUrl(null);
        H.Dispose();
        if (m_ownsDir)
            Dir.Dispose();
    }
}
