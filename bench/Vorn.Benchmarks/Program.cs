using BenchmarkDotNet.Running;
using Vorn.Benchmarks;

// run with: dotnet run -c Release --project bench/Vorn.Benchmarks -- --filter '*'
// memory over rounds of play: dotnet run -c Release --project bench/Vorn.Benchmarks -- level-cycles
if (args is ["level-cycles", ..])
    return LevelCycleMemory.Run(args.Length > 1 && int.TryParse(args[1], out int rounds) && rounds > 0 ? rounds : LevelCycleMemory.ROUNDS);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
