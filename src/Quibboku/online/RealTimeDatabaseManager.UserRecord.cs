using System.Diagnostics;
using Quibboku.Engine.Diagnostics;
using Quibboku.Online.Records;

namespace Quibboku.Online;

// The user record, written when the app goes to the background and when it quits.
public sealed partial class RealTimeDatabaseManager
{
    /// <summary>How long the quit waits for the user record to be stored before the process ends.</summary>
    public static readonly TimeSpan QuitFlushLimit = TimeSpan.FromSeconds(1);

    /// <summary>Raw-sets the user record at users/{me}; null (nothing written) when the setting is off or nobody is signed in.</summary>
    public Task? WriteNewUser()
    {
        if (!_hooks.IsCloudDatabaseEnabled() || Me.Length == 0) return null;
        return Ref(CoopPaths.User(Me)).SetRawJsonValueAsync(UserProfile.init(_hooks.Device).ToJson());
    }

    /// <summary>
    /// At quit: writes the user record and waits for it, at most <see cref="QuitFlushLimit"/>, running
    /// the main thread's queue meanwhile (the write's completion arrives there). True when it was stored.
    /// </summary>
    public bool WriteNewUserAtQuit()
    {
        var write = WriteNewUser();
        if (write is null) return true;
        var clock = Stopwatch.StartNew();
        while (!write.IsCompleted && clock.Elapsed < QuitFlushLimit)
        {
            _hooks.DrainMainThread();
            Thread.Sleep(5);
        }
        _hooks.DrainMainThread();
        if (write.IsCompletedSuccessfully) return true;
        Log.Warning(write.IsCompleted
            ? $"The user record was not stored at quit: {write.Exception?.InnerException?.Message}"
            : $"The user record was not stored within {QuitFlushLimit.TotalSeconds:0.#} s of the quit; it is written again at the next background or quit");
        return false;
    }
}
