using System.Net;
using System.Net.Sockets;
using Quibboku.Cloud.Http;
using Quibboku.Config;
using Quibboku.Game.Startup;
using Quibboku.Tests.Config;

namespace Quibboku.Tests.Startup;

/// <summary>The first start after an install against a configuration server that is slow, silent or broken.</summary>
public sealed class SlowServerStartupTests
{
    /// <summary>A loopback HTTP server that answers every request after <paramref name="delay"/> with <paramref name="body"/>.</summary>
    private sealed class SlowServer : IDisposable
    {
        private readonly HttpListener _listener = new();
        private readonly CancellationTokenSource _stop = new();

        public SlowServer(TimeSpan delay, string body)
        {
            var port = FreePort();
            Uri = new Uri($"http://127.0.0.1:{port}/");
            _listener.Prefixes.Add(Uri.AbsoluteUri);
            _listener.Start();
            _ = Task.Run(async () =>
            {
                while (!_stop.IsCancellationRequested)
                {
                    HttpListenerContext context;
                    try { context = await _listener.GetContextAsync(); }
                    catch (Exception) { return; }
                    _ = Task.Run(async () =>
                    {
                        try
                        {
                            await Task.Delay(delay, _stop.Token);
                            var bytes = System.Text.Encoding.UTF8.GetBytes(body);
                            context.Response.ContentType = "application/json";
                            context.Response.Headers["ETag"] = "\"v1\"";
                            await context.Response.OutputStream.WriteAsync(bytes);
                            context.Response.Close();
                        }
                        catch (Exception) { context.Response.Abort(); }
                    });
                }
            });
        }

        public Uri Uri { get; }

        private static int FreePort()
        {
            using var socket = new TcpListener(IPAddress.Loopback, 0);
            socket.Start();
            return ((IPEndPoint)socket.LocalEndpoint).Port;
        }

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Close();
        }
    }

    private static FakeStartupHost FirstStart(Uri server, bool realClock)
    {
        var endpoint = new CloudEndpoint { ServerUri = server, InstallId = "install-slow", Timeout = TimeSpan.FromSeconds(60) };
        var host = new FakeStartupHost(new CloudRemoteConfigService(endpoint, new DictionaryConfigCache()), realClock)
        {
            StoredAppVersion = "",
            SignInCompletes = true,
        };
        new StartupSequence(host).Begin();
        return host;
    }

    [Fact]
    public void A_server_that_never_answers_holds_the_first_start_for_ten_seconds_only()
    {
        using var server = new SlowServer(Timeout.InfiniteTimeSpan, "{}");
        var host = FirstStart(server.Uri, realClock: false);
        host.RunUntil(() => host.Names.Contains("init"), seconds: 30);

        Assert.InRange(host.TimeOf("rc-first-timeout"), 10f, 10.1f);
        Assert.InRange(host.TimeOf("init"), 10f, 10.1f);
        Assert.False(host.RemoteConfig.IsMultiPlayerEnabled);
    }

    [Fact]
    public void A_slow_answer_is_waited_for_and_its_values_played()
    {
        using var server = new SlowServer(TimeSpan.FromMilliseconds(700),
            """{"parameters":{"IsMultiPlayerEnabled":"true"}}""");
        var host = FirstStart(server.Uri, realClock: true);
        host.RunUntil(() => host.Names.Contains("init"), seconds: 15);

        Assert.InRange(host.TimeOf("rc-first-success"), 0.6f, 10f);
        Assert.True(host.RemoteConfig.IsMultiPlayerEnabled);
    }

    [Theory]
    [InlineData("this is not json")]
    [InlineData("""{"parameters":["a list"]}""")]
    public void A_broken_answer_is_reported_and_the_defaults_are_played(string body)
    {
        using var server = new SlowServer(TimeSpan.Zero, body);
        var host = FirstStart(server.Uri, realClock: true);
        host.RunUntil(() => host.Names.Contains("init"), seconds: 15);

        Assert.Contains("RC_fetch_status:Failure_Error:", host.Reporter.Reports);
        Assert.True(host.RemoteConfig.DisableAds);
        Assert.False(host.RemoteConfig.IsMultiPlayerEnabled);
    }
}
