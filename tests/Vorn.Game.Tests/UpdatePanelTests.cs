using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.Tests;

namespace Vorn.Game.Tests;

/// <summary>The update panel of the real script module, booted in-process on the installed package, with a server that does not answer.</summary>
public sealed class UpdatePanelTests : IDisposable
{
    private const string PANEL = "UpdateWindow(Clone)";
    private readonly TempDir m_dir = new();
    private readonly EngineHarness m_h = new();
    private readonly List<string> m_lines = new();
    private readonly int m_minW, m_minIo, m_maxW, m_maxIo;

    public UpdatePanelTests()
    {
        ThreadPool.GetMinThreads(out m_minW, out m_minIo);
        ThreadPool.GetMaxThreads(out m_maxW, out m_maxIo);
        EngineLog.Listener += OnLine;
        AssetBundleManager.ResetState();
        UpdateCenter.DestroyInstance();
        UpdateSettings.SetServerUrl("http://127.0.0.1:9/meta.json");
        // a copy of the installed package at a path of its own: bundles an earlier in-process run opened
        // from the program's package are not this engine's
        File.Copy(Path.Combine(AppContext.BaseDirectory, "package.zip"), m_dir["package.zip"]);
        PathHelper.SetPlatformFolders(m_dir["home"], m_dir["package.zip"]);
        BootScenes.Register(m_h.Engine.Scenes);
        m_h.Engine.Scenes.LoadScene(BootScenes.FIRST_SCENE);
        // the boot makes its run loop on the thread that made the engine: run it here, before any await,
        // bounded in time rather than frames (the boot's scene loads on a worker, slower on a busy machine)
        var end = DateTime.UtcNow.AddSeconds(60);
        while (SceneObject.Find(PANEL) == null)
        {
            if (DateTime.UtcNow >= end)
            {
                string lines;
                lock (m_lines)
                    lines = string.Join("\n", m_lines.TakeLast(40));
                Dispose(); // a failed constructor gets no Dispose: the engine must not outlive it
                throw new StepFailedException("the update panel did not open within 60 s:\n" + lines);
            }
            m_h.RunFrames(1);
        }
    }

    private void OnLine(EngineLogLevel level, string text)
    {
        lock (m_lines)
            m_lines.Add(text);
    }

    private int Lines(string text)
    {
        lock (m_lines)
            return m_lines.Count(l => l.Contains(text, StringComparison.Ordinal));
    }

    // frames with real time between them: the release and the request run on workers
    private async Task Until(Func<bool> condition, string what)
    {
        var end = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            if (DateTime.UtcNow >= end)
                lock (m_lines)
                    Assert.Fail($"'{what}' did not happen within 30 s:\n" + string.Join("\n", m_lines.TakeLast(30)));
            await Task.Delay(2);
            m_h.RunFrames(1);
        }
    }

    private void Click(string path)
    {
        var target = SceneObject.Find(PANEL)!.Node.Find(path)!.SceneObject;
        var r = target.GetComponent<UIRect>()!.ScreenRect;
        m_h.Platform.MoveMouse(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        m_h.RunFrames(1);
        m_h.Platform.SetMouseButton(MouseButton.Left, true);
        m_h.RunFrames(1);
        m_h.Platform.SetMouseButton(MouseButton.Left, false);
        m_h.RunFrames(1);
    }

    private bool Shown(string path) => SceneObject.Find(PANEL)?.Node.Find(path)?.SceneObject.ActiveInHierarchy == true;

    private string Text(string path) => SceneObject.Find(PANEL)!.Node.Find(path)!.SceneObject.GetComponent<Label>()!.Text;

    [Fact]
    public async Task A_failed_check_offers_Retry_and_Play_offline()
    {
        const string FAILED = "The update server cannot be reached";
        await Until(() => Lines(FAILED) == 1, "the check failed");
        m_h.RunFrames(30); // the opening animation
        Assert.Equal(FAILED, Text("Panel/Status"));
        Assert.Contains("refused", Text("Panel/Detail"));
        Assert.True(Shown("Panel/Retry") && Shown("Panel/Offline"));
        Assert.Equal("12 levels to play", Text("Panel/Levels"));

        Click("Panel/Retry");
        Assert.False(Shown("Panel/Retry"));
        await Until(() => Lines(FAILED) == 2, "the retried check failed");
        Assert.True(Shown("Panel/Retry"));

        Click("Panel/Offline");
        m_h.RunFrames(2);
        Assert.Null(SceneObject.Find(PANEL));
        Assert.NotNull(SceneObject.Find("TitleWindow(Clone)")); // the content in place plays on
    }

    public void Dispose()
    {
        HotfixManager.Instance.Reload();
        HotfixManager.DropInstance();
        UpdateSettings.SetServerUrl(null);
        UpdateCenter.DestroyInstance();
        m_h.Dispose();
        AssetBundleManager.ResetState();
        EngineLog.Listener -= OnLine;
        ThreadPool.SetMaxThreads(m_maxW, m_maxIo);
        ThreadPool.SetMinThreads(m_minW, m_minIo);
        m_dir.Dispose();
    }
}
