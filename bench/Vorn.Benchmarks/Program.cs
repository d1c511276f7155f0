using BenchmarkDotNet.Running;

// run with: dotnet run -c Release --project bench/Vorn.Benchmarks -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
