using BenchmarkDotNet.Running;

// run with: dotnet run -c Release --project bench/Vorn.Benchmarks -- --filter '*'
// a quick timing of the JSON bridge and what it keeps after a large document: -- --json-quick
if (args is ["--json-quick"])
    Vorn.Benchmarks.JsonBridgeBenchmarks.Quick();
else
    BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
