using System.Runtime.InteropServices;
using Quibboku.Engine.Diagnostics;
using Quibboku.Engine.Hosting;

namespace Quibboku.Game.Startup;

/// <summary>
/// Turns the signals that ask a program to stop (SIGTERM from a logout or <c>kill</c>, SIGHUP when the
/// terminal closes, SIGINT from Ctrl-C) into the game's own quit, taken on the main thread, so what a
/// quit saves is saved and the run ends as if the window were closed.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = [];
    private int _signalled;

    private StopSignals(GameHost host)
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGHUP, PosixSignal.SIGINT })
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    // A second signal while the first quit is under way ends the process as usual.
                    if (Interlocked.CompareExchange(ref _signalled, (int)context.Signal, 0) != 0) return;
                    context.Cancel = true;
                    host.MainThread.Enqueue(() =>
                    {
                        Log.Info($"Quitting: the process was asked to stop ({context.Signal})");
                        host.RequestQuit();
                    });
                }));
            }
            catch (PlatformNotSupportedException)
            {
                // Not every signal exists everywhere; those that do still quit cleanly.
            }
        }
    }

    /// <summary>The signal that asked the game to quit, if one did.</summary>
    public PosixSignal? Signalled => Volatile.Read(ref _signalled) is var signal and not 0 ? (PosixSignal)signal : null;

    /// <summary>Quits <paramref name="host"/> cleanly on a stop signal, until disposed.</summary>
    public static StopSignals Watch(GameHost host) => new(host);

    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
        _registrations.Clear();
    }
}
