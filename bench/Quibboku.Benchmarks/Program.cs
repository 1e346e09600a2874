using BenchmarkDotNet.Running;
using Quibboku.Benchmarks.Puzzles;

// Run one group with: dotnet run -c Release --project bench/Quibboku.Benchmarks -- --filter '*Solver*'
// Check the fast solver against the exact-cover one on every public puzzle: ... -- cross-check
// Race the generator against QQWing's, level by level: ... -- generation [PUZZLES]
if (args is ["cross-check"])
    return SolverCrossCheck.Run();
if (args is ["generation", ..])
    return GenerationRace.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 500);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
