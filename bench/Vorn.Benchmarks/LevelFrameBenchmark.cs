using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vorn.Content;
using Vorn.Engine;

namespace Vorn.Benchmarks;

/// <summary>
/// One headless frame of a level at full load: 200 monsters chasing the running hero on a 40 x 40
/// arena, 600 live flames and 3 burning areas, all from the content the game ships (the package
/// is built from content/ first). Nobody dies, so every frame does the same work.
/// </summary>
[MemoryDiagnoser]
public class LevelFrameBenchmark
{
    private GameEngine m_engine = null!;
    private LevelMgr m_level = null!;
    private string m_dir = "";
    private int m_frame;

    [Params(200)]
    public int Monsters;

    [Params(600)]
    public int Flames;

    /// <summary>The sound manager at work: music playing, effects on, the crackle loop kept up every
    /// frame and a sizzle asked for every monster (the rate limit lets a few through), on the silent
    /// device a headless run has.</summary>
    [Params(false, true)]
    public bool Sound;

    [GlobalSetup]
    public void Setup()
    {
        m_dir = Directory.CreateTempSubdirectory("vorn-bench-level-").FullName;
        var options = ContentPipeline.Options(FindContent(), Path.Combine(m_dir, "out"));
        if (!ContentBuilder.Build(options).Success)
            throw new InvalidOperationException("the content does not build");
        m_engine = new GameEngine(new HeadlessPlatform(450, 800));
        PathHelper.SetPlatformFolders(Path.Combine(m_dir, "data"), Path.Combine(m_dir, "out", "package.zip"));
        PackagedFileReader.Init();
        PathHelper.Init(EnumI18nType.kDefault);
        if (!AssetBundleManager.Initialize())
            throw new InvalidOperationException("the bundle manager did not open the package");
        Template T(string folder, string name) => (Template)AssetBundleManager.LoadResource<Template>(folder, name)!.asset!;

        var root = new SceneObject("bench_level");
        var surface = root.AddComponent<ArenaSurface>();
        surface.size = new Vector2(40, 40);
        m_level = root.AddComponent<LevelMgr>();
        var hero = T("creatures", "hero").Instantiate(root.Node)!;
        var player = hero.GetComponent<Player>()!;
        player.baseHP = 1_000_000_000;
        var cam = new SceneObject("Main Camera", root.Node) { Tag = "MainCamera" };
        cam.AddComponent<Camera>().FieldOfView = 40;
        cam.Node.Position = new Vector3(0, 18, -13.6f);
        cam.Node.LocalEulerAngles = new Vector3(55, 0, 0);
        var rng = new Random(5);
        var slime = T("creatures", "monster_slime");
        for (int i = 0; i < Monsters; i++)
        {
            var m = slime.Instantiate(root.Node)!;
            m.Node.Position = new Vector3(rng.Next(-18, 19), 0, rng.Next(-18, 19));
            var monster = m.GetComponent<Monster>()!;
            monster.baseHP = 1_000_000_000;
            monster.warnRange = 100;
        }
        m_engine.Tick();

        // a field of flames that never burn out, and three areas over parts of it
        var pool = PoolManager.Instance!;
        var flame = T("fx", "fire_small");
        var fires = new List<Fire>();
        // rows of 30 a metre apart, 1.5 m between rows up to 20 rows, closer beyond so a larger
        // field stays on the arena and in view
        int rows = (Flames + 29) / 30;
        float rowGap = MathF.Min(1.5f, 30f / System.Math.Max(rows, 1));
        for (int i = 0; i < Flames; i++)
        {
            var o = pool.SpawnTemplate(flame)!;
            o.Node.SetParent(root.Node, false);
            o.Node.Position = new Vector3(-15 + (i % 30) * 1.0f, 0, -15 + (i / 30) * rowGap);
            var f = o.GetComponent<Fire>()!;
            f.CurrAliveTime = float.MaxValue;
            fires.Add(f);
        }
        var area = T("fx", "fire_poly");
        Template? burnObj = null;
        for (int a = 0; a < 3; a++)
        {
            int c = a * 200;
            if (c + 124 >= fires.Count)
                break;
            var o = pool.SpawnTemplate(area)!;
            o.Node.SetParent(root.Node, false);
            var poly = o.GetComponent<FirePoly>()!;
            poly.aliveTime = float.MaxValue;
            burnObj ??= poly.burnObj;
            poly.Init([fires[c], fires[c + 4], fires[c + 124], fires[c + 120]]);
        }
        SetSound(Sound);
        // monsters walk into the areas one by one for thousands of frames, and each one caught
        // takes a burn effect from the pool, whose particle buffers grow on first use: a long
        // game's pool has long since grown to its high-water mark (one effect per monster at most)
        // and its effects have all played, so the frame is measured with the pool that way
        var burning = new List<SceneObject>();
        if (burnObj != null)
            for (int i = 0; i < Monsters; i++)
                if (pool.SpawnTemplate(burnObj) is { } o)
                {
                    o.Node.SetParent(root.Node, false);
                    burning.Add(o);
                }
        for (int i = 0; i < 120; i++)
            Frame();
        foreach (var o in burning)
            pool.ReleaseObject(o);
    }

    /// <summary>Turns the sound manager's work on or off between frames (music, effects and the
    /// frame's hooks); off also takes every effect back, so a silent frame carries none.</summary>
    public void SetSound(bool on)
    {
        Sound = on;
        var sound = SoundMgr.Instance;
        sound.SetSoundEffect(on);
        if (on)
            sound.PlayBackgroundMusic(true, GameSounds.MUSIC);
        else
        {
            sound.StopBackgroundMusic();
            sound.ClearSoundEffect();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The engine goes first, then the package reader, and the folder last, since the open
        // package lies inside it.
        m_engine.Dispose();
        PackagedFileReader.Close();
        Directory.Delete(m_dir, recursive: true);
    }

    [Benchmark]
    public void Frame()
    {
        // the hero runs a wide circle so the chase never settles
        m_frame++;
        float a = m_frame * 0.01f;
        m_level.SetMoveDirection(new Vector3(MathF.Cos(a), MathF.Sin(a), 0));
        if (Sound)
        {
            GameSounds.Loop(GameSounds.CRACKLE, 0.6f);
            for (int i = 0; i < Monsters; i++)
                GameSounds.Play(GameSounds.SIZZLE, i);
        }
        m_engine.Tick();
    }

    private static string FindContent()
    {
        // Looks for content.json and not just the folder, so an unrelated directory named content
        // is passed over.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "content", "content.json")))
                return Path.Combine(d.FullName, "content");
        throw new InvalidOperationException("content/ not found above " + AppContext.BaseDirectory);
    }
}
