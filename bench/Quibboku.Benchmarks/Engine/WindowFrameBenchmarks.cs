using BenchmarkDotNet.Attributes;
using Quibboku.Engine.Rendering;

namespace Quibboku.Benchmarks.Engine;

/// <summary>
/// One frame of the board-sized scene in the real window: input polling, update, tessellation, text and the
/// buffer swap. Needs a display; under Xvfb the GL work is done by the CPU as well. Run it with
/// <c>xvfb-run -a dotnet run -c Release --project bench/Quibboku.Benchmarks -- --filter '*WindowFrame*'</c>.
/// </summary>
[MemoryDiagnoser]
public class WindowFrameBenchmarks
{
    private WindowHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        if (!WindowHost.CanOpen) throw new InvalidOperationException("No display: run this benchmark under xvfb-run");
        _host = new WindowHost(new WindowOptions { Audio = false, TargetFps = 0, Antialias = false });
        BoardScene.Build(_host.World.Root);
        _host.Step(120);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void UpdateAndDrawInWindow() => _host.Step(1, 1f / 60f);
}
