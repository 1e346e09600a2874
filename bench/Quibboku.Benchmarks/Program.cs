using BenchmarkDotNet.Running;

// Run one group with: dotnet run -c Release --project bench/Quibboku.Benchmarks -- --filter '*Solver*'
BenchmarkSwitcher.FromAssembly(typeof(Quibboku.Benchmarks.Analytics.AnalyticsQueueBenchmarks).Assembly).Run(args);
