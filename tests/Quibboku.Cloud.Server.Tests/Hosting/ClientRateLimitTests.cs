/*
 * Checks that the short link, analytics and crash endpoints limit requests both per install id and
 * per client address. A shared fixture starts one server with small allowances, and the theory
 * runs the same sequence against each endpoint. Counters on that server outlast a single case, so
 * each case takes fresh loopback addresses from a static counter and binds its sockets to them.
 * PostAsync builds a body that suits the path, and AssertLimitedAsync checks the refusal and which
 * of the two limits caused it.
 */
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using Quibboku.Cloud.Analytics;
using Quibboku.Cloud.Http;
using Quibboku.Cloud.Links;
using Quibboku.Tests.Shared;

namespace Quibboku.Cloud.Server.Tests.Hosting;

/// <summary>
/// The allowances must agree with the numbers in Endpoints. Analytics is counted in records, so
/// with 10 records a request, 30 and 80 come to the same 3 and 8 requests as the other two.
/// </summary>
public sealed class SmallAllowancesFixture() : ServerFixture(new Dictionary<string, string>
{
    ["Cloud__Links__CreatePerMinute"] = "3",
    ["Cloud__Links__CreatePerMinutePerAddress"] = "8",
    ["Cloud__Analytics__RecordsPerMinute"] = "30",
    ["Cloud__Analytics__RecordsPerMinutePerAddress"] = "80",
    ["Cloud__Analytics__CrashesPerMinute"] = "3",
    ["Cloud__Analytics__CrashesPerMinutePerAddress"] = "8",
});

public class ClientRateLimitTests(SmallAllowancesFixture fixture) : IClassFixture<SmallAllowancesFixture>
{
    private static readonly DateTimeOffset At = new(2026, 3, 4, 5, 6, 7, TimeSpan.Zero);
    /// <summary>
    /// Incremented before use, so the first address is 127.0.0.11. Each case takes two, which keeps
    /// one case's spent allowance from affecting the next.
    /// </summary>
    private static int s_address = 10;

    public static TheoryData<string, int, int> Endpoints => new()
    {
        // endpoint, allowed per install, allowed per address (each request of analytics carries 10 records)
        { ShortLinkRequest.Path, 3, 8 },
        { AnalyticsBatch.Path, 3, 8 },
        { CrashReport.Path, 3, 8 },
    };

    [Theory]
    [MemberData(nameof(Endpoints))]
    public async Task An_install_and_an_address_are_each_limited_and_new_install_ids_do_not_escape(string path, int perInstall, int perAddress)
    {
        using var http = ClientFrom(IPAddress.Parse($"127.0.0.{Interlocked.Increment(ref s_address)}"));
        for (var i = 0; i < perInstall; i++) Assert.True((await PostAsync(http, path, "steady", i)).IsSuccessStatusCode);
        // The fourth request from "steady" exceeds the install allowance of 3 while the address
        // has seen only 4 of 8, so the message must blame the install.
        await AssertLimitedAsync(await PostAsync(http, path, "steady", 99), "this install");

        // Rotating install ids: each is new, but the address's allowance (which the refused request
        // above counted against too) is spent all the same.
        for (var i = perInstall + 1; i < perAddress; i++) Assert.True((await PostAsync(http, path, "rotating" + i, i)).IsSuccessStatusCode);
        // With 3 accepted, 1 refused and 4 rotating requests (i = 4 to 7), the address has used
        // all 8. This ninth one is refused although its install id is new.
        await AssertLimitedAsync(await PostAsync(http, path, "rotating-new", 100), "this address");

        // A second address still gets through, which shows that the refusal belongs to the address
        // and not to the endpoint as a whole.
        using var other = ClientFrom(IPAddress.Parse($"127.0.0.{Interlocked.Increment(ref s_address)}"));
        Assert.True((await PostAsync(other, path, "elsewhere", 0)).IsSuccessStatusCode);
    }

    private static async Task AssertLimitedAsync(HttpResponseMessage response, string who)
    {
        Assert.Equal(HttpStatusCode.TooManyRequests, response.StatusCode);
        Assert.NotNull(response.Headers.RetryAfter);
        var error = (await response.Content.ReadFromJsonAsync<CloudError>(CloudJson.Options))!;
        Assert.Equal("rate_limited", error.Error);
        Assert.Contains(who, error.Message);
    }

    /// <summary>
    /// The number n goes into the link, crash id or event ids, so that requests within a case
    /// differ in content and not just in install id.
    /// </summary>
    private static Task<HttpResponseMessage> PostAsync(HttpClient http, string path, string installId, int n)
    {
        object body = path switch
        {
            ShortLinkRequest.Path => new ShortLinkRequest("https://quibboku.example/" + n),
            CrashReport.Path => new CrashReport("c" + n, At, "System.Exception", "boom", "at X", "user-1", "1.0", "linux"),
            _ => new AnalyticsBatch([.. Enumerable.Range(0, 10).Select(i => new AnalyticsRecord($"e{n}-{i}", AnalyticsRecord.EventType, At, "level_start", UserId: "user-1"))]),
        };
        var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = JsonContent.Create(body, options: CloudJson.Options) };
        request.Headers.Add(CloudHeaders.InstallId, installId);
        return http.SendAsync(request);
    }

    /// <summary>
    /// The default handler lets the system choose the source address, so the connection is opened
    /// by hand to make the server see the given one.
    /// </summary>
    private HttpClient ClientFrom(IPAddress address) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancel) =>
        {
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
            // Port 0 lets the system pick a free port. The bind must come before the connect to
            // fix the source address.
            socket.Bind(new IPEndPoint(address, 0));
            await socket.ConnectAsync(context.DnsEndPoint, cancel);
            return new NetworkStream(socket, ownsSocket: true);
        },
    })
    { BaseAddress = fixture.Server.BaseUri };
}
