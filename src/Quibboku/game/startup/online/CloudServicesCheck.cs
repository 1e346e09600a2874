using System.Net;
using System.Text.Json.Nodes;
using Quibboku.Cloud.Http;

namespace Quibboku.Game.Startup.Online;

/// <summary>The answer of the start-up check: whether the online services may be used this run, and why not.</summary>
/// <param name="Available">True when the server answered that it serves.</param>
/// <param name="Detail">What the server answered, or what went wrong, in words an operator can act on.</param>
public sealed record CloudServicesStatus(bool Available, string Detail);

/// <summary>
/// The check run before the online services are touched: a GET of the server's /health within the
/// endpoint's timeout. With no server named it answers "unavailable" at once. It runs once per
/// run; every caller shares the same answer.
/// </summary>
public sealed class CloudServicesCheck
{
    private readonly CloudEndpoint _endpoint;
    private readonly HttpClient? _http;
    private readonly object _gate = new();
    private Task<CloudServicesStatus>? _result;

    /// <summary>
    /// A check of the server named by <paramref name="endpoint"/>, over <paramref name="http"/> when
    /// given (its timeout set to the endpoint's), else over a client of its own.
    /// </summary>
    public CloudServicesCheck(CloudEndpoint endpoint, HttpClient? http = null)
    {
        _endpoint = endpoint;
        _http = http;
    }

    /// <summary>Starts the check on its first call; later calls return the same answer. Never faults.</summary>
    public Task<CloudServicesStatus> Run()
    {
        lock (_gate) return _result ??= _endpoint.ServerUri is { } server ? Task.Run(() => AskAsync(server)) : NoServer;
    }

    private static readonly Task<CloudServicesStatus> NoServer = Task.FromResult(new CloudServicesStatus(false,
        "no server is named (--cloud URL or " + CloudSettings.EnvironmentVariable + ")"));

    private async Task<CloudServicesStatus> AskAsync(Uri server)
    {
        var health = new Uri(server, "health");
        using var own = _http is null ? OwnClient() : null;
        var http = _http ?? own!;
        try
        {
            using var response = await http.GetAsync(health);
            var status = StatusWord(await response.Content.ReadAsStringAsync());
            return response.StatusCode == HttpStatusCode.OK
                ? new CloudServicesStatus(true, $"{health} answered \"{status ?? "ok"}\"")
                : new CloudServicesStatus(false, $"{health} answered {(int)response.StatusCode} {response.ReasonPhrase}" +
                                                 (status is null ? "" : $" (\"{status}\"); the server's log says which of its parts is failing"));
        }
        catch (TaskCanceledException)
        {
            return new CloudServicesStatus(false, $"{health} did not answer within {_endpoint.Timeout.TotalSeconds:0.#} s");
        }
        catch (HttpRequestException e)
        {
            return new CloudServicesStatus(false, $"{health} could not be reached: {e.Message}");
        }
        catch (Exception e)
        {
            return new CloudServicesStatus(false, $"asking {health} failed: {e.Message}");
        }
    }

    private HttpClient OwnClient()
    {
        var http = _endpoint.Handler is { } handler ? new HttpClient(handler, disposeHandler: false) : new HttpClient();
        http.Timeout = _endpoint.Timeout;
        return http;
    }

    /// <summary>The "status" word of a health answer, or null when the body is not one.</summary>
    private static string? StatusWord(string body)
    {
        try
        {
            return JsonNode.Parse(body)?["status"] is JsonValue value && value.TryGetValue<string>(out var word) ? word : null;
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }
}
