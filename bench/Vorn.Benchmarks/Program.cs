using BenchmarkDotNet.Running;
using Vorn.Benchmarks;

// run with: dotnet run -c Release --project bench/Vorn.Benchmarks -- --filter '*'
// the damaged-archive run: dotnet run -c Release --project bench/Vorn.Benchmarks -- fuzz-archives [seconds] [seed]
if (args.Length > 0 && args[0] == "fuzz-archives")
    return Vorn.Benchmarks.ArchiveFuzz.Run(args[1..]);
// a quick timing of the JSON bridge and what it keeps after a large document: -- --json-quick
if (args is ["--json-quick"])
{
    Vorn.Benchmarks.JsonBridgeBenchmarks.Quick();
    return 0;
}
// a quick timing of the full-load frame, or the scale sweep: -- level-quick [monsters] [flames] | -- level-sweep
// the sound's cost, silent and sound batches alternating in one process: -- level-sound-pair [monsters] [flames]
if (args is ["level-quick", ..] or ["level-sweep", ..] or ["level-sound-pair", ..])
    return LevelQuick.Run(args);
// closing a loop of 24 and of 5,000 flames, timed: -- loop-quick
if (args is ["loop-quick"])
    return LoopCloseBenchmark.Quick();
// whether the full-load frame settles (bytes a frame and pool sizes by 1,000 frames): -- level-drift [windows] [monsters] [flames]
if (args is ["level-drift", ..])
    return LevelDrift.Run(args.Length > 1 && int.TryParse(args[1], out int w) && w > 0 ? w : 12,
        args.Length > 2 && int.TryParse(args[2], out int dm) && dm > 0 ? dm : 200,
        args.Length > 3 && int.TryParse(args[3], out int df) && df > 0 ? df : 600);
// which types a full-load frame allocates (sampled): -- level-allocs [frames] [sound]
if (args is ["level-allocs", ..])
    return AllocTrace.Run(args);
// memory over rounds of play: dotnet run -c Release --project bench/Vorn.Benchmarks -- level-cycles [rounds] [--window]
if (args is ["level-cycles", ..])
    return LevelCycleMemory.Run(args.Length > 1 && int.TryParse(args[1], out int rounds) && rounds > 0 ? rounds : LevelCycleMemory.ROUNDS, args.Contains("--window"));
// a burst of analytics records against a real collector: -- analytics-burst [records]
if (args is ["analytics-burst", ..])
    return AnalyticsBurst.Run(args.Length > 1 && int.TryParse(args[1], out int n) && n > 0 ? n : AnalyticsBurst.RECORDS);
// the game server under load: dotnet run -c Release --project bench/Vorn.Benchmarks -- net-load [clients] [rate] [seconds]
if (args is ["net-load", ..])
    return NetLoad.Run(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
