using Quibboku.Engine.Diagnostics;

namespace Quibboku.Game.Startup;

/// <summary>What the app's background, return and quit notifications reach.</summary>
public interface ILifecycleServices
{
    /// <summary>Logs "on_application_pause" with the flag.</summary>
    void OnApplicationPauseEvent(bool paused);

    /// <summary>Logs "on_application_quit".</summary>
    void OnApplicationQuitEvent();

    /// <summary>Passes the flag on to the ad bridge, when there is one.</summary>
    void PauseAdBridge(bool paused);

    /// <summary>Writes the user record to the realtime database.</summary>
    void WriteNewUser();
}

/// <summary>
/// The app going to the background (window focus lost), returning (focus regained) and quitting
/// (window closed). Nothing here stops the game clock: it only advances with drawn frames.
/// </summary>
public sealed class AppLifecycle(ILifecycleServices services)
{
    /// <summary>The app goes to the background (<paramref name="paused"/> true) or returns.</summary>
    public void OnApplicationPause(bool paused)
    {
        StartupSequence.Guard("reporting the app pause", () => services.OnApplicationPauseEvent(paused));
        try
        {
            services.PauseAdBridge(paused);
        }
        catch (Exception e)
        {
            // The ad bridge's trouble with a pause is of no consequence to play.
            Log.Info("The ad bridge ignored a pause notification: " + e.Message);
        }
        if (paused) StartupSequence.Guard("writing the user record", services.WriteNewUser);
    }

    /// <summary>The app quits.</summary>
    public void OnApplicationQuit()
    {
        StartupSequence.Guard("reporting the quit", services.OnApplicationQuitEvent);
        StartupSequence.Guard("writing the user record", services.WriteNewUser);
    }
}
