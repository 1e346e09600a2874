using Quibboku.Cloud.Auth;
using Quibboku.Cloud.Realtime;
using Quibboku.Engine.Diagnostics;
using Quibboku.Engine.Hosting;

namespace Quibboku.Online;

/// <summary>The one place the game brings co-op up for a host.</summary>
public static class CoopRegistration
{
    /// <summary>
    /// Makes the co-op manager of <paramref name="host"/> over the signed-in connection of
    /// <paramref name="auth"/>, installs it as the host's instance, starts it once the sign-in id is
    /// known, and writes the user record when the app goes to the background and (waiting at most a
    /// second) when it quits.
    /// </summary>
    public static RealTimeDatabaseManager Register(GameHost host, CloudAuth auth, CoopHooks? hooks = null, RealtimeClientOptions? options = null)
    {
        var database = new RealtimeDatabase(auth, host.MainThread.Enqueue, options ?? new RealtimeClientOptions { Log = Log.Warning });
        var manager = new RealTimeDatabaseManager(database, hooks ?? new CoopHooks
        {
            Toast = (text, length) => host.Overlays.ShowToast(text, length),
            Device = host.Platform.Device,
            ToMainThread = host.MainThread.Enqueue,
            DrainMainThread = host.MainThread.Drain,
        });
        RealTimeDatabaseManager.Install(manager);
        host.PauseChanged += paused =>
        {
            if (paused) manager.WriteNewUser();
        };
        host.Quitting += () => manager.WriteNewUserAtQuit();
        manager.WaitForID(manager.Init);
        return manager;
    }
}
