// Sends COUNT anonymous sign-ins (or, with "links", COUNT new short links, each of its own install) to one
// server at the same moment, ROUNDS times, and prints for each round the time until all were answered and
// the 50th/99th percentile of one request.
// Usage: dotnet run SignInBurst.cs -- SERVER_URL [COUNT] [ROUNDS] [signins|links]; see bench/signin-burst.sh.
using System.Diagnostics;
using System.Globalization;

var server = new Uri(args.Length > 0 ? args[0] : throw new ArgumentException("Usage: SignInBurst.cs SERVER_URL [COUNT] [ROUNDS] [signins|links]"));
var count = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 800;
var rounds = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 3;
var links = (args.Length > 3 ? args[3] : "signins") switch
{
    "signins" => false,
    "links" => true,
    var other => throw new ArgumentException($"Send \"signins\" or \"links\", not \"{other}\"."),
};
var what = links ? "new short links" : "sign-ins";
// The client must not be what waits: a thread for every request it has in flight.
ThreadPool.SetMinThreads(count + 16, count + 16);
using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = count, PooledConnectionLifetime = Timeout.InfiniteTimeSpan })
{
    BaseAddress = server,
    Timeout = TimeSpan.FromMinutes(2),
};

// Warms the server's code with a few sign-ins, not its thread pool: the first round meets a node as a burst would.
for (var i = 0; i < 4; i++) await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => SendAsync()));
for (var round = 1; round <= rounds; round++)
{
    var start = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    var clock = Stopwatch.StartNew();
    var sent = Enumerable.Range(0, count).Select(async _ =>
    {
        await start.Task;
        var at = Stopwatch.GetTimestamp();
        var status = await SendAsync();
        return (status, Stopwatch.GetElapsedTime(at).TotalMilliseconds);
    }).ToArray();
    clock.Restart();
    start.SetResult();
    var answers = await Task.WhenAll(sent);
    var all = clock.Elapsed.TotalMilliseconds;
    var times = answers.Select(a => a.Item2).Order().ToArray();
    var failed = string.Join(", ", answers.Where(a => a.status is not ("200" or "201")).GroupBy(a => a.status).Select(g => $"{g.Count()} {g.Key}"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"round {round}: {count} {what} in {all:F0} ms; one request p50 {At(50):F0} ms, p99 {At(99):F0} ms, max {times[^1]:F0} ms; failed: {(failed.Length > 0 ? failed : "none")}"));

    double At(double p) => times[Math.Min(times.Length - 1, (int)(p / 100 * times.Length))];
}
return 0;

// The answer's status code, or what went wrong instead of an answer.
async Task<string> SendAsync()
{
    try
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, links ? "links" : "auth/anonymous");
        if (links)
        {
            request.Headers.Add("X-Quibboku-Install-Id", Guid.NewGuid().ToString("N"));
            request.Content = new StringContent("{\"longLink\": \"https://quibboku.example/\"}", System.Text.Encoding.UTF8, "application/json");
        }
        using var answer = await http.SendAsync(request);
        await answer.Content.ReadAsByteArrayAsync();
        return ((int)answer.StatusCode).ToString(CultureInfo.InvariantCulture);
    }
    catch (TaskCanceledException)
    {
        return "timed out";
    }
    catch (HttpRequestException e)
    {
        return "connection error " + e.HttpRequestError;
    }
}
