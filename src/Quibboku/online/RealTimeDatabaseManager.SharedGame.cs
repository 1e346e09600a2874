using System.Text.Json.Nodes;
using Quibboku.Cloud.Realtime;
using Quibboku.Engine.Diagnostics;
using Quibboku.Online.Records;
using Quibboku.Persistence;

namespace Quibboku.Online;

// The party's shared game: the leader writes it and publishes its key; every member follows the key,
// joins, and from then on hears the game's cells, scores and names. Only the running game's listeners
// are ever attached: joining another game or ending this one removes them, and a late event of any
// other game is dropped.
public sealed partial class RealTimeDatabaseManager
{
    private string? _partyKeyPath;
    private SharedGameListeners? _game;

    /// <summary>The shared game's scores as last received, in the order the server lists them.</summary>
    public Dictionary<string, int> UserScores { get; private set; } = new(StringComparer.Ordinal);

    /// <summary>The shared game's player names as last received.</summary>
    public Dictionary<string, string> UserToName { get; private set; } = new(StringComparer.Ordinal);

    /// <summary>"GameID" of the shared game last written or loaded.</summary>
    public long ServerGameID { get; private set; }

    /// <summary>The running shared game (leader, key and the generation it was joined in); null when none.</summary>
    public SharedGameRef? RunningGame => _game?.Game;

    /// <summary>A new shared game was published: whatever runs on this board makes way for it.</summary>
    public event Action? SharedGameStarting;

    /// <summary>The shared puzzle was read; true when it is the game already on the board (a re-join keeps its state).</summary>
    public event Action<QuibbokuPuzzle, bool>? SharedPuzzleLoaded;

    /// <summary>A cell of the running game changed in the tree (anyone's move, or the completion write).</summary>
    public event Action<QuibbokuTile>? SharedCellChanged;

    /// <summary><see cref="UserScores"/> was replaced.</summary>
    public event Action? SharedScoresChanged;

    /// <summary>The leader's party key listener: a guest follows it to join each new game.</summary>
    public void AddListenersForPuzzleKeyChange()
    {
        var leader = mp_status == MULTI_PLAYER_STATUS.LEADER ? Me : MultiplayerLeaderID;
        if (leader is "" or "none" or "unknown") return;
        var path = Paths.PartyKey(leader);
        if (_partyKeyPath == path) return;
        RemoveListenersForPuzzleKeyChange();
        _partyKeyPath = path;
        Ref(path).ValueChanged += handleGameIDChangeOnServer;
    }

    public void RemoveListenersForPuzzleKeyChange()
    {
        if (_partyKeyPath is not null) Ref(_partyKeyPath).ValueChanged -= handleGameIDChangeOnServer;
        _partyKeyPath = null;
    }

    /// <summary>Handler of the party key: "-1" means no game runs (the board stays); any other key is joined.</summary>
    public void handleGameIDChangeOnServer(object? sender, ValueChangedEventArgs e)
    {
        if (_partyKeyPath is not { } path || !HasValue(path, e.DatabaseError, e.Snapshot)) return;
        var key = e.Snapshot!.ToString() ?? "";
        if (mp_status == MULTI_PLAYER_STATUS.LEADER) RemoveListenersForPuzzleKeyChange();
        if (key == "-1" || key.Length == 0)
        {
            MultiplayerPuzzleKey = "-1";
            return;
        }
        // The same game heard again (a reconnection) is already followed here.
        if (_game is { } running && running.Game.Key == key && running.Game.Paths.multiplayerID == multiplayerID) return;
        MultiplayerPuzzleKey = key;
        SharedGameStarting?.Invoke();
        JoinPuzzleByID(key, MultiplayerLeaderID);
    }

    /// <summary>Removes all games of the own user; completes with whether that was stored.</summary>
    public Task DeleteUsersPuzzles() => Ref(Paths.Games(Me)).RemoveValueAsync();

    /// <summary>
    /// The leader writes a new shared game from <paramref name="grid"/> (givens d, cells to solve −d),
    /// publishes its key and joins it. Completes with whether every write was stored; on a failure the
    /// party key is left as it was, so nobody joins a half-written game.
    /// </summary>
    public async Task<bool> WriteQuibbokuPuzzleToDB(int[,] grid, string key)
    {
        var me = Me;
        if (me.Length == 0) return false;
        var puzzle = QuibbokuPuzzle.FromGrid(grid, Random.Shared.NextInt64(1, long.MaxValue));
        ServerGameID = puzzle.GameID;
        var members = UserKeyedMap.Members(Friends.InParty.Select(r => r.UserID));
        var paths = Paths;
        Task WriteGame()
        {
            var writes = new List<Task>
            {
                Ref(paths.Scores(me, key)).SetRawJsonValueAsync("{}"),
                Ref(paths.Names(me, key)).SetRawJsonValueAsync("{}"),
                Ref(paths.Puzzle(me, key)).SetRawJsonValueAsync(puzzle.ToJson()),
            };
            if (members is not null) writes.Add(Ref(paths.Members(me, key)).SetValueAsync(members));
            return Task.WhenAll(writes);
        }
        // The old games go first, so that nothing of them is left beside the new one.
        if (!await Outcome(Ref(paths.Games(me)).RemoveValueAsync()) || !await Outcome(WriteGame()))
        {
            Log.Warning($"Co-op: the new shared game \"{key}\" was not stored whole; it is not published");
            return false;
        }
        if (!await Outcome(Ref(paths.PartyKey(me)).SetRawJsonValueAsync(JsonValue.Create(key)!.ToJsonString()))) return false;
        var joined = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        _hooks.ToMainThread(() =>
        {
            MultiplayerPuzzleKey = key;
            JoinPuzzleByID(key, me);
            joined.SetResult(true);
        });
        return await joined.Task;
    }

    /// <summary>
    /// Joins the shared game <paramref name="puzzleKey"/> of <paramref name="leaderID"/>: writes the own
    /// name, reads the puzzle, hands it to the board, then follows its cells, scores and names.
    /// </summary>
    public void JoinPuzzleByID(string puzzleKey, string leaderID)
    {
        var game = new SharedGameRef(leaderID, puzzleKey, new CoopPaths(multiplayerID));
        var sameGame = _game?.Game is { } running && running.Leader == leaderID && running.Key == puzzleKey;
        RemoveListenersForQuibbokuPuzzleChanges();
        if (!sameGame)
        {
            UserScores = new(StringComparer.Ordinal);
            UserToName = new(StringComparer.Ordinal);
        }
        _game = new SharedGameListeners(game);
        WriteNameForPlayer(game, Me, PlayerData.MultiPlayerName);
        var path = game.Paths.Puzzle(leaderID, puzzleKey);
        var read = Ref(path).GetValueAsync();
        OnMain(read, ok =>
        {
            if (_game?.Game != game) return;
            if (!ok || !read.Result.Exists)
            {
                Log.Warning($"Co-op: the shared game at \"{path}\" could not be read; it is not joined");
                return;
            }
            if (CoopRecords.Puzzle(path, read.Result.Value) is not { } puzzle) return;
            var keepBoard = sameGame && puzzle.GameID == ServerGameID;
            ServerGameID = puzzle.GameID;
            SharedPuzzleLoaded?.Invoke(puzzle, keepBoard);
            AddListenersForQuibbokuPuzzleChanges(_game);
        });
    }

    /// <summary>Follows the 81 cells, the scores and the names of the running game.</summary>
    private void AddListenersForQuibbokuPuzzleChanges(SharedGameListeners listeners)
    {
        var (leader, key, paths) = listeners.Game;
        for (var i = 0; i < 81; i++)
        {
            var cellPath = paths.Cell(leader, key, i);
            listeners.Add(Ref(cellPath), (_, e) =>
            {
                if (_game != listeners || !HasValue(cellPath, e.DatabaseError, e.Snapshot)) return;
                if (CoopRecords.Cell(cellPath, e.Snapshot!.Value) is { } cell) SharedCellChanged?.Invoke(cell);
            });
        }
        var scoresPath = paths.Scores(leader, key);
        listeners.Add(Ref(scoresPath), (_, e) =>
        {
            if (_game != listeners || !HasValue(scoresPath, e.DatabaseError, e.Snapshot)) return;
            UserScores = CoopRecords.Scores(scoresPath, e.Snapshot!.Value);
            SharedScoresChanged?.Invoke();
        });
        var namesPath = paths.Names(leader, key);
        listeners.Add(Ref(namesPath), (_, e) =>
        {
            if (_game != listeners || !HasValue(namesPath, e.DatabaseError, e.Snapshot)) return;
            UserToName = CoopRecords.Names(namesPath, e.Snapshot!.Value);
            SharedScoresChanged?.Invoke();
        });
    }

    /// <summary>Stops following the running game's cells, scores and names.</summary>
    public void RemoveListenersForQuibbokuPuzzleChanges()
    {
        _game?.RemoveAll();
        _game = null;
    }

    /// <summary>
    /// Writes the own correct move as the cell's record, unless another player's move got there first;
    /// <paramref name="kept"/> hears on the main thread whether this move is the one the shared board keeps.
    /// </summary>
    public void WriteSodkuPuzzleMove(int row, int col, int quibbType, Action<bool> kept)
    {
        if (_game?.Game is not { } game || Me.Length == 0) return;
        var path = game.Paths.Cell(game.Leader, game.Key, CoopPaths.CellIndexOf(row, col));
        var mine = new QuibbokuTile(row, col, quibbType, Me);
        var me = Me;
        var written = Ref(path).RunTransaction(data =>
        {
            if (data.Value is not null && CoopRecords.Cell(path, data.Value) is { QuibbType: > 0 } placed && placed.User != me)
                return TransactionResult.Abort();
            data.Value = mine.ToJsonNode();
            return TransactionResult.Success(data);
        });
        OnMain(written, kept);
    }

    /// <summary>Writes a wrong move under the game's mistakes. Not awaited by the game.</summary>
    public Task WriteSodkuPuzzleError(int row, int col, int quibbType)
    {
        if (_game?.Game is not { } game || Me.Length == 0) return Task.CompletedTask;
        var path = game.Paths.Mistake(game.Leader, game.Key, CoopPaths.CellIndexOf(row, col));
        return Ref(path).SetRawJsonValueAsync(new QuibbokuTile(row, col, quibbType, Me).ToJson());
    }

    /// <summary>Writes this player's score and keeps it as the own entry of <see cref="UserScores"/>.</summary>
    public void WriteScoreForPlayer(int score)
    {
        if (_game?.Game is not { } game || Me.Length == 0) return;
        UserScores[Me] = score;
        _ = Ref(game.Paths.Score(game.Leader, game.Key, Me)).SetValueAsync(score);
    }

    private void WriteNameForPlayer(SharedGameRef game, string user, string name)
    {
        if (Me.Length == 0) return;
        _ = Ref(game.Paths.Name(game.Leader, game.Key, user)).SetValueAsync(CoopNames.Clean(name));
    }

    /// <summary>
    /// Ends the shared game early for everyone: one update writes every cell with its solution digit,
    /// which completes each member's board (and reads as a solved board for a later joiner).
    /// </summary>
    public Task CompleteBoard(int[,] solution)
    {
        if (_game?.Game is not { } game) return Task.CompletedTask;
        var cells = new Dictionary<string, JsonNode?>(81, StringComparer.Ordinal);
        for (var row = 0; row < 9; row++)
            for (var col = 0; col < 9; col++)
                cells[game.Paths.Cell(game.Leader, game.Key, CoopPaths.CellIndexOf(row, col))] = QuibbokuTile.CompletionJson(row, col, solution[row, col]);
        return Ref("").UpdateChildrenAsync(cells);
    }

    /// <summary>The leader's shared game is over: its party key goes back to -1. Any other role does nothing.</summary>
    public void ResetPuzzleKey()
    {
        if (mp_status != MULTI_PLAYER_STATUS.LEADER) return;
        MultiplayerPuzzleKey = "-1";
        _ = Ref(Paths.PartyKey(Me)).SetValueAsync(-1);
    }

    /// <summary>The board is done with the shared game: its listeners go, so nothing of it reaches a later board.</summary>
    public void EndSharedGame() => RemoveListenersForQuibbokuPuzzleChanges();

    /// <summary>One value listener per path of a running game, removable all at once.</summary>
    private sealed class SharedGameListeners(SharedGameRef game)
    {
        private readonly List<(DatabaseReference Ref, EventHandler<ValueChangedEventArgs> Handler)> _added = [];

        public SharedGameRef Game { get; } = game;

        public void Add(DatabaseReference reference, EventHandler<ValueChangedEventArgs> handler)
        {
            reference.ValueChanged += handler;
            _added.Add((reference, handler));
        }

        public void RemoveAll()
        {
            foreach (var (reference, handler) in _added) reference.ValueChanged -= handler;
            _added.Clear();
        }
    }
}

/// <summary>A shared game: its leader, its key, and the paths of the generation it was joined in.</summary>
public sealed record SharedGameRef(string Leader, string Key, CoopPaths Paths);
