using System.Collections;
using Quibboku.Engine.Scene;

namespace Quibboku.Engine.Routines;

/// <summary>
/// A running routine: an iterator resumed once per frame. Yield <c>null</c> for the next frame, a
/// <see cref="WaitInstruction"/>, another <see cref="Routine"/> to wait for it, or an <see cref="IEnumerator"/>
/// to run it as a nested routine. Anything else waits one frame.
/// </summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal WaitInstruction? Wait;
    internal Routine? WaitingFor;
    internal double ResumeAt;
    internal long ResumeFrame;
    internal long LastStepFrame = -1;
    private readonly RoutineRunner _runner;

    internal Routine(RoutineRunner runner, IEnumerator body, Component? owner)
    {
        _runner = runner;
        Owner = owner;
        Stack.Push(body);
    }

    /// <summary>The component that started the routine (null for a routine started on the host).</summary>
    public Component? Owner { get; }

    /// <summary>True until the routine finishes, fails or is stopped.</summary>
    public bool IsRunning { get; internal set; } = true;

    /// <summary>Stops the routine; it is not resumed again. Stopping twice is harmless.</summary>
    public void Stop() => _runner.Stop(this);

    internal string OwnerName => Owner?.Owner?.Name ?? "host";
}
