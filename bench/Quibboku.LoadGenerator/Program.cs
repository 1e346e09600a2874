using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quibboku.Cloud.Auth;
using Quibboku.Cloud.Realtime;
using Quibboku.LoadGenerator;

// Load test of the realtime server: see LoadOptions.Usage and docs/protocol.md.
LoadOptions options;
try
{
    options = LoadOptions.Parse(args);
}
catch (Exception e) when (e is ArgumentException or FormatException)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(LoadOptions.Usage);
    // Exit code 2 marks bad arguments; a run that reaches the end returns 0.
    return 2;
}

// Lets the pool start up to four threads per core without its usual delay, which would otherwise
// show up as latency. With 8 cores the floor is 32.
ThreadPool.SetMinThreads(Environment.ProcessorCount * 4, Environment.ProcessorCount * 4);
using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 });
var latency = new LatencyRecorder { Recording = false };
var acks = new LatencyRecorder { Recording = false };
// Integer division drops leftover connections so that every party is full: 100 connections give 33
// * 3 = 99 players, and 2 give none.
var players = new Player[options.Connections / 3 * 3];
var clock = Stopwatch.StartNew();

using var stopPings = new CancellationTokenSource();
var pings = KeepAliveAsync(players, stopPings.Token);

Console.WriteLine($"Signing in and connecting {players.Length} players over {options.Addresses} addresses…");
var throttle = new SemaphoreSlim(256);
await Task.WhenAll(Enumerable.Range(0, players.Length).Select(async i =>
{
    await throttle.WaitAsync();
    try
    {
        var auth = new CloudAuth(options.ServerFor(i), new MemoryCredentialStore(), http: http);
        await auth.SignInAnonymouslyAsync();
        var connection = await OpenAsync(options.ServerFor(i), options.LocalAddress(i), auth);
        players[i] = new Player(i / 3, auth, connection);
        var status = $"status/{auth.UserId}";
        await connection.OnDisconnectSetAsync(status, new JsonObject { ["state"] = "offline", ["name"] = "", ["last_changed"] = ServerValue.Timestamp });
        await connection.SetAsync(status, new JsonObject { ["state"] = "online", ["name"] = "", ["last_changed"] = ServerValue.Timestamp });
    }
    finally
    {
        throttle.Release();
    }
}));
Console.WriteLine($"  connected in {clock.Elapsed.TotalSeconds:F1} s");

Console.WriteLine("Forming parties and writing their games…");
clock.Restart();
await Task.WhenAll(Enumerable.Range(0, players.Length / 3).Select(async p =>
{
    await throttle.WaitAsync();
    try
    {
        var (leader, guest1, guest2) = (players[3 * p], players[3 * p + 1], players[3 * p + 2]);
        var guests = $"{Player.Generation}/party/{leader.UserId}/guests";
        foreach (var guest in new[] { guest1, guest2 })
            await leader.Connection.SetAsync($"{Player.Generation}/PendingInvitations/{guest.UserId}/{leader.UserId}", ServerValue.Timestamp);
        await guest1.Connection.SetAsync($"{guests}/player1", guest1.UserId);
        await guest2.Connection.SetAsync($"{guests}/player2", guest2.UserId);
        var game = $"{Player.Generation}/sodukoPuzzles/{leader.UserId}/{leader.UserId}_{p}";
        var cells = new JsonArray(Enumerable.Range(0, 81).Select(i => (JsonNode?)new JsonObject
        {
            ["Row"] = i / 9,
            ["Col"] = i % 9,
            ["QuibbType"] = -(i % 9 + 1),
            ["QuibbTypeName"] = "Cat",
            ["User"] = "none",
        }).ToArray());
        await leader.Connection.SetAsync($"{game}/puzzle", new JsonObject { ["quibbokuTileArray"] = cells, ["GameID"] = p });
        await leader.Connection.SetAsync($"{Player.Generation}/party/{leader.UserId}/puzzleKey", $"{leader.UserId}_{p}");
        foreach (var player in new[] { leader, guest1, guest2 })
        {
            player.Game = game;
            // The listeners of a joined game: every cell, the scores and the names. Their answers
            // come before the name's, which is awaited.
            for (var cell = 0; cell < 81; cell++)
                _ = player.Connection.ListenAsync($"{game}/puzzle/quibbokuTileArray/{cell}");
            var party = p;
            var lastSeen = new Dictionary<string, int>();
            _ = player.Connection.ListenAsync($"{game}/playerScores", scores =>
            {
                if (scores.ValueKind != JsonValueKind.Object) return;
                lock (lastSeen)
                    foreach (var entry in scores.EnumerateObject())
                    {
                        // The map holds every player's score; time only the one that just changed.
                        if (entry.NameEquals(player.UserId) || !entry.Value.TryGetInt32(out var s)) continue;
                        var user = entry.Name;
                        if (lastSeen.TryGetValue(user, out var old) && old == s) continue;
                        lastSeen[user] = s;
                        latency.Seen(party, user, s);
                    }
            });
            _ = player.Connection.ListenAsync($"{game}/playerNames");
            await player.Connection.SetAsync($"{game}/playerNames/{player.UserId}", "P");
        }
    }
    finally
    {
        throttle.Release();
    }
}));
Console.WriteLine($"  {players.Length / 3} parties ready in {clock.Elapsed.TotalSeconds:F1} s");
await Task.Delay(2000);

using var stopAttack = new CancellationTokenSource();
var attacks = new Attacks(options.Server, http);
// A completed task stands in when no attack is chosen, so the wait after play needs no special
// case.
Task attack = Task.CompletedTask;
if (options.Attack is { } attackName)
{
    Console.WriteLine($"Preparing the attack \"{attackName}\"…");
    attack = await attacks.StartAsync(attackName, stopAttack.Token);
    await Task.Delay(1000);
}
// Sampling ends only when stopAttack is cancelled, so the cancel must come before this task is
// awaited in the report.
var peakMemory = PeakMemory.Watch(options.ServerPid, stopAttack.Token);

Console.WriteLine($"Playing at {options.WritesPerSecond} writes/s for {options.Duration.TotalSeconds} s…");
var before = options.ServerPids.Select(pid => ProcessUsage.Read(pid)).ToArray();
var selfBefore = ProcessUsage.Read(Environment.ProcessId);
var pauseBefore = GC.GetTotalPauseDuration();
long acknowledged = 0, failed = 0, issued = 0;
latency.Recording = acks.Recording = true;
clock.Restart();
var tick = TimeSpan.FromMilliseconds(10);
var random = new Random(1);
while (clock.Elapsed < options.Duration)
{
    var due = (long)(clock.Elapsed.TotalSeconds * options.WritesPerSecond);
    for (; issued < due && players.Length > 0; issued++)
    {
        var player = players[random.Next(players.Length)];
        var start = Stopwatch.GetTimestamp();
        var write = issued % 2 == 0 ? player.WriteMoveAsync() : player.WriteScoreAsync(latency);
        _ = write.ContinueWith(t =>
        {
            acks.Add(Stopwatch.GetElapsedTime(start));
            Interlocked.Increment(ref t.IsCompletedSuccessfully ? ref acknowledged : ref failed);
        }, TaskScheduler.Default);
    }
    await Task.Delay(tick);
}
var elapsed = clock.Elapsed;
await Task.Delay(2000);
latency.Recording = acks.Recording = false;
stopAttack.Cancel();
await attack.ContinueWith(_ => { }, TaskScheduler.Default);
var after = options.ServerPids.Select(pid => ProcessUsage.Read(pid)).ToArray();
var selfAfter = ProcessUsage.Read(Environment.ProcessId);
var pauses = GC.GetTotalPauseDuration() - pauseBefore;

var held = players.Count(p => p.Connection.IsConnected);
Console.WriteLine();
Console.WriteLine($"connections held      {held} of {players.Length}");
Console.WriteLine($"writes acknowledged   {acknowledged} ({acknowledged / elapsed.TotalSeconds:F0}/s), failed {failed}, issued {issued}");
Console.WriteLine($"fan-out latency       p50 {latency.Percentile(50):F1} ms, p95 {latency.Percentile(95):F1} ms, p99 {latency.Percentile(99):F1} ms over {latency.Count} deliveries");
Console.WriteLine($"acknowledgement       p50 {acks.Percentile(50):F1} ms, p95 {acks.Percentile(95):F1} ms, p99 {acks.Percentile(99):F1} ms");
for (var i = 0; i < options.ServerPids.Length; i++)
    if (before[i] is { } b && after[i] is { } a)
        Console.WriteLine($"{(options.ServerPids.Length == 1 ? "server" : $"process {options.ServerPids[i]}"),-22}CPU {(a.Cpu - b.Cpu).TotalSeconds / elapsed.TotalSeconds * 100:F0}% of one core, memory {a.ResidentBytes / (1024.0 * 1024):F0} MiB resident");
if (selfBefore is { } sb && selfAfter is { } sa)
    Console.WriteLine($"generator             CPU {(sa.Cpu - sb.Cpu).TotalSeconds / elapsed.TotalSeconds * 100:F0}% of one core, memory {sa.ResidentBytes / (1024.0 * 1024):F0} MiB resident, GC pauses {pauses.TotalMilliseconds:F0} ms");
Console.WriteLine($"server peak memory    {await peakMemory / (1024.0 * 1024):F0} MiB resident (sampled every 100 ms)");
if (options.Attack is not null) Console.WriteLine($"attack {options.Attack,-15}{attacks.Summary}");
// Other work on the machine competes for the same cores and shows in the latencies.
if (File.Exists("/proc/loadavg"))
    Console.WriteLine($"machine               load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]} on {Environment.ProcessorCount} cores");
stopPings.Cancel();
await pings;
foreach (var player in players) await player.Connection.DisposeAsync();
return 0;

// A busy server may drop a connection that could not sign in within its time; a player opens another, as the game does.
static async Task<PlayerConnection> OpenAsync(Uri server, System.Net.IPAddress local, CloudAuth auth)
{
    for (var attempt = 1; ; attempt++)
    {
        try
        {
            return await PlayerConnection.OpenAsync(server, local, await auth.GetTokenAsync());
        }
        catch (Exception e) when (attempt < 5 && e is System.Net.WebSockets.WebSocketException or OperationCanceledException or TimeoutException or HttpRequestException)
        {
            await Task.Delay(TimeSpan.FromSeconds(attempt));
        }
    }
}

// The server closes a connection that is silent for its heartbeat: every player pings three times
// per heartbeat, a hundredth of them every hundredth of the interval, so the pings do not come in bursts.
static async Task KeepAliveAsync(Player?[] players, CancellationToken stop)
{
    const int Slices = 100;
    try
    {
        for (var slice = 0; ; slice = (slice + 1) % Slices)
        {
            var heartbeat = players.FirstOrDefault(p => p is not null)?.Connection.Heartbeat ?? TimeSpan.FromSeconds(30);
            await Task.Delay(heartbeat / 3 / Slices, stop);
            for (var i = slice; i < players.Length; i += Slices)
                if (players[i] is { Connection.IsConnected: true } player) _ = player.Connection.PingAsync();
        }
    }
    catch (OperationCanceledException)
    {
    }
}
