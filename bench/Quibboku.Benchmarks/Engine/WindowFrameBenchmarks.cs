using BenchmarkDotNet.Attributes;
using Quibboku.Engine.Rendering;

namespace Quibboku.Benchmarks.Engine;

/// <summary>
/// One frame of the board-sized scene in the real window: input polling, update, tessellation, text, the
/// driver and the buffer swap. Needs a display; under Xvfb the GL work is done by the CPU too, so the cleanup
/// also prints how the frame splits between the engine (update + draw) and the driver. Run it with
/// <c>xvfb-run -a dotnet run -c Release --project bench/Quibboku.Benchmarks -- --filter '*WindowFrame*'</c>.
/// </summary>
[MemoryDiagnoser]
public class WindowFrameBenchmarks
{
    private WindowHost _host = null!;
    private double _update, _draw, _driver, _present;
    private long _frames;

    [GlobalSetup]
    public void Setup()
    {
        if (!WindowHost.CanOpen) throw new InvalidOperationException("No display: run this benchmark under xvfb-run");
        _host = new WindowHost(new WindowOptions { Audio = false, TargetFps = 0, Antialias = false });
        BoardScene.Build(_host.World.Root);
        _host.Step(120);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_frames > 0)
            Console.WriteLine($"// per frame over {_frames} frames: update {_update / _frames:0.000} ms, draw {_draw / _frames:0.000} ms, " +
                              $"driver {_driver / _frames:0.000} ms, present {_present / _frames:0.000} ms");
        _host.Dispose();
    }

    [Benchmark]
    public void UpdateAndDrawInWindow()
    {
        _host.Step(1, 1f / 60f);
        var t = _host.LastFrame;
        _update += t.UpdateMs;
        _draw += t.DrawMs;
        _driver += t.DriverMs;
        _present += t.PresentMs;
        _frames++;
    }
}
