using System.Text.Json.Nodes;
using Quibboku.Cloud.Auth;

namespace Quibboku.LoadGenerator;

/// <summary>One simulated player: its connection, its party, and the writes the game makes during play.</summary>
internal sealed class Player(int party, CloudAuth auth, PlayerConnection connection)
{
    public const string Generation = "MultiPlayer/20190101";
    private int _score;
    private int _move;

    public int Party { get; } = party;
    public CloudAuth Auth { get; } = auth;
    public PlayerConnection Connection { get; } = connection;
    public string UserId => Auth.UserId!;
    public string Game { get; set; } = "";

    /// <summary>A correct move: the cell record raw-set at one cell of the shared game.</summary>
    public Task WriteMoveAsync()
    {
        var index = Interlocked.Increment(ref _move) % 81;
        var cell = new JsonObject { ["Row"] = index / 9, ["Col"] = index % 9, ["QuibbType"] = index % 9 + 1, ["QuibbTypeName"] = "Cat", ["User"] = UserId };
        return Connection.SetAsync($"{Game}/puzzle/quibbokuTileArray/{index}", null, cell.ToJsonString());
    }

    /// <summary>A score change: the integer set under the player's own id.</summary>
    public Task WriteScoreAsync(LatencyRecorder latency)
    {
        var score = Interlocked.Add(ref _score, 10);
        latency.Sent(Party, UserId, score);
        return Connection.SetAsync($"{Game}/playerScores/{UserId}", score);
    }
}
