using System.Globalization;
using Vorn;
using Vorn.Content;
using Vorn.Engine;
using Vorn.Game;
using Vorn.Game.Tests;

// The difficulty curve, measured: every level played headless through the real controls by two
// bots, a naive one that runs one fixed circle and the level-aware one of the tests, over a few
// seeds. Prints each bot's wins and median win time against the level's target and range. Both
// play with the level's own time limit, so a level neither wins ends there.
//   dotnet run -c Release --project bench/Vorn.LevelBots -- [--runs N] [--levels 1,2,...]
int runs = 3;
bool trace = false;
int[] levels = Enumerable.Range(1, 12).ToArray();
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--runs" && i + 1 < args.Length)
        runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--trace")
        trace = true;
    else if (args[i] == "--levels" && i + 1 < args.Length)
        levels = args[++i].Split(',').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray();
}
// the design's target minutes per level; a win within half to twice the target is on the curve,
// except on level 1, whose "1.5 min" is a ceiling for the first minute's lesson (a win by then,
// as soon as the player has it): any win up to the target is on it
double[] target = [1.5, 1.5, 1.5, 2, 2, 2, 2.5, 2.5, 3, 3, 3.5, 4];
(double Low, double High) Range(int level) => level == 1 ? (0, target[0] * 60) : (target[level - 1] * 30, target[level - 1] * 120);

string repo = AppContext.BaseDirectory;
while (!File.Exists(Path.Combine(repo, "Vorn.sln")))
    repo = Path.GetDirectoryName(repo) ?? throw new InvalidOperationException("Vorn.sln not found");
string work = Path.Combine(Path.GetTempPath(), "vorn-levelbots-" + Environment.ProcessId);
Directory.CreateDirectory(work);
string module = Path.Combine(repo, "src", "Vorn.Hotfix", "bin", "Release", "net10.0", "Vorn.Hotfix.dll");
if (!File.Exists(module))
    module = Path.Combine(repo, "src", "Vorn.Hotfix", "bin", "Debug", "net10.0", "Vorn.Hotfix.dll");
string package = Path.Combine(work, "package.zip");
var built = ContentBuilder.Build(ContentPipeline.Options(Path.Combine(repo, "content"), Path.Combine(work, "out"), package, module));
if (!built.Success)
{
    Console.Error.WriteLine("the content build failed: " + built);
    return 1;
}

// the game's own log lines would bury the table
var table = Console.Out;
Console.SetOut(TextWriter.Null);
table.WriteLine($"| level | target | range | naive circle: won | median win | level-aware: won | median win | aware wins | aware in range |");
table.WriteLine("|---|---|---|---|---|---|---|---|---|");
try
{
    foreach (int level in levels)
    {
        var naive = new List<double?>();
        var aware = new List<double?>();
        for (int r = 0; r < runs; r++)
        {
            // alternate the two bots so that neither gets the warmer process
            aware.Add(Play(level, circle: false, r));
            naive.Add(Play(level, circle: true, r));
        }
        var (low, high) = Range(level);
        double? mn = Median(naive), ma = Median(aware);
        bool ok = aware.All(x => x != null) && ma >= low && ma <= high;
        string range = low == 0 ? $"≤ {high:0} s" : $"{low:0}–{high:0} s";
        table.WriteLine($"| {level} | {target[level - 1]:0.#} min | {range} | {naive.Count(x => x != null)}/{runs} | {Fmt(mn)} | {aware.Count(x => x != null)}/{runs} | {Fmt(ma)} | {Spread(aware)} | {(ok ? "yes" : "no")} |");
    }
}
finally
{
    try { Directory.Delete(work, true); } catch (IOException) { }
}
return 0;

static string Fmt(double? s) => s == null ? "—" : $"{s.Value:0} s";

// every run's win time in order (a loss as "lost"), so the spread shows beside the median
static string Spread(List<double?> xs) => string.Join(", ", xs.Select(x => x == null ? "lost" : $"{x.Value:0}"));

static double? Median(List<double?> xs)
{
    var w = xs.Where(x => x != null).Select(x => x!.Value).Order().ToList();
    return w.Count == 0 ? null : w[w.Count / 2];
}

// one level with one bot: the win time in seconds, or null for a loss or the 10-minute cap
double? Play(int level, bool circle, int run)
{
    const int MAX_FRAMES = 60 * 60 * 10;
    var options = CommandLine.Parse(["--headless", "--level", level.ToString(CultureInfo.InvariantCulture)], out var error)
        ?? throw new InvalidOperationException(error);
    var engineOptions = new EngineOptions();
    var output = new StringWriter();
    using var levelRun = new LevelRun(options, output);
    if (!levelRun.Prepare(engineOptions, out var reason))
        throw new InvalidOperationException(reason);
    LevelSession.RequestedSeed = (ulong)(1000 + run);
    var platform = new HeadlessPlatform(engineOptions.WindowWidth, engineOptions.WindowHeight);
    var engine = new GameEngine(levelRun.Wrap(platform), engineOptions);
    CoreState.Reset();
    var bot = new LevelBot(platform) { Circle = circle, Side = run % 2 == 0 ? 1 : -1 };
    string home = Path.Combine(work, "home-" + Guid.NewGuid().ToString("N"));
    PathHelper.SetPlatformFolders(home, package);
    BootScenes.Register(engine.Scenes);
    engine.Scenes.LoadScene(BootScenes.FIRST_SCENE);
    int frames = 0;
    try
    {
        while (!engine.QuitRequested && frames < MAX_FRAMES)
        {
            bot.Step();
            engine.Tick();
            frames++;
            levelRun.AfterFrame(engine);
            if (trace && frames % 60 == 0 && LevelMgr.Instance is { Player: { } p } lm)
                table.WriteLine($"  {(circle ? "naive" : "aware")} t={frames / 60} hero=({p.Node.Position.X:0.0},{p.Node.Position.Z:0.0}) hp={p.CurHP:0} alive={lm.MonsterCount.aliveCount}");
        }
        levelRun.AtExit();
    }
    finally
    {
        engine.SendQuit();
        HotfixManager.Instance.Reload();
        HotfixManager.DropInstance();
        engine.Dispose();
        LevelSession.Reset();
        ZuTimeUtility.Paused = false;
    }
    string summary = output.ToString();
    if (!summary.Contains("outcome=won", StringComparison.Ordinal))
        return null;
    var f = summary.Split(' ').FirstOrDefault(p => p.StartsWith("frames=", StringComparison.Ordinal));
    return f == null ? null : int.Parse(f["frames=".Length..], CultureInfo.InvariantCulture) / 60.0;
}
