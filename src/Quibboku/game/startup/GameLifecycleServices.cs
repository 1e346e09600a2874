using Quibboku.Analytics;

namespace Quibboku.Game.Startup;

/// <summary>What the app's background, return and quit reach in this build: the analytics events.</summary>
public sealed class GameLifecycleServices : ILifecycleServices
{
    public void OnApplicationPauseEvent(bool paused) =>
        AnalyticsComponent.OnApplicationPauseEvent(paused);

    public void OnApplicationQuitEvent() => AnalyticsComponent.OnApplicationQuitEvent();

    // The ad bridge serves no ads yet, so it has nothing to pause.
    public void PauseAdBridge(bool paused) { }

    // The user record is written by the online services once they are part of the game.
    public void WriteNewUser() { }
}
