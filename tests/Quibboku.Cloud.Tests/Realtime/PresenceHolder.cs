using System.Text.Json.Nodes;
using Quibboku.Cloud.Auth;
using Quibboku.Cloud.Realtime;

namespace Quibboku.Cloud.Tests.Realtime;

/// <summary>
/// Run as its own process (<c>dotnet exec Quibboku.Cloud.Tests.dll hold-presence</c>): signs in as the
/// user whose refresh token it is given, goes online with an on-disconnect "offline", says "ready"
/// and waits to be killed.
/// </summary>
public static class PresenceHolder
{
    public const string Command = "hold-presence";

    public static async Task<int> Main(string[] args)
    {
        if (args is not [Command]) return 0;
        var store = new MemoryCredentialStore();
        store.SaveRefreshToken(Environment.GetEnvironmentVariable("QUIBBOKU_REFRESH_TOKEN"));
        var auth = new CloudAuth(new Uri(Environment.GetEnvironmentVariable("QUIBBOKU_SERVER")!), store);
        var userId = await auth.SignInAnonymouslyAsync();
        var database = new RealtimeDatabase(auth);
        var status = database.GetReference($"status/{userId}");
        await status.OnDisconnect().SetValueAsync(new JsonObject { ["state"] = "offline", ["name"] = "held", ["last_changed"] = ServerValue.Timestamp });
        await status.SetValueAsync(new JsonObject { ["state"] = "online", ["name"] = "held", ["last_changed"] = ServerValue.Timestamp });
        Console.WriteLine("ready");
        await Task.Delay(Timeout.Infinite);
        return 0;
    }
}
