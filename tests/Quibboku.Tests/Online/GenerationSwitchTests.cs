/*
 * Checks that moving the co-op tree to a new generation, done by the operator's command against a
 * running server, takes an existing party along, and that a late sign-in id is waited for.
 * PartyAsync builds a leader and a guest through real invitations, SwitchAsync runs the command,
 * and the tests then read the new generation's paths from the database and the state of the
 * managers. Carry-over happens in the players' own time, so results are waited for through events
 * or by polling before they are compared. The last test needs no party and watches presence from a
 * separate client.
 */
using System.Text.Json.Nodes;
using Quibboku.Cloud.Server.Realtime.Generation;
using Quibboku.Online;
using Quibboku.Online.Records;
using Quibboku.Tests.Shared;

namespace Quibboku.Tests.Online;

public sealed class GenerationSwitchTests : IAsyncLifetime
{
    /// <summary>
    /// Given to the server at start and to the command in SwitchAsync; the two must match. The
    /// double underscores in the environment name are .NET configuration's form of the colons in
    /// the command's option.
    /// </summary>
    private const string Key = "operator-test-key";
    private CloudServerProcess _server = null!;

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so a switch made in one test can't
    /// show in another.
    /// </summary>
    public async Task InitializeAsync() =>
        _server = await CloudServerProcess.StartAsync(environment: new Dictionary<string, string> { ["Cloud__Realtime__OperatorKey"] = Key });

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task A_switch_during_a_game_carries_the_party_and_every_move_into_the_new_generation()
    {
        var (ann, bob) = await PartyAsync();
        await using var a = ann;
        await using var b = bob;

        // A running game with a move of Bob's in it, as the game's co-op side writes them.
        var key = ann.UserId + "_77";
        // Built without an argument these are the paths of the generation before the switch; the
        // ones built with an id below are those after it.
        var old = new CoopPaths();
        var grid = new int[9, 9];
        // An open cell holds its solution digit negated. Index 10 is row 1, column 1 and gets -2,
        // so Bob's tile with a 2 is the right move there. All rows are alike, which does no harm
        // as the grid is only stored and copied.
        for (var i = 0; i < 81; i++) grid[i / 9, i % 9] = -(i % 9 + 1);
        var db = ann.Manager.Database;
        await db.GetReference(old.Puzzle(ann.UserId, key)).SetRawJsonValueAsync(QuibbokuPuzzle.FromGrid(grid, 5).ToJson());
        // The cell lies inside the puzzle record, so the whole grid has to be written first and
        // Bob's tile put over it.
        await bob.Manager.Database.GetReference(old.Cell(ann.UserId, key, 10)).SetRawJsonValueAsync(new QuibbokuTile(1, 1, 2, bob.UserId).ToJson());
        await db.GetReference(old.PartyKey(ann.UserId)).SetValueAsync(key);
        foreach (var p in new[] { ann, bob }) await p.RunAsync(() => p.Manager.MultiplayerPuzzleKey = key);
        // ToArray runs the subscriptions now. Left lazy, they would be made in the loop after the
        // switch and could miss the event.
        var migrated = new[] { ann, bob }.Select(p =>
        {
            // The continuation option keeps the test's code from running inside the event handler,
            // and TrySetResult accepts a repeated event, keeping the first value.
            var seen = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            p.RunAsync(() => p.Manager.PuzzleMigrated += (games, _) => seen.TrySetResult(games)).Wait();
            return seen.Task;
        }).ToArray();

        await SwitchAsync("20240601");

        // The event hands over the old generation's puzzles path, not the new one.
        foreach (var seen in migrated) Assert.Equal(old.SODUKO_PUZZLES_PATH, await seen.WaitAsync(TimeSpan.FromSeconds(10)));
        var now = new CoopPaths("20240601");
        Assert.Equal("20240601", await ann.RunAsync(() => ann.Manager.multiplayerID));
        Assert.Equal(key, (await db.GetReference(now.PartyKey(ann.UserId)).GetValueAsync()).ToString());
        Assert.Equal(bob.UserId, (await db.GetReference(now.PartyGuests(ann.UserId) + "player1").GetValueAsync()).ToString());
        Assert.Equal("1", (await db.GetReference(now.MigrationMarker(ann.UserId)).GetValueAsync()).ToString());
        var puzzle = CoopRecords.Puzzle("p", (await db.GetReference(now.Puzzle(ann.UserId, key)).GetValueAsync()).Value)!;
        Assert.Equal(new QuibbokuTile(1, 1, 2, bob.UserId), puzzle.quibbokuTileArray[10]);
        // The guest's membership is written again in the new generation.
        var membership = bob.Manager.Database.GetReference(now.UserPartyMapping(bob.UserId));
        // Bob's side writes this itself, so it may come after his event. A hundred pauses of 50 ms
        // allow at least five seconds before the assertion fails.
        for (var tries = 0; !(await membership.GetValueAsync()).Exists; tries++)
        {
            Assert.True(tries < 100, "Bob's membership was not written in the new generation");
            await Task.Delay(50);
        }
    }

    [Fact]
    public async Task A_switch_without_a_game_carries_the_party_and_writes_no_marker()
    {
        var (ann, bob) = await PartyAsync();
        await using var a = ann;
        await using var b = bob;

        await SwitchAsync("20250101");

        var now = new CoopPaths("20250101");
        var db = ann.Manager.Database;
        await ann.Until(m => m.multiplayerID == "20250101", "the switch");
        for (var tries = 0; !(await db.GetReference(now.PartyGuests(ann.UserId)).GetValueAsync()).Exists; tries++)
        {
            Assert.True(tries < 100, "the guests were not copied");
            await Task.Delay(50);
        }
        // Read only after the guest list has appeared, so the missing marker isn't just a copy
        // that hadn't begun.
        Assert.False((await db.GetReference(now.MigrationMarker(ann.UserId)).GetValueAsync()).Exists);
        Assert.Equal(MULTI_PLAYER_STATUS.LEADER, await ann.RunAsync(() => ann.Manager.multiPlayerStatus));
    }

    /// <summary>Ann leading a party with Bob as its guest.</summary>
    private async Task<(CoopPlayer Ann, CoopPlayer Bob)> PartyAsync()
    {
        var ann = await CoopPlayer.StartAsync(_server.BaseUri, "Ann");
        var bob = await CoopPlayer.StartAsync(_server.BaseUri, "Bob");
        foreach (var p in new[] { ann, bob }) await p.Until(m => m.registeredToAllDBCalls, "the start-up reads");
        await ann.RunAsync(() => ann.Manager.InviteFriendToGame(ann.UserId, bob.UserId));
        await bob.Until(m => m.Friends.Has(ann.UserId), "the invitation");
        // The first await gives the task that AcceptInvitation returned on Bob's side, the second
        // its answer.
        Assert.True(await await bob.RunAsync(() => bob.Manager.AcceptInvitation(ann.UserId)));
        await ann.Until(m => m.multiPlayerStatus == MULTI_PLAYER_STATUS.LEADER, "Ann leads");
        return (ann, bob);
    }

    private async Task SwitchAsync(string generation)
    {
        var (output, errors) = (new StringWriter(), new StringWriter());
        // Zero is the command's success code. The error text is evaluated after the command has
        // run, so a failure shows what it wrote.
        Assert.True(0 == await SetGenerationCommand.RunAsync([generation, "--server", _server.BaseUri.ToString(), "--Cloud:Realtime:OperatorKey=" + Key], output, errors), errors.ToString());
    }

    [Fact]
    public async Task The_id_is_waited_for_however_late_and_the_user_record_is_stored_at_quit()
    {
        await using var watcher = await TestClient.SignInAsync(_server.BaseUri);
        await using var ann = await CoopPlayer.StartAsync(_server.BaseUri, "Ann", signedInAtStart: false);
        var presence = watcher.Listen(CoopPaths.Status(ann.UserId));
        // That something does not happen can't be polled for, so the manager gets half a second in
        // which it could have registered too early.
        await Task.Delay(500);
        Assert.False(await ann.RunAsync(() => ann.Manager.mp_registeredToStatusUpdates));

        await ann.StoreSignInId();
        await presence.WaitForAsync(v => (string?)v?["state"] == "online" && (string?)v["name"] == "Ann");

        await ann.QuitAsync();
        var record = (await ann.Manager.Database.GetReference(CoopPaths.User(ann.UserId)).GetValueAsync()).Value!.AsObject();
        Assert.Equal(ann.UserId, (string?)record["AuthUserId"]);
        // Pins the number of stored fields: a field added to or dropped from the user record must
        // be matched here.
        Assert.Equal(24, record.Count);
        Assert.Equal("Ann", (string?)record["RegisteredUserName"]);
    }
}
