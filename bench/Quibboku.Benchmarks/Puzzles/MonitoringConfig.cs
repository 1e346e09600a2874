using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;

namespace Quibboku.Benchmarks.Puzzles;

/// <summary>
/// One job that measures every invocation group as it comes (no outliers removed, no unrolling), with
/// the P99 column beside the median.
/// </summary>
public abstract class MonitoringConfig : ManualConfig
{
    protected MonitoringConfig(int warmups, int iterations, int invocations)
    {
        AddJob(Job.Default
            .WithStrategy(RunStrategy.Monitoring)
            .WithLaunchCount(1)
            .WithWarmupCount(warmups)
            .WithIterationCount(iterations)
            .WithInvocationCount(invocations)
            .WithUnrollFactor(1)
            .WithOutlierMode(Perfolizer.Mathematics.OutlierDetection.OutlierMode.DontRemove));
        AddColumn(new PercentileColumn(99));
    }
}
