using Quibboku.Engine.Scene;

namespace Quibboku.Game.Friends;

/// <summary>Runs an action once a second of real time while its object is active (the presence texts age).</summary>
public sealed class EverySecond(Action tick) : Component, IUpdatable
{
    private double _next;

    public void Update()
    {
        if (Host is not { } host) return;
        double now = host.Clock.RealTimeSinceStartup;
        if (now < _next) return;
        _next = now + 1;
        tick();
    }
}
