using System.Collections;
using System.Globalization;
using Quibboku.Game.Friends;
using Quibboku.Online;
using Quibboku.Persistence;

namespace Quibboku.Game.Scripting;

/// <summary>
/// The script commands of co-op: the friends panel's rows and form, the role, the shared board's cells, and
/// the links a player would share. Waits count wall-clock time, since what they wait for comes from another process.
/// </summary>
internal sealed class CoopScriptCommands(ScriptRunner runner)
{
    /// <summary>The buttons of a friend's row, as <c>tap-friend</c> names them.</summary>
    public static readonly IReadOnlyList<string> RowButtons = ["Invite", "Accept", "Decline", "Leave", "Kickout"];

    /// <summary>What <c>expect-friend</c> can check of a row.</summary>
    public static readonly IReadOnlyList<string> FriendStates = ["online", "offline", "invited", "in-party"];

    /// <summary>The forms of the friends panel, as <c>expect-form</c> names them.</summary>
    public static readonly IReadOnlyDictionary<string, FriendPanelForm> Forms = new Dictionary<string, FriendPanelForm>(StringComparer.Ordinal)
    {
        ["coop"] = FriendPanelForm.Coop,
        ["loading"] = FriendPanelForm.Loading,
        ["waiting"] = FriendPanelForm.WaitingForLeader,
    };

    private GameManager Game => runner.Game;

    /// <summary>The command's enumerator, or null when <paramref name="c"/> is not one of these.</summary>
    public IEnumerator? Execute(ScriptCommand c) => c.Name switch
    {
        "tap-friend" => runner.TapNamed(c, RowButton(c) + "Button_" + c.Args[0]),
        "expect-friend" => ScriptChecks.Now(FriendProblem(c, c.Args[0], c.Args[1]), c),
        "wait-role" => ScriptChecks.WaitOnWallClock(runner, c, ScriptChecks.Seconds(c, 0), () => RoleProblem(c, c.Args[1])),
        "expect-form" => ScriptChecks.Now(FormProblem(c, c.Args[0]), c),
        "solve-cell" => SolveCells(c, [Position(c, 0)]),
        "solve-rows" => SolveCells(c, RowCells(c)),
        "expect-cell" => ScriptChecks.Now(CellProblem(c, Position(c, 0), Int(c, 2)), c),
        "wait-cell" => ScriptChecks.WaitOnWallClock(runner, c, ScriptChecks.Seconds(c, 0), () => EmptyProblem(Position(c, 1))),
        "share-link" => ShareLink(c, c.Args[0], c.Args[1]),
        "write-board" => WriteBoard(c, c.Args[0]),
        "wait-party-key" => ScriptChecks.WaitOnWallClock(runner, c, ScriptChecks.Seconds(c, 0), () => PartyKeyProblem(c, c.Args[1])),
        _ => null,
    };

    /// <summary>The link that shares <paramref name="kind"/> ("gameid" or "friend") with <paramref name="value"/>.</summary>
    public static string LinkFor(string kind, string value) =>
        Links.ShareMessage.LongLink(kind == "friend" ? Links.ShareKind.FRIEND_INVITE : Links.ShareKind.GAME_ID, value);

    /// <summary>The board as one line: every cell's digit row by row, "0" for an empty cell.</summary>
    private static string BoardLine(Func<int, int, int> shown, int side)
    {
        var line = new System.Text.StringBuilder(side * side);
        for (int r = 0; r < side; r++)
            for (int col = 0; col < side; col++)
                line.Append((char)('0' + Math.Max(0, shown(r, col))));
        return line.ToString();
    }

    private static string RowButton(ScriptCommand c) =>
        RowButtons.Contains(c.Args[1]) ? c.Args[1]
            : throw ScriptRunner.Fail(c, $"'{c.Args[1]}' is not a row button ({string.Join(", ", RowButtons)})");

    private static RealTimeDatabaseManager Coop(ScriptCommand c) =>
        RealTimeDatabaseManager.instance ?? throw ScriptRunner.Fail(c, "co-op is not running (no --cloud, or IsMultiPlayerEnabled is off)");

    private static string? FriendProblem(ScriptCommand c, string name, string state)
    {
        if (!FriendStates.Contains(state)) throw ScriptRunner.Fail(c, $"'{state}' is not a friend state ({string.Join(", ", FriendStates)})");
        var rows = Coop(c).Friends.FriendTiles.Values;
        var row = rows.FirstOrDefault(r => FriendTileView.ObjectNameOf(r.Name) == name);
        if (row is null) return $"no friend is called '{name}' (rows: {string.Join(", ", rows.Select(r => r.Name))})";
        bool holds = state switch
        {
            "online" => row.IsOnline,
            "offline" => !row.IsOnline,
            "invited" => row.Action == FriendRowAction.Invited,
            _ => FriendPanelRules.IsInParty(row),
        };
        return holds ? null : $"'{name}' is {(row.IsOnline ? "online" : "offline")} with the row action {row.Action}, expected {state}";
    }

    private static string? RoleProblem(ScriptCommand c, string role)
    {
        if (!Enum.TryParse<MULTI_PLAYER_STATUS>(role, ignoreCase: true, out var expected) || !Enum.IsDefined(expected))
            throw ScriptRunner.Fail(c, $"'{role}' is not a role ({string.Join(", ", Enum.GetNames<MULTI_PLAYER_STATUS>())})");
        var now = RealTimeDatabaseManager.instance?.multiPlayerStatus;
        return now == expected ? null : $"the role is {now?.ToString() ?? "not known (co-op is not running)"}, expected {expected}";
    }

    private string? FormProblem(ScriptCommand c, string name)
    {
        if (!Forms.TryGetValue(name, out var expected)) throw ScriptRunner.Fail(c, $"'{name}' is not a form ({string.Join(", ", Forms.Keys)})");
        var panel = Game.FriendsPanel;
        if (!panel.IsShown) return "the friends panel is not shown";
        return panel.Form == expected ? null : $"the friends panel is in the {panel.Form} form, expected {expected}";
    }

    private static int Int(ScriptCommand c, int index) =>
        int.TryParse(c.Args[index], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)
            ? v : throw ScriptRunner.Fail(c, $"'{c.Args[index]}' is not a whole number");

    private (int Row, int Col) Position(ScriptCommand c, int index)
    {
        int row = Int(c, index), col = Int(c, index + 1), n = Game.GridSide;
        if (row < 0 || row >= n || col < 0 || col >= n) throw ScriptRunner.Fail(c, $"({row}, {col}) is outside the {n}×{n} board");
        return (row, col);
    }

    private IEnumerable<(int Row, int Col)> RowCells(ScriptCommand c)
    {
        var (first, _) = Position(c, 0);
        int last = Int(c, 1);
        if (last < first || last >= Game.GridSide) throw ScriptRunner.Fail(c, $"the rows must run from {first} to at most {Game.GridSide - 1}, got {last}");
        for (int r = first; r <= last; r++)
            for (int col = 0; col < Game.GridSide; col++) yield return (r, col);
    }

    // Each cell still empty gets its solving digit; a cell another player filled meanwhile is passed over.
    private IEnumerator SolveCells(ScriptCommand c, IEnumerable<(int Row, int Col)> cells)
    {
        foreach (var (row, col) in cells.ToList())
        {
            var tile = Game.CurrentGrid[row, col];
            if (tile.Number >= 0) continue;
            var place = runner.Place(c, tile, -tile.Number);
            while (place.MoveNext()) yield return place.Current;
        }
    }

    private string? CellProblem(ScriptCommand c, (int Row, int Col) at, int digit)
    {
        if (digit < 0 || digit > Game.GridSide) throw ScriptRunner.Fail(c, $"the digit must be 0 (empty) to {Game.GridSide}");
        int shown = Math.Max(0, Game.CurrentGrid[at.Row, at.Col].Number);
        return shown == digit ? null : $"cell ({at.Row}, {at.Col}) shows {(shown == 0 ? "nothing" : shown)}, expected {(digit == 0 ? "nothing" : digit)}";
    }

    private string? EmptyProblem((int Row, int Col) at) =>
        Game.CurrentGrid[at.Row, at.Col].Number > 0 ? null : $"cell ({at.Row}, {at.Col}) is still empty";

    private IEnumerator WriteBoard(ScriptCommand c, string path)
    {
        var grid = Game.CurrentGrid;
        var line = BoardLine((r, col) => grid[r, col].Number, Game.GridSide);
        ScriptChecks.Write(c, path, () => File.WriteAllText(path, line + "\n"));
        yield break;
    }

    private static string? PartyKeyProblem(ScriptCommand c, string expected)
    {
        var key = Coop(c).MultiplayerPuzzleKey;
        return key == expected ? null : $"the party key is \"{key}\", expected \"{expected}\"";
    }

    private IEnumerator ShareLink(ScriptCommand c, string kind, string path)
    {
        string value = kind switch
        {
            "gameid" => Game.Play.currentGameId is { Length: > 0 } id ? id : throw ScriptRunner.Fail(c, "no puzzle is in play, so there is no game id to share"),
            "friend" => PlayerData.AuthUserId is { Length: > 0 } me ? me : throw ScriptRunner.Fail(c, "nobody has signed in, so there is no user id to share"),
            _ => throw ScriptRunner.Fail(c, $"'{kind}' is not a link to share (gameid, friend)"),
        };
        ScriptChecks.Write(c, path, () => File.WriteAllText(path, LinkFor(kind, value)));
        yield break;
    }
}
