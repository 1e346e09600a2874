/*
 * Plays whole co-op games between several players on one server and compares their boards, scores
 * and results with each other and with what is stored. PartyAsync forms the party with the first
 * player as leader, and StartGameAsync attaches a test board to each player and has the leader
 * publish a puzzle. Players and boards are parallel arrays, so index i means the same player in
 * both. State is read and changed through each player's RunAsync, and what arrives over the
 * network is awaited with Until or Eventually. The cases cover a full game, a refused join, a race
 * for one cell, a generation switch, an early end and a lost connection.
 */
using Quibboku.Cloud.Server.Realtime.Generation;
using Quibboku.Game.Coop;
using Quibboku.Online;
using Quibboku.Online.Records;
using Quibboku.Puzzles;
using Quibboku.Tests.Shared;

namespace Quibboku.Tests.Online;

public sealed class SharedGameTests : IAsyncLifetime
{
    private CloudServerProcess _server = null!;

    /// <summary>
    /// The server and the command that switches the generation must be given the same key.
    /// </summary>
    private const string OperatorKey = "operator-test-key";

    public async Task InitializeAsync() => _server = await CloudServerProcess.StartAsync(environment: new Dictionary<string, string>
    {
        ["Cloud__Realtime__OperatorKey"] = OperatorKey,
    });

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task Three_players_play_one_easy_puzzle_to_the_end_and_every_board_agrees()
    {
        var players = await PartyAsync("Ann", "Bob", "Cat");
        // The array itself can't be disposed, so each player is bound to a variable that ends its
        // connection when the test does, also after a failed assertion.
        await using var _a = players[0];
        await using var _b = players[1];
        await using var _c = players[2];
        var (ann, bob, cat) = (players[0], players[1], players[2]);
        var boards = await StartGameAsync(players, "7");
        var paths = new CoopPaths();

        // Bob's first move is wrong; it goes to the mistakes and costs Bob 500.
        var (wr, wc, wd) = await bob.RunAsync(() => WrongMove(boards[1]));
        await bob.RunAsync(() => boards[1].Place(wr, wc, wd));
        await Eventually(async () => (await ann.Manager.Database.GetReference(paths.Mistake(ann.UserId, "7", CoopPaths.CellIndexOf(wr, wc))).GetValueAsync()).Value?["User"]?.ToString() == bob.UserId, "Bob's mistake stored");

        for (int i = 0; i < 3; i++)
        {
            // The nine rows are split in threes: player 0 takes rows 0 to 2, player 1 rows 3 to 5
            // and player 2 rows 6 to 8.
            var (p, b, first) = (players[i], boards[i], 3 * i);
            await p.RunAsync(() => b.SolveRows(first, first + 2));
        }
        for (int i = 0; i < 3; i++)
        {
            var b = boards[i];
            await players[i].Until(_ => b.Model!.IsSolved, "a solved board");
        }
        var grids = await Task.WhenAll(players.Select((p, i) => p.RunAsync(() => boards[i].Model!.ToGrid())));
        Assert.All(grids, g => Assert.Equal(grids[0], g));
        // Every player's moves came to every board from the player who made them.
        for (int i = 0; i < 3; i++)
        {
            var b = boards[i];
            // Takes from each of Bob's rows 3 to 5 the first cell that has a placer, then drops
            // duplicates. One id must remain, and it must be Bob's on all three boards. A row in
            // which nobody placed a digit would make First throw.
            var placers = await players[i].RunAsync(() => Enumerable.Range(3, 3).Select(r => b.Model!.PlacedBy(r, Enumerable.Range(0, 9).First(c => b.Model.PlacedBy(r, c) is not null))).Distinct().ToList());
            Assert.Equal([bob.UserId], placers);
        }

        // Every board ends with the same three scores, Bob's mistake counted once, and the race shown.
        var own = boards.Select(b => b.Score).ToArray();
        foreach (var (p, b) in players.Zip(boards))
        {
            await p.Until(m => m.UserScores.Count == 3 && players.Select((q, i) => m.UserScores[q.UserId] == own[i]).All(x => x), "the three scores");
            var race = await p.RunAsync(() => b.RaceText);
            Assert.Equal(3, race.Split('\n').Length);
            Assert.Contains($"Bob:{own[1]}", race);
            Assert.All(b.RacePositions, x => Assert.InRange(x.X, 0f, b.RaceWidth));
        }
        // Bob's score is what his own correct moves earned, less 500 for the mistake; the others' moves score nothing on his board.
        var bobsPoints = await bob.RunAsync(() => boards[1].Model!.Moves.Where(m => m.IsCorrect && m.Player == bob.UserId).Sum(m => m.Points));
        Assert.Equal(bobsPoints - 500, own[1]);

        // The results agree: one winner (or a tie) and the others lose; the leader's party key is -1 again.
        var results = await Task.WhenAll(players.Select((p, i) => p.RunAsync(() => boards[i].Coop.Finish())));
        var best = own.Max();
        for (int i = 0; i < 3; i++)
        {
            // Scores of 900, 700 and 400 give Win, Lose, Lose; 900, 900 and 400 give Tie, Tie,
            // Lose. Sharing the best score is tested first, as a win needs it to be held by one
            // player alone.
            var expected = own.Count(s => s == best) > 1 && own[i] == best ? CoopResults.Tie
                : own[i] == best && own.Count(s => s == best) == 1 ? CoopResults.Win : CoopResults.Lose;
            Assert.Equal(expected, results[i].Headline);
            Assert.Equal(best, results[i].Ranks[0].Score);
        }
        // A key of -1 stands for no running game. The write may still be on its way when Finish
        // returns, hence the polling.
        await Eventually(async () => (await ann.Manager.Database.GetReference(paths.PartyKey(ann.UserId)).GetValueAsync()).ToString() == "-1", "the party key reset");
        // The moves and scores that came in during play must update the loaded game, not load it
        // again.
        Assert.All(boards, b => Assert.Equal(1, b.GamesLoaded));

        // What the server stored has the tree's shapes and nothing else.
        const string game = "MultiPlayer/20190101/sodukoPuzzles/{u}/7/";
        var cell = new[] { "Row", "Col", "QuibbType" }.Select(k => (k, "number")).Concat([("QuibbTypeName", "text"), ("User", "text")]);
        var kinds = new Dictionary<string, string>
        {
            ["MultiPlayerCurrentId"] = "text",
            ["status/{u}/state"] = "text",
            ["status/{u}/name"] = "text",
            ["status/{u}/last_changed"] = "number",
            ["MultiPlayer/20190101/party/{u}/guests/player1"] = "id",
            ["MultiPlayer/20190101/party/{u}/guests/player2"] = "id",
            ["MultiPlayer/20190101/party/{u}/puzzleKey"] = "number",
            ["MultiPlayer/20190101/userPartyMapping/{u}/PartyID"] = "id",
            ["MultiPlayer/20190101/userPartyMapping/{u}/JoinTime"] = "number",
            [game + "puzzle/GameID"] = "number",
            [game + "members/{u}"] = "true",
            [game + "playerScores/{u}"] = "number",
            [game + "playerNames/{u}"] = "text",
        };
        // A stored mistake has the same five fields as a cell of the puzzle, so this adds ten
        // shapes to the thirteen above. The mistakes are there because of Bob's wrong move.
        foreach (var (key, kind) in cell)
        {
            kinds[game + "puzzle/quibbokuTileArray/{i}/" + key] = kind;
            kinds[game + "mistakes/{i}/" + key] = kind;
        }
        StoredShapes.AssertExactly(_server.DataDir, kinds);
    }

    [Fact]
    public async Task A_full_party_refuses_a_fourth_player()
    {
        var players = await PartyAsync("Ann", "Bob", "Cat");
        await using var _a = players[0];
        await using var _b = players[1];
        await using var _c = players[2];
        // Dan is started by hand because PartyAsync asserts that each guest's acceptance succeeds,
        // and his must not.
        await using var dan = await CoopPlayer.StartAsync(_server.BaseUri, "Dan");
        await dan.Until(m => m.registeredToAllDBCalls, "the start-up reads");
        var ann = players[0];
        await ann.RunAsync(() => ann.Manager.InviteFriendToGame(ann.UserId, dan.UserId));
        await dan.Until(m => m.Friends.Has(ann.UserId), "the invitation");

        // The invitation itself gets through; it is the acceptance that answers false. The two
        // checks after it show that a refused join leaves neither a guest status nor a membership
        // record.
        Assert.False(await await dan.RunAsync(() => dan.Manager.AcceptInvitation(ann.UserId)));
        Assert.NotEqual(MULTI_PLAYER_STATUS.GUEST, await dan.RunAsync(() => dan.Manager.multiPlayerStatus));
        Assert.False((await dan.Manager.Database.GetReference(new CoopPaths().UserPartyMapping(dan.UserId)).GetValueAsync()).Exists);

        // A party member's presence is toasted to the leader.
        var bob = players[1];
        // A changed name is enough to bring a presence message, and it carries the new name.
        await bob.RunAsync(() => bob.Manager.UpdateStatusName("Bobby"));
        await ann.Until(_ => ann.Toasts.Contains("Bobby is online"), "the guest's presence toast");
    }

    [Fact]
    public async Task Two_players_filling_the_same_cell_at_once_score_it_once_and_their_boards_agree()
    {
        var players = await PartyAsync("Ann", "Bob");
        await using var _a = players[0];
        await using var _b = players[1];
        var boards = await StartGameAsync(players, "8");
        var (r, c) = await players[0].RunAsync(() => FirstEmpty(boards[0]));
        // An open cell holds its solution negated, so a value of -6 means that 6 is the correct
        // digit. Both players place this same digit.
        var digit = await players[0].RunAsync(() => -boards[0].Model!.ValueAt(r, c));

        // Both moves are started before either is awaited, so they can meet at the server.
        await Task.WhenAll(players.Select((p, i) => p.RunAsync(() => boards[i].Place(r, c, digit))));

        var cell = new CoopPaths().Cell(players[0].UserId, "8", CoopPaths.CellIndexOf(r, c));
        await Eventually(async () =>
        {
            var scores = await Task.WhenAll(players.Select((p, i) => p.RunAsync(() => boards[i].Score)));
            // A correct digit here is worth 100 points, so the settled boards show 100 and 0. A
            // sum of 0 or 200 means that the outcome has not reached both boards, and polling goes
            // on.
            return scores.Sum() == 100;
        }, "one score for the cell");
        var stored = CoopRecords.Cell(cell, (await players[0].Manager.Database.GetReference(cell).GetValueAsync()).Value)!;
        // The stored cell names one user, and that player must be the one holding the points.
        // Single throws if the name fits neither player.
        var winner = players.Single(p => p.UserId == stored.User);
        Assert.Equal(100, boards[Array.IndexOf(players, winner)].Score);
        Assert.All(boards, b => Assert.True(b.Model!.IsFilled(r, c)));
    }

    [Fact]
    public async Task A_generation_switch_during_a_game_keeps_every_move_score_and_board()
    {
        var players = await PartyAsync("Ann", "Bob");
        await using var _a = players[0];
        await using var _b = players[1];
        var (ann, bob) = (players[0], players[1]);
        var boards = await StartGameAsync(players, "9");
        await ann.RunAsync(() => boards[0].SolveRows(0, 2));
        await bob.RunAsync(() => boards[1].SolveRows(3, 5));
        // Both sides count given and placed digits: with 30 cells open on Ann's board, 51 must be
        // stored. Waiting for this makes sure the moves are in the old generation before the
        // switch.
        await Eventually(async () => await PlacedCells(ann, new CoopPaths(), "9") == await ann.RunAsync(() => 81 - boards[0].Model!.EmptyCells), "the moves stored");

        var (output, errors) = (new StringWriter(), new StringWriter());
        Assert.True(0 == await SetGenerationCommand.RunAsync(["20240601", "--server", _server.BaseUri.ToString(), "--Cloud:Realtime:OperatorKey=" + OperatorKey], output, errors), errors.ToString());
        // RunningGame may be null while a player changes over; the comparison is then false and
        // the wait continues.
        foreach (var p in players) await p.Until(m => m.RunningGame?.Paths.multiplayerID == "20240601", "the game followed into the new generation");

        // With rows 0 to 5 solved before the switch, rows 6 and 7 from Ann and row 8 from Bob
        // complete the board. The end therefore needs moves from both generations.
        await ann.RunAsync(() => boards[0].SolveRows(6, 7));
        await bob.RunAsync(() => boards[1].SolveRows(8, 8));

        for (int i = 0; i < 2; i++)
        {
            var b = boards[i];
            await players[i].Until(_ => b.Model!.IsSolved, "a solved board");
            // Following the game into the new generation must not load the puzzle a second time on
            // the board.
            Assert.Equal(1, b.GamesLoaded);
        }
        Assert.Equal(await ann.RunAsync(() => boards[0].Model!.ToGrid()), await bob.RunAsync(() => boards[1].Model!.ToGrid()));
        // Counting all 81 cells under the new paths covers the moves that were copied as well as
        // those made after the switch.
        await Eventually(async () => await PlacedCells(ann, new CoopPaths("20240601"), "9") == 81, "every move in the new generation");
        var own = boards.Select(b => b.Score).ToArray();
        foreach (var p in players)
            await p.Until(m => m.UserScores.Count == 2 && m.UserScores[ann.UserId] == own[0] && m.UserScores[bob.UserId] == own[1], "both scores kept");
    }

    [Fact]
    public async Task Ending_early_completes_every_following_board_with_solution_digits_and_a_left_game_sends_nothing()
    {
        var players = await PartyAsync("Ann", "Bob", "Cat");
        await using var _a = players[0];
        await using var _b = players[1];
        await using var _c = players[2];
        var (ann, bob, cat) = (players[0], players[1], players[2]);
        var boards = await StartGameAsync(players, "5");
        // Taken before any move, so that whatever reaches Cat's board later shows as a difference.
        var catsGrid = await cat.RunAsync(() => boards[2].Model!.ToGrid());

        // Cat leaves the game for one of its own: nothing of the shared game reaches its board any more.
        await cat.RunAsync(() => boards[2].Coop.Stop());
        var (r, c) = await bob.RunAsync(() => FirstEmpty(boards[1]));
        await bob.RunAsync(() => boards[1].Place(r, c, -boards[1].Model!.ValueAt(r, c)));
        // Shows that the shared game still works for the others after Cat has left it.
        await ann.Until(_ => boards[0].Model!.IsFilled(r, c), "Bob's move on Ann's board");

        // Bob is a guest, so ending early is not kept to the leader. Ann's board and the stored
        // puzzle must then hold the same full grid.
        await bob.RunAsync(() => boards[1].Coop.EndEarly());

        await ann.Until(_ => boards[0].Model!.IsSolved, "Ann's board completed");
        await Eventually(async () => await PlacedCells(ann, new CoopPaths(), "5") == 81, "the solved board stored");
        var stored = CoopRecords.Puzzle("p", (await ann.Manager.Database.GetReference(new CoopPaths().Puzzle(ann.UserId, "5")).GetValueAsync()).Value)!;
        Assert.Equal(await ann.RunAsync(() => boards[0].Model!.ToGrid()), stored.ToGrid());
        // Nothing should arrive at Cat's board, which can't be waited for, so late messages get
        // 300 ms to turn up before the comparison.
        await Task.Delay(300);
        Assert.Equal(catsGrid, await cat.RunAsync(() => boards[2].Model!.ToGrid()));
    }

    [Fact]
    public async Task A_player_whose_machine_dies_turns_offline_within_the_heartbeat_timeout()
    {
        // A server of its own, as this test needs a heartbeat timeout of two seconds that the
        // class's server is not given.
        await using var server = await CloudServerProcess.StartAsync(environment: new Dictionary<string, string>
        {
            ["Cloud__Realtime__HeartbeatTimeout"] = "00:00:02",
        });
        await using var proxy = new FreezingProxy(server.BaseUri);
        // Only Bob goes through the proxy, so freezing it cuts him off while Ann's connection
        // keeps delivering.
        var players = await PartyAsync((server.BaseUri, "Ann"), (proxy.Uri, "Bob"));
        await using var _a = players[0];
        await using var _b = players[1];
        var (ann, bob) = (players[0], players[1]);
        await ann.Until(m => m.Friends.FriendTiles[bob.UserId].IsOnline, "Bob online");
        // Taken before the freeze, so the measured time can't come out too short.
        var died = DateTime.UtcNow;

        proxy.Freeze();

        // The wait allows 8 seconds, more than the 4.5 that the range accepts, so a moderately
        // late change fails with its measured time instead of a plain timeout.
        await ann.Until(m => !m.Friends.FriendTiles[bob.UserId].IsOnline, "Bob offline", seconds: 8);
        // The heartbeat timeout, one check of the server's monitor and the delivery to Ann, with room for a busy machine.
        Assert.InRange((DateTime.UtcNow - died).TotalSeconds, 0, 2 + 2.5);
        Assert.Contains("Bob is offline", ann.Toasts);
    }

    /// <summary>A party led by the first player with the others as its guests.</summary>
    private Task<CoopPlayer[]> PartyAsync(params string[] names) => PartyAsync(names.Select(n => (_server.BaseUri, n)).ToArray());

    private static async Task<CoopPlayer[]> PartyAsync(params (Uri Server, string Name)[] names)
    {
        // Players start side by side, but WhenAll returns them in the order of the names, so the
        // first name is the leader.
        var players = await Task.WhenAll(names.Select(n => CoopPlayer.StartAsync(n.Server, n.Name)));
        foreach (var p in players) await p.Until(m => m.registeredToAllDBCalls, "the start-up reads");
        var leader = players[0];
        // Guests are taken one at a time, each joining before the next is invited, so they enter
        // the party in the order of the names.
        foreach (var guest in players.Skip(1))
        {
            await leader.RunAsync(() => leader.Manager.InviteFriendToGame(leader.UserId, guest.UserId));
            await guest.Until(m => m.Friends.Has(leader.UserId) && m.Friends.FriendTiles[leader.UserId].Action == FriendRowAction.AcceptOrDecline, "the invitation");
            Assert.True(await await guest.RunAsync(() => guest.Manager.AcceptInvitation(leader.UserId)));
        }
        // The leader learns of the guests after their acceptances return. Without this wait a game
        // could start while the leader still sees a smaller party.
        await leader.Until(m => m.Friends.InParty.Count() == players.Length - 1, "the guests in the party");
        return players;
    }

    /// <summary>The leader publishes an Easy puzzle under <paramref name="key"/>; every board has loaded it.</summary>
    private static async Task<CoopTestBoard[]> StartGameAsync(CoopPlayer[] players, string key)
    {
        // Boards are attached before the puzzle is published, so they are there to receive it.
        // WhenAll keeps them in the order of the players.
        var boards = await Task.WhenAll(players.Select(p => p.RunAsync(() => CoopTestBoard.AttachTo(p.Manager))));
        var generator = new SudokuGenerator(3) { DifficultyLevel = DifficultyEnum.Easy.ToDifficulty() };
        // The generator chooses the puzzle, so the tests look up open cells and their digits on
        // the board instead of naming positions.
        var grid = generator.generateBoard(true);
        var leader = players[0];
        Assert.True(await await leader.RunAsync(() => leader.Manager.WriteQuibbokuPuzzleToDB(grid, key)));
        for (int i = 0; i < players.Length; i++)
        {
            var b = boards[i];
            // The write's success says nothing about the other players, so each board is waited
            // for until its game runs.
            await players[i].Until(_ => b.Coop.IsRunning, "the shared puzzle on the board");
        }
        return boards;
    }

    /// <summary>How many cells of the stored shared puzzle hold a placed or given digit.</summary>
    private static async Task<int> PlacedCells(CoopPlayer reader, CoopPaths paths, string key)
    {
        var value = (await reader.Manager.Database.GetReference(paths.Cells(reader.UserId, key)).GetValueAsync()).Value;
        // Open cells are stored as negative digits and don't count; a null entry compares as
        // false. Values of 5, -3 and null give 1, and a path that holds no array gives 0.
        return value is System.Text.Json.Nodes.JsonArray cells ? cells.Count(cell => (int?)cell?["QuibbType"] > 0) : 0;
    }

    private static (int Row, int Col) FirstEmpty(CoopTestBoard board)
    {
        // Goes row by row; index 10 is row 1, column 1.
        for (int i = 0; i < 81; i++)
            if (!board.Model!.IsFilled(i / 9, i % 9)) return (i / 9, i % 9);
        throw new InvalidOperationException("the board is full");
    }

    private static (int Row, int Col, int Digit) WrongMove(CoopTestBoard board)
    {
        // Stays within rows 3 to 5, the ones Bob solves in the full game, so the cell with the
        // mistake is later filled correctly by Bob himself.
        for (int r = 3; r < 6; r++)
            for (int c = 0; c < 9; c++)
                if (!board.Model!.IsFilled(r, c))
                {
                    int solution = -board.Model.ValueAt(r, c);
                    // The lowest digit that is not the solution and not already finished on the
                    // board. For a cell holding -1 the solution is 1, so 2 is taken unless it is
                    // finished, then 3 and so on.
                    int wrong = Enumerable.Range(1, 9).First(d => d != solution && !board.Model.IsDigitFinished(d));
                    return (r, c, wrong);
                }
        throw new InvalidOperationException("no empty cell in Bob's rows");
    }

    private static async Task Eventually(Func<Task<bool>> condition, string what, double seconds = 10)
    {
        // The condition is awaited first and the deadline looked at only after it was false, so a
        // result that holds on a late check still passes.
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!await condition())
        {
            Assert.True(DateTime.UtcNow < deadline, what + " did not happen in time");
            await Task.Delay(50);
        }
    }
}
