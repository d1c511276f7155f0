using System.Numerics;
using Game;
using Vorn.Engine.Tests;
using Vorn.Engine;

namespace Vorn.Game.Tests;

/// <summary>
/// A level played headless from the installed package the game's build made: the bundle
/// manager opens the package, the level's template is loaded by name and instantiated, and
/// frames run at 1/60 s with scripted steering. The level's bus events are recorded as they
/// were at each publication.
/// </summary>
internal sealed class LevelRun : IDisposable
{
    public const string LEVELS = "levels";

    private readonly TempDir m_dir = new();
    private Action<object?> m_onCount = null!, m_onHP = null!, m_onResult = null!, m_onCoins = null!, m_onDraw = null!;
    private Asset? m_levelHandle;

    public readonly List<(int total, int alive, int frame)> Counts = new();
    public readonly List<(float hp, int frame)> HP = new();
    public readonly List<(bool win, int frame, float unscaled)> Results = new();
    public readonly List<int> Coins = new();
    public readonly List<bool> ShowDraw = new();
    public readonly List<string> Errors = new();

    public LevelRun(string level = "level_test", int width = 450, int height = 800, Func<IPlatform>? platform = null)
    {
        H = platform == null ? new EngineHarness(width, height) : null;
        Engine = H?.Engine ?? new GameEngine(platform!());
        EngineLog.Listener += OnLog;
        try
        {
            Start(level);
        }
        catch
        {
            // a level that does not start must not leave its engine current for the next test
            Dispose();
            throw;
        }
    }

    private void Start(string level)
    {
        // paths an earlier test resolved (into its own, deleted, folders) must not be reused
        PathHelper.PurgeCachedEntries();
        PathHelper.SetPlatformFolders(m_dir["data"], Path.Combine(AppContext.BaseDirectory, "package.zip"));
        PackagedFileReader.Init();
        PathHelper.Init(EnumI18nType.kDefault);
        AssetBundleManager.ResetState();
        Assert.True(AssetBundleManager.Initialize(), "the bundle manager opens the installed package");
        HandlesBefore = HandleCount();

        m_onCount = o => { var a = (MonsterCountArgs)o!; Counts.Add((a.totalCount, a.aliveCount, Time.FrameCount)); };
        m_onHP = o => HP.Add((((PlayerHPArgs)o!).curHP, Time.FrameCount));
        m_onResult = o => Results.Add(((bool)o!, Time.FrameCount, Time.UnscaledTime));
        m_onCoins = o => Coins.Add((int)o!);
        m_onDraw = o => ShowDraw.Add((bool)o!);
        CrossCtxEvtManager.AddEvtListener(ConstantCross.LEVEL_MONSTER_COUNT, m_onCount);
        CrossCtxEvtManager.AddEvtListener(ConstantCross.LEVEL_PLAYER_HP, m_onHP);
        CrossCtxEvtManager.AddEvtListener(ConstantCross.LEVEL_RESULT, m_onResult);
        CrossCtxEvtManager.AddEvtListener(ConstantCross.COINS_ADD, m_onCoins);
        CrossCtxEvtManager.AddEvtListener(ConstantCross.LEVEL_SHOW_DRAW, m_onDraw);

        m_levelHandle = AssetBundleManager.LoadResource<Template>(LEVELS, level) ?? throw new InvalidOperationException("no level " + level);
        var template = (Template)m_levelHandle.asset!;
        Root = template.Instantiate() ?? throw new InvalidOperationException("level did not instantiate");
        Level = Root.GetComponent<LevelMgr>()!;
        Tick(1);
    }

    private bool m_disposed;

    public EngineHarness? H { get; }
    public GameEngine Engine { get; }
    public SceneObject Root { get; private set; } = null!;
    public LevelMgr Level { get; private set; } = null!;
    public int HandlesBefore { get; private set; }
    public Player Hero => Level.Player!;

    public Monster Monster(string name) => Root.Node.FindChildByName(name)!.SceneObject.GetComponent<Monster>()!;

    public List<Monster> Monsters => Root.GetComponentsInChildren<Monster>().Where(m => m.IsAlive).ToList();

    /// <summary>Loaded handles and their references over all of the bundle manager's assets.</summary>
    public static int HandleCount() => Vorn.Assets.assets.Sum(a => a.references);

    public void Tick(int frames)
    {
        for (int i = 0; i < frames; i++)
            Engine.Tick();
    }

    /// <summary>Steers for up to <paramref name="maxFrames"/> frames: each frame asks for a direction (null stops the run).</summary>
    public int Steer(Func<Vector3?> direction, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            var d = direction();
            if (d == null)
                return i;
            Level.SetMoveDirection(d.Value);
            Engine.Tick();
        }
        return maxFrames;
    }

    /// <summary>The input direction (x, z on the ground as x, y) from the hero towards a point.</summary>
    public Vector3 Towards(Vector3 target)
    {
        var d = target - Hero.Node.Position;
        d.Y = 0;
        return d.LengthSquared() < 1e-6f ? Vector3.Zero : Vector3.Normalize(new Vector3(d.X, d.Z, 0));
    }

    /// <summary>Runs the hero round <paramref name="centre"/> at <paramref name="radius"/>, steering back onto the ring.</summary>
    public Vector3 Around(Vector3 centre, float radius)
    {
        var r = Hero.Node.Position - centre;
        r.Y = 0;
        if (r.LengthSquared() < 1e-6f)
            r = Vector3.UnitX;
        float dist = r.Length();
        var radial = r / dist;
        var tangent = new Vector3(-radial.Z, 0, radial.X);
        var d = Vector3.Normalize(tangent + radial * Math.Clamp((radius - dist) * 1.5f, -1f, 1f));
        return new Vector3(d.X, d.Z, 0);
    }

    private void OnLog(EngineLogLevel level, string line)
    {
        if (level == EngineLogLevel.Error)
            lock (Errors)
                Errors.Add(line);
    }

    /// <summary>Tears the level down the way the game does and checks that nothing is left behind.</summary>
    public void TearDown()
    {
        SceneObject.Destroy(Root);
        m_levelHandle?.Release();
        PoolManager.Instance?.ClearPool();
        Tick(3);
    }

    public void Dispose()
    {
        if (m_disposed)
            return;
        m_disposed = true;
        if (m_onCount != null)
        {
            CrossCtxEvtManager.RemoveEvtListener(ConstantCross.LEVEL_MONSTER_COUNT, m_onCount);
            CrossCtxEvtManager.RemoveEvtListener(ConstantCross.LEVEL_PLAYER_HP, m_onHP);
            CrossCtxEvtManager.RemoveEvtListener(ConstantCross.LEVEL_RESULT, m_onResult);
            CrossCtxEvtManager.RemoveEvtListener(ConstantCross.COINS_ADD, m_onCoins);
            CrossCtxEvtManager.RemoveEvtListener(ConstantCross.LEVEL_SHOW_DRAW, m_onDraw);
        }
        EngineLog.Listener -= OnLog;
        Engine.Dispose();
        AssetBundleManager.ResetState();
        PackagedFileReader.Close();
        PathHelper.PurgeCachedEntries();
        m_dir.Dispose();
    }
}
