using System.Globalization;
using BenchmarkDotNet.Running;
using Quibboku.Benchmarks.Puzzles;

// Run one group with: dotnet run -c Release --project bench/Quibboku.Benchmarks -- --filter '*Solver*'
// Plain commands (no BenchmarkDotNet), used by bench/puzzles/compare.sh:
//   cross-check                  the band solver against the exact-cover one on every public puzzle
//   generation [PUZZLES]         the generator against QQWing's, level by level
//   solve-times FILE [REPEATS]   µs a puzzle of the band solver
//   tool-times FILE THREADS      ms of "puzzles count" over a whole file, in-process
return args switch
{
    ["cross-check"] => SolverCrossCheck.Run(),
    ["generation"] => GenerationRace.Run(500),
    ["generation", var puzzles] => GenerationRace.Run(int.Parse(puzzles, CultureInfo.InvariantCulture)),
    ["solve-times", var file] => InProcessTimes.SolveTimes(file, 3),
    ["solve-times", var file, var repeats] => InProcessTimes.SolveTimes(file, int.Parse(repeats, CultureInfo.InvariantCulture)),
    ["tool-times", var file, var threads] => InProcessTimes.ToolTimes(file, int.Parse(threads, CultureInfo.InvariantCulture)),
    _ => RunBenchmarks(args),
};

static int RunBenchmarks(string[] args)
{
    BenchmarkSwitcher.FromAssembly(typeof(Quibboku.Benchmarks.Analytics.AnalyticsQueueBenchmarks).Assembly).Run(args);
    return 0;
}
