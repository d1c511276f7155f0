using BenchmarkDotNet.Running;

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
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
