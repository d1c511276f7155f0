/*
 * Runs as one of two roles, chosen by whether --child was given. The parent works on all chosen
 * targets at once; for each, Spawn starts this same program as a child and reads its standard
 * output line by line. The child mutates seeds, runs the target on them and writes "at", "fault"
 * and "done" lines. A stream that ends without "done" means the child died, so RunTarget starts a
 * replay child from the last reported number and then a fresh child beyond it, until the target's
 * time is used up.
 */
using System.Diagnostics;
using System.Text;
using Vorn.Fuzz;

// Fuzzes the readers of outside input (files a hot update or a player may deliver, a server's answers), through the entries callers use.
//   dotnet run -c Release --project bench/Vorn.Fuzz -- [--seconds 180] [--seed 1] [--out DIR] [--package FILE] [fonts images json templates bundles package
//       richtext settings ad-inventory analytics-queue sounds animevents replays models save hashes manifests levelcheck patches http sproto unpack frames shaders buildinfo drawrec]
// Each target runs in a child process, so a native crash ends only the child: the parent then
// replays the last inputs one by one to keep the one that crashed, and goes on after it. A fault
// is an exception escaping the entry, a crash or hang, or one input allocating more than 64 MB
// beyond its own size; every faulty input is saved under the output folder.

var options = Options.Parse(args);
if (options.Child != null)
    return Child.Run(options);
return Parent.Run(options);

public sealed class Options
{
    /// <summary>
    /// Time for each target, not for the whole run; after a crash the next child gets only what is
    /// left of it.
    /// </summary>
    public int Seconds = 180;
    public int Seed = 1;
    public string Out = Path.Combine(Path.GetTempPath(), "vorn-fuzz");
    public string? Package;
    public string Repo = FindRepo();
    public List<string> Targets = new();
    public string? Child;
    /// <summary>
    /// Input numbers run from From up to, but not including, To.
    /// </summary>
    public long From;
    public long To = long.MaxValue;
    public bool Replay;

    /// <summary>
    /// An option with a value takes the next argument through ++i, so one given last without its
    /// value throws, as does a number that does not parse. Any word without a case is added as a
    /// target name.
    /// </summary>
    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seconds": o.Seconds = int.Parse(args[++i]); break;
                case "--seed": o.Seed = int.Parse(args[++i]); break;
                case "--out": o.Out = args[++i]; break;
                case "--package": o.Package = args[++i]; break;
                case "--repo": o.Repo = args[++i]; break;
                case "--child": o.Child = args[++i]; break;
                case "--from": o.From = long.Parse(args[++i]); break;
                case "--to": o.To = long.Parse(args[++i]); break;
                case "--replay": o.Replay = true; break;
                default: o.Targets.Add(args[i]); break;
            }
        }
        if (o.Targets.Count == 0)
            o.Targets.AddRange(Target.ALL);
        // Has to wait until the loop is over, since --repo may come after other options. A package
        // given by hand skips the search, which throws when it finds none.
        o.Package ??= FindPackage(o.Repo);
        return o;
    }

    /// <summary>
    /// Climbs from the program's own folder, not the current one, to the nearest folder holding
    /// Vorn.sln; the current directory is only the fallback.
    /// </summary>
    private static string FindRepo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Vorn.sln")))
                return d.FullName;
        return Directory.GetCurrentDirectory();
    }

    // the package the content build made last
    private static string FindPackage(string repo) =>
        Directory.GetFiles(Path.Combine(repo, "src", "Vorn.Game", "bin"), "package.zip", SearchOption.AllDirectories)
            .OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault()
        ?? throw new FileNotFoundException("no package.zip under src/Vorn.Game/bin: build the game first");

    public Paths Paths => new(Repo, Package!);
}

public static class Child
{
    /// <summary>
    /// 64L &lt;&lt; 20 is 67,108,864 bytes. The input's length is subtracted before the comparison,
    /// so a 1 MB input may allocate 65 MB before it counts as a fault.
    /// </summary>
    public const long ALLOCATION_LIMIT = 64L << 20;

    public static int Run(Options o)
    {
        // the parsers log what they refuse; the pipe carries only the protocol
        var pipe = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
        // The pipe was opened on the raw output stream first, so silencing Console does not cut it
        // off. It flushes on each line, because lines still buffered would be lost in a crash.
        Console.SetOut(TextWriter.Null);
        Console.SetError(TextWriter.Null);
        var target = Target.Create(o.Child!, o.Paths);
        Directory.CreateDirectory(o.Out);
        var clock = Stopwatch.StartNew();
        long lastReport = 0, tried = 0, worst = 0;
        // The clock is read only between inputs, so an input that hangs is not stopped here; the
        // parent's timeout does that.
        for (long i = o.From; i < o.To && clock.Elapsed.TotalSeconds < o.Seconds; i++)
        {
            var input = Input(target, o.Seed, i);
            // Saved and announced before the run, so if the process dies the file stays behind and
            // the parent's last "at" names this input. An input that survives has its file deleted
            // below.
            if (o.Replay)
            {
                File.WriteAllBytes(Path.Combine(o.Out, $"{target.Name}-crash-{o.Seed}-{i}.bin"), input);
                pipe.WriteLine($"at {i}");
            }
            long before = Allocated(target);
            try
            {
                target.Run(input);
            }
            catch (Exception e)
            {
                Save(o, target, i, input, "exception");
                // The parent reads one message per line, so line breaks in the message must go.
                // The stack frame shown is the first that mentions Vorn, which passes over runtime
                // frames above it.
                pipe.WriteLine($"fault {i} exception {e.GetType().Name}: {OneLine(e.Message)} at {OneLine(e.StackTrace?.Split('\n').FirstOrDefault(l => l.Contains("Vorn")) ?? "")}");
            }
            long allocated = Allocated(target) - before - input.Length;
            worst = Math.Max(worst, allocated);
            if (allocated > ALLOCATION_LIMIT)
            {
                Save(o, target, i, input, "allocation");
                pipe.WriteLine($"fault {i} allocation {allocated >> 20} MB beyond the input's {input.Length} bytes");
            }
            if (o.Replay)
                File.Delete(Path.Combine(o.Out, $"{target.Name}-crash-{o.Seed}-{i}.bin"));
            tried++;
            // A checkpoint at most about twice a second keeps the pipe cheap; after a crash the
            // parent knows the position only to within this interval.
            if (clock.ElapsedMilliseconds - lastReport > 500)
            {
                lastReport = clock.ElapsedMilliseconds;
                pipe.WriteLine($"at {i}");
            }
        }
        pipe.WriteLine($"done {tried} {worst}");
        return 0;
    }

    /// <summary>
    /// A threaded target allocates outside the calling thread, so the whole process is counted;
    /// otherwise the current thread's counter leaves out work done elsewhere.
    /// </summary>
    private static long Allocated(Target t) => t.Threaded ? GC.GetTotalAllocatedBytes(precise: true) : GC.GetAllocatedBytesForCurrentThread();

    /// <summary>The same damaged copy for the same seed and number, so a crash can be replayed.</summary>
    public static byte[] Input(Target target, int seed, long i)
    {
        var rng = new Random(HashCode.Combine(seed, i, target.Name));
        var (_, bytes, hot) = target.Seeds[rng.Next(target.Seeds.Count)];
        return Mutator.Mutate(bytes, rng, hot, target.Text);
    }

    /// <summary>
    /// The kind is part of the name, so an input that both throws and allocates too much leaves two
    /// files.
    /// </summary>
    private static void Save(Options o, Target t, long i, byte[] input, string kind) =>
        File.WriteAllBytes(Path.Combine(o.Out, $"{t.Name}-{kind}-{o.Seed}-{i}.bin"), input);

    private static string OneLine(string s) => s.Replace('\n', ' ').Replace('\r', ' ').Trim();
}

public static class Parent
{
    /// <summary>
    /// Longest silence allowed on the child's pipe. It restarts with each line and also covers the
    /// start, so building a target must fit within it.
    /// </summary>
    private const int HANG_SECONDS = 60;

    public static int Run(Options o)
    {
        Console.WriteLine($"fuzzing {string.Join(", ", o.Targets)} for {o.Seconds} s each (seed {o.Seed}, package {o.Package}, faults to {o.Out})");
        // One worker per target, as each spends its time waiting on its child; with fewer, targets
        // would queue and the run would last longer. Parse never leaves the list empty, which
        // matters because a degree of 0 is rejected.
        var results = o.Targets.AsParallel().WithDegreeOfParallelism(o.Targets.Count).Select(t => RunTarget(o, t)).ToList();
        Console.WriteLine();
        Console.WriteLine($"{"target",-10} {"inputs",10} {"faults",7} {"crashes",8} {"most allocated",15}");
        foreach (var r in results)
            Console.WriteLine($"{r.Name,-10} {r.Tried,10} {r.Faults.Count,7} {r.Crashes,8} {r.Worst / 1024.0 / 1024.0,12:F1} MB");
        foreach (var r in results)
            foreach (var f in r.Faults.Take(20))
                Console.WriteLine($"  {r.Name}: {f}");
        // Crashes need no check of their own, since RunTarget adds a fault for each one.
        return results.Any(r => r.Faults.Count > 0) ? 1 : 0;
    }

    /// <summary>
    /// Faults includes the crash entries: two exceptions and one crash give three faults and one
    /// crash.
    /// </summary>
    private sealed record Result(string Name, long Tried, List<string> Faults, int Crashes, long Worst);

    private static Result RunTarget(Options o, string target)
    {
        var faults = new List<string>();
        var clock = Stopwatch.StartNew();
        long next = 0, tried = 0, worst = 0;
        int crashes = 0;
        // Stops in the last second, where the whole seconds computed below would come to 0. With
        // 180 s and a crash at 50.4 s, the next child gets 129.
        while (clock.Elapsed.TotalSeconds < o.Seconds - 1)
        {
            int left = (int)(o.Seconds - clock.Elapsed.TotalSeconds);
            var run = Spawn(o, target, next, long.MaxValue, left, false);
            tried += run.Tried;
            worst = Math.Max(worst, run.Worst);
            faults.AddRange(run.Faults);
            if (run.Done)
                break;
            // crashed or hung somewhere after the last checkpoint: replay those one by one to find it
            crashes++;
            // Replay time also counts against this target's clock. A replay that reaches "done"
            // found no culprit, marked by -1.
            var replay = Spawn(o, target, run.Last, run.Last + 100_000, 120, true);
            long culprit = replay.Done ? -1 : replay.Last;
            faults.Add(culprit < 0
                ? $"a crash after input {run.Last} that did not come back when replayed"
                : $"input {culprit} {(run.Hung ? "hung" : "crashed")} the process ({target}-crash-{o.Seed}-{culprit}.bin)");
            Console.WriteLine($"{target}: {faults[^1]}");
            // Moves past the crash so the next child cannot start on it again: last report 500 and
            // culprit 523 give 524, no culprit gives 501.
            next = Math.Max(run.Last, culprit) + 1;
        }
        Console.WriteLine($"{target}: {tried} inputs, {faults.Count} faults");
        return new Result(target, tried, faults, crashes, worst);
    }

    private sealed record ChildRun(long Tried, long Last, bool Done, bool Hung, long Worst, List<string> Faults);

    private static ChildRun Spawn(Options o, string target, long from, long to, int seconds, bool replay)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // run as "dotnet Vorn.Fuzz.dll" when started that way
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
            psi.ArgumentList.Add(typeof(Parent).Assembly.Location);
        // These names must match the cases in Options.Parse. Package and repo are handed on so the
        // child uses the paths the parent settled on; ArgumentList does the quoting, so spaces in
        // them are fine.
        foreach (var a in new[] { "--child", target, "--seed", o.Seed.ToString(), "--from", from.ToString(), "--to", to.ToString(),
                     "--seconds", seconds.ToString(), "--out", o.Out, "--package", o.Package!, "--repo", o.Repo })
            psi.ArgumentList.Add(a);
        if (replay)
            psi.ArgumentList.Add("--replay");
        using var p = Process.Start(psi)!;
        // Error output is read and dropped, because a child that filled an unread pipe would block
        // and look hung.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var faults = new List<string>();
        long last = from, tried = 0, worst = 0;
        bool done = false, hung = false;
        while (true)
        {
            var read = p.StandardOutput.ReadLineAsync();
            if (!read.Wait(TimeSpan.FromSeconds(HANG_SECONDS)))
            {
                hung = true;
                p.Kill(); // this child only
                break;
            }
            var line = read.Result;
            // Null means the child closed its output; whether it finished or crashed depends on
            // "done" having come before.
            if (line == null)
                break;
            // At most three parts, so the fault text keeps its spaces: "fault 12 exception X: y"
            // gives "fault", "12" and "exception X: y".
            var parts = line.Split(' ', 3);
            switch (parts[0])
            {
                case "at": last = long.Parse(parts[1]); break;
                case "fault": faults.Add($"input {parts[1]}: {parts[2]}"); break;
                case "done":
                    done = true;
                    tried = long.Parse(parts[1]);
                    worst = long.Parse(parts[2].Split(' ')[0]);
                    break;
            }
        }
        p.WaitForExit();
        // Without "done" the count comes from the last checkpoint: from 1000 and last 5400 give
        // 4400. The worst allocation stays 0, as only "done" carries it.
        if (!done)
            tried = last - from;
        return new ChildRun(tried, last, done, hung, worst, faults);
    }
}
