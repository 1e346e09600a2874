using BenchmarkDotNet.Running;

// Run one group with: dotnet run -c Release --project bench/Quibboku.Benchmarks -- --filter '*Solver*'
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
