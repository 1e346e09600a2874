using BenchmarkDotNet.Running;
using Quibboku.Benchmarks.Puzzles;

// Run one group with: dotnet run -c Release --project bench/Quibboku.Benchmarks -- --filter '*Solver*'
// Check the fast solver against the exact-cover one on every public puzzle: ... -- cross-check
if (args is ["cross-check"])
    return SolverCrossCheck.Run();
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
