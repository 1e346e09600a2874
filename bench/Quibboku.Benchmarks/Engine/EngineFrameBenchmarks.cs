using BenchmarkDotNet.Attributes;
using Quibboku.Engine.Hosting;

namespace Quibboku.Benchmarks.Engine;

/// <summary>
/// One frame (update and draw) of a board-sized scene on the headless host: the engine's own per-frame cost,
/// without a graphics driver. The memory diagnoser shows what a steady-state frame allocates.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBenchmarks
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Sounds.LogPlays = false;
        int objects = BoardScene.Build(_host.World.Root);
        Console.WriteLine($"// scene objects: {objects}");
        _host.Step(120); // past the first frames: layouts, starts
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void UpdateAndDraw() => _host.Step();
}
