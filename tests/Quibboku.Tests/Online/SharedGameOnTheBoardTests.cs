/*
 * Plays a shared puzzle between Ann, a player with a test board, and Bob, who is the game itself
 * in a GameWorld with its board, labels and results screen. Bob's manager hands its work to the
 * game's main-thread queue, so it moves on only while frames run. The test therefore calls Pump,
 * or PumpUntil when Ann is the one waiting, instead of simply awaiting Bob's tasks. The game runs
 * from invitation through moves and race to the results, and a single-player game follows to show
 * that the shared one leaves no trace.
 */
using Quibboku.Cloud.Auth;
using Quibboku.Game;
using Quibboku.Game.Coop;
using Quibboku.Online;
using Quibboku.Persistence;
using Quibboku.Tests.Game;
using Quibboku.Tests.Shared;

namespace Quibboku.Tests.Online;

public sealed class SharedGameOnTheBoardTests
{
    [Fact]
    public async Task A_guest_plays_the_shared_puzzle_on_the_game_board_sees_the_race_and_ends_with_the_co_op_results()
    {
        await using var server = await CloudServerProcess.StartAsync();
        await using var ann = await CoopPlayer.StartAsync(server.BaseUri, "Ann");
        using var w = new GameWorld();
        using var auth = new CloudAuth(server.BaseUri, new MemoryCredentialStore());
        await auth.SignInAnonymouslyAsync();
        // PlayerData is static, so Bob's id and name are process-wide values; they are set before
        // the co-op side is registered.
        PlayerData.AuthUserId = auth.UserId!;
        PlayerData.MultiPlayerName = "Bob";
        // Enqueue and Drain belong to the same queue of this world, which ties the manager's
        // callbacks to the thread that runs the frames. Toasts and log events are dropped.
        var bob = CoopRegistration.Register(w.Host, auth, new CoopHooks
        {
            Toast = (_, _) => { },
            Device = w.Host.Platform.Device,
            ToMainThread = w.Host.MainThread.Enqueue,
            DrainMainThread = w.Host.MainThread.Drain,
            IsMultiPlayerEnabled = () => true,
            LogEvent = _ => { },
        });
        await using var _ = bob;
        w.Game.Play.AttachCoop(bob);
        await ann.Until(m => m.registeredToAllDBCalls, "Ann's start-up reads");
        Pump(w, () => bob.registeredToAllDBCalls, "Bob's start-up reads");
        await ann.RunAsync(() => ann.Manager.InviteFriendToGame(ann.UserId, auth.UserId!));
        Pump(w, () => bob.Friends.Has(ann.UserId) && bob.Friends.FriendTiles[ann.UserId].Action == FriendRowAction.AcceptOrDecline, "the invitation");
        // Not awaited yet: this thread also runs the frames the join depends on, so waiting here
        // would stall it. Pump runs until the task is done and the await then takes the answer.
        var accepted = bob.AcceptInvitation(ann.UserId);
        Pump(w, () => accepted.IsCompleted, "the join");
        Assert.True(await accepted);
        var annBoard = await ann.RunAsync(() => CoopTestBoard.AttachTo(ann.Manager));

        // Cells (0, 0) and (0, 1) start open, one for Ann's move and one for Bob's. The other two
        // listed cells are played by neither before Bob ends the game.
        var grid = GameWorld.Puzzle9((0, 0), (0, 1), (4, 4), (8, 8));
        // The single await only starts the write and gives its task; the answer is checked once
        // the puzzle has reached Bob.
        var published = await ann.RunAsync(() => ann.Manager.WriteQuibbokuPuzzleToDB(grid, "3"));
        // A negative number is an open cell that holds its solution digit, so this also shows that
        // the new grid has been laid out.
        Pump(w, () => w.Game.Play.isMultiplayerGame && w.Game.m_oGameState.Top == GameState.Playing && w.Cell(0, 0).Number < 0, "the shared puzzle on Bob's board");
        Assert.True(await published);

        // Ann's move arrives on Bob's board; Bob's own move arrives on Ann's.
        await ann.RunAsync(() => annBoard.Place(0, 0, GameWorld.Solved(0, 0)));
        Pump(w, () => w.Cell(0, 0).Number > 0, "Ann's move on Bob's board");
        var tint = w.Cell(0, 0).BackgroundColor;
        var annsColour = w.Game.Play.Coop!.Colors.getColorByUser(ann.UserId);
        // The cell takes the colour of the player who filled it. Alpha is left out, as only the
        // three colour parts need to agree.
        Assert.Equal((annsColour.R, annsColour.G, annsColour.B), (tint.R, tint.G, tint.B));
        Assert.NotEqual(annsColour, w.Game.Play.Coop.Colors.getColorByUser(auth.UserId!));
        // A move that arrives from another player fills the cell but earns nothing here.
        Assert.Equal(0, w.Score);
        w.Place(0, 1, GameWorld.Solved(0, 1));
        await PumpUntil(w, ann.Until(_ => annBoard.Model!.IsFilled(0, 1), "Bob's move on Ann's board"));

        // The race lists both players under their names.
        Pump(w, () => w.Label("ScoreText").Split('\n').Length == 2, "the race");
        Assert.True(w.Object("ScoreText").GetComponent<Quibboku.Engine.UI.Label>()!.FontSize <= 20f, "two lines fit the score line");
        Assert.Contains($"Bob:{w.Score}", w.Label("ScoreText"));
        Assert.Contains($"Ann:{annBoard.Score}", w.Label("ScoreText"));
        // Which player gets which badge isn't fixed by the test, so it looks for both texts in
        // either.
        var badges = new[] { "GameField/Player_1/PlayerText", "GameField/Player_2/PlayerText" }.Select(w.Label).ToList();
        Assert.Contains($"Bob:{w.Score}", badges);
        Assert.Contains($"Ann:{annBoard.Score}", badges);

        // Bob ends the game (and says so to the question): the solved board is written and completes both boards.
        w.EndGame();
        var headline = w.Game.Scene.Results.Lines.CompletionBonusText;
        Pump(w, () => headline.Text is CoopResults.Win or CoopResults.Lose or CoopResults.Tie, "the co-op results");
        await PumpUntil(w, ann.Until(_ => annBoard.Model!.IsSolved, "Ann's board completed"));
        // The expected headline is worked out from Bob's side: 300 against 100 would be a win, 100
        // against 300 a loss and equal scores a tie.
        Assert.Equal(w.Score > annBoard.Score ? CoopResults.Win : w.Score < annBoard.Score ? CoopResults.Lose : CoopResults.Tie, headline.Text);
        Assert.False(w.Game.Play.multiPlayerEndGameClicked);
        var lines = w.Game.Scene.Results.Lines;
        Assert.Equal("", lines.CompletionBonusScore.Text); // no bonus in a shared game
        // In a shared game the time rows carry the players' names and scores. Sorting by name
        // keeps the check independent of who is ranked first.
        Assert.Equal([("Ann", annBoard.Score), ("Bob", w.Score)], new[] { (lines.TimeUsedText.Text, lines.TimeUsed.Text), (lines.TimeBonusText.Text, lines.TimeBonusScore.Text) }
            .Select(p => (p.Item1, int.Parse(p.Item2, System.Globalization.CultureInfo.InvariantCulture))).OrderBy(p => p.Item1));
        Assert.Equal(("", ""), (lines.MistakesText.Text, lines.Mistakes.Text));

        // A single-player game after it: the race goes, and nothing of the shared game reaches the board.
        w.Game.Play.NewGameButtonHandler();
        w.Frames(2);
        Assert.False(w.Game.Play.isMultiplayerGame);
        Assert.Null(w.Host.World.Find("GameField")!.Find("Player_1"));
        Assert.Equal(0, w.Score);
        var scoreLine = w.Object("ScoreText").GetComponent<Quibboku.Engine.UI.Label>()!;
        // The score label must get back its five-digit form and its full size of 34, after at most
        // 20 for the two-line race.
        Assert.Equal(("00000", 34f), (scoreLine.Text, scoreLine.FontSize));
    }

    /// <summary>Runs the game's frames (its writes are answered there) while another player waits for something.</summary>
    private static Task PumpUntil(GameWorld w, Task other)
    {
        // IsCompleted is also true for a failed task, so the task is handed back and the caller's
        // await raises its error.
        Pump(w, () => other.IsCompleted, "the other player's wait", seconds: 15);
        return other;
    }

    /// <summary>Runs the game's frames until <paramref name="condition"/> holds.</summary>
    private static void Pump(GameWorld w, Func<bool> condition, string what, double seconds = 10)
    {
        // The condition is tested before the first frame, so one that already holds runs none. The
        // wait blocks the thread on purpose, keeping frames and checks on the same one.
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, what + " did not happen in time");
            w.Frames(1);
            Thread.Sleep(5);
        }
    }
}
