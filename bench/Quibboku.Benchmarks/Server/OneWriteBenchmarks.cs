using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;
using Quibboku.Cloud.Server.Realtime;
using Quibboku.Cloud.Server.Realtime.Commit;
using Quibboku.Cloud.Server.Realtime.Connections;
using Quibboku.Cloud.Server.Realtime.Fanout;
using Quibboku.Cloud.Server.Realtime.Rules;
using Quibboku.Cloud.Server.Realtime.Storage;

namespace Quibboku.Benchmarks.Server;

/// <summary>
/// One write of a co-op game as the load test makes it, from the frame's bytes to the answer and the
/// value events of the party's three listeners: a cell record set by a guest, or a player's score.
/// The tree holds <see cref="OtherParties"/> more games; the store keeps nothing (<c>none</c>) or is
/// the SQLite file.
/// </summary>
[MemoryDiagnoser]
public class OneWriteBenchmarks
{
    private const string Generation = "MultiPlayer/20190101";
    private const int OtherParties = 2000;
    private readonly CancellationTokenSource _stop = new();
    private string _folder = "";
    private ITreeStore _store = null!;
    private CommitLoop _loop = null!;
    private FrameParser _parser = null!;
    private RealtimeSession[] _players = [];
    private CapturingWebSocket[] _sockets = [];
    private string[] _users = [];
    private string _game = "";
    private int _writes;

    [Params("none", "sqlite")]
    public string Store { get; set; } = "none";

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("quibboku-bench-write-").FullName;
        _store = Store == "sqlite" ? new SqliteTreeStore(Path.Combine(_folder, SqliteTreeStore.FileName), syncEveryCommit: false) : new NoStore();
        var options = Options.Create(new RealtimeOptions());
        var fanout = new LocalChangeFanout();
        _loop = new CommitLoop(_store, fanout, new ListenerRegistry(fanout), NullLogger<CommitLoop>.Instance, TimeProvider.System, options);
        _loop.StartAsync(CancellationToken.None).GetAwaiter().GetResult();
        _parser = new FrameParser(options);

        var operatorSocket = new CapturingWebSocket();
        var operatorSession = Session(operatorSocket, new Caller(null, true, DateTimeOffset.MaxValue));
        for (var p = 0; p <= OtherParties; p++)
        {
            var leader = UserId(p, 0);
            Send(operatorSession, "set", $"{Generation}/party/{leader}/guests", $$"""{"player1":"{{UserId(p, 1)}}","player2":"{{UserId(p, 2)}}"}""");
            Send(operatorSession, "set", $"{Generation}/sodukoPuzzles/{leader}/{leader}_{p}/puzzle", Puzzle(p));
            Wait(operatorSocket, 2);
        }
        _users = [UserId(0, 0), UserId(0, 1), UserId(0, 2)];
        _game = $"{Generation}/sodukoPuzzles/{_users[0]}/{_users[0]}_0";
        _sockets = [.. _users.Select(_ => new CapturingWebSocket())];
        _players = [.. _users.Select((user, i) => Session(_sockets[i], new Caller(user, false, DateTimeOffset.MaxValue)))];
        for (var i = 0; i < _players.Length; i++)
        {
            for (var cell = 0; cell < 81; cell++) Send(_players[i], "listen", $"{_game}/puzzle/quibbokuTileArray/{cell}");
            Send(_players[i], "listen", $"{_game}/playerScores");
            Send(_players[i], "listen", $"{_game}/playerNames");
            // Each listen is answered and sent the current value.
            Wait(_sockets[i], 2 * 83);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _stop.Cancel();
        _loop.StopAsync(CancellationToken.None).GetAwaiter().GetResult();
        _store.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>A guest's move: the cell record set at one cell; the answer and three value events.</summary>
    [Benchmark]
    public void WriteMove()
    {
        var n = ++_writes;
        var cell = n % 81;
        Send(_players[1], "set", $"{_game}/puzzle/quibbokuTileArray/{cell}",
            $$"""{"Row":{{cell / 9}},"Col":{{cell % 9}},"QuibbType":{{n / 81 % 9 + 1}},"QuibbTypeName":"Cat","User":"{{_users[n % 3]}}"}""");
        WaitForAll();
    }

    /// <summary>A score: the guest's integer under playerScores; the answer and three value events.</summary>
    [Benchmark]
    public void WriteScore()
    {
        Send(_players[1], "set", $"{_game}/playerScores/{_users[1]}", (++_writes * 10).ToString(System.Globalization.CultureInfo.InvariantCulture));
        WaitForAll();
    }

    private void WaitForAll()
    {
        Wait(_sockets[0], 1);
        Wait(_sockets[1], 2);
        Wait(_sockets[2], 1);
    }

    private void Send(RealtimeSession session, string op, string path, string? valueJson = null)
    {
        var frame = valueJson is null
            ? $$"""{"r":1,"op":"{{op}}","path":"{{path}}"}"""
            : $$"""{"r":1,"op":"{{op}}","path":"{{path}}","value":{{valueJson}}}""";
        var bytes = Encoding.UTF8.GetBytes(frame);
        using var document = JsonDocument.Parse(bytes);
        var parsed = (ParsedFrame.Loop)_parser.Parse(session, document.RootElement);
        _loop.Enqueue(parsed.Request, bytes.Length);
    }

    private static void Wait(CapturingWebSocket socket, int messages)
    {
        for (var i = 0; i < messages; i++)
            if (!socket.Messages.Wait(TimeSpan.FromSeconds(10))) throw new TimeoutException("the server sent fewer frames than expected");
    }

    private RealtimeSession Session(CapturingWebSocket socket, Caller caller)
    {
        var session = new RealtimeSession(socket, 100_000, 1L << 30) { Caller = caller };
        _ = session.RunWriterAsync(_stop.Token);
        return session;
    }

    private static string UserId(int party, int player) => $"u{party:D20}p{player:D2}";

    private static string Puzzle(int party) =>
        new JsonObject
        {
            ["quibbokuTileArray"] = new JsonArray([.. Enumerable.Range(0, 81).Select(i => (JsonNode?)new JsonObject
            {
                ["Row"] = i / 9, ["Col"] = i % 9, ["QuibbType"] = -(i % 9 + 1), ["QuibbTypeName"] = "Cat", ["User"] = "none",
            })]),
            ["GameID"] = party,
        }.ToJsonString();

    private sealed class NoStore : ITreeStore
    {
        public IEnumerable<(string Path, string Json)> LoadLeaves() => [];

        public void Commit(IReadOnlyList<SubtreeChange> changes) { }

        public void Dispose() { }
    }
}
