/*
 * Launches the whole game without a window against a real server process and follows one player
 * from sign-in to quit. A second signed-in client watches the presence from outside, and the user
 * record is read back through the game's own co-op manager after the quit. The test steps the
 * frames itself, so each wait runs through StepInRealTime.
 */
using Quibboku.Online;
using Quibboku.Persistence;
using Quibboku.Tests.Shared;
using Quibboku.Tests.Startup;

namespace Quibboku.Tests.Online;

public sealed class CoopStartupTests
{
    [Fact]
    public async Task A_game_started_against_a_server_shows_its_player_online_and_leaves_its_user_record_at_quit()
    {
        await using var server = await CloudServerProcess.StartAsync();
        await using var watcher = await TestClient.SignInAsync(server.BaseUri);
        using var scene = new HeadlessScene();
        scene.AsAnOrdinaryLaunch();
        PlayerData.MultiPlayerName = "Ann";

        var gm = scene.LaunchGame(server.BaseUri);
        Assert.True(scene.StepInRealTime(() => PlayerData.AuthUserId.Length > 0, 15), "the sign-in");
        var id = PlayerData.AuthUserId;
        var presence = watcher.Listen(CoopPaths.Status(id));
        // Started here but polled below through IsCompleted: awaiting it directly would stop the
        // frames that let the game publish its presence.
        var online = presence.WaitForAsync(v => (string?)v?["state"] == "online" && (string?)v["name"] == "Ann");
        Assert.True(scene.StepInRealTime(() => online.IsCompleted, 15), "the presence");

        scene.Host.RequestQuit();

        var coop = gm.Startup!.Services.Coop!;
        Assert.Same(coop, RealTimeDatabaseManager.instance);
        var read = coop.Database.GetReference(CoopPaths.User(id)).GetValueAsync();
        // Frames have stopped with the quit; the read's answer comes through the main-thread queue.
        Assert.True(scene.StepInRealTime(() =>
        {
            scene.Host.MainThread.Drain();
            return read.IsCompleted;
        }, 10));
        Assert.Equal(id, (string?)(await read).Value?["AuthUserId"]);
    }
}
