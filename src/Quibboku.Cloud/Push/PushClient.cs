using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Quibboku.Cloud.Auth;
using Quibboku.Cloud.Http;
using Quibboku.Cloud.Protocol;
using Quibboku.Cloud.Realtime;

namespace Quibboku.Cloud.Push;

/// <summary>
/// Push messaging over the realtime connection: one registration token per install (kept by the
/// caller and handed back on later runs), topic subscriptions, received messages, and sending.
/// </summary>
public sealed class PushClient
{
    private readonly RealtimeDatabase _database;
    private readonly Action<Action> _dispatch;
    private readonly HttpClient _http;
    private readonly Lock _lock = new();
    private string? _token;

    /// <param name="database">The connection messages arrive on.</param>
    /// <param name="storedToken">The token this install got on an earlier run, or null to register a new one.</param>
    /// <param name="dispatch">Where events and completions run (the game's main-thread queue); null runs them in place.</param>
    public PushClient(RealtimeDatabase database, string? storedToken, Action<Action>? dispatch = null, HttpClient? http = null)
    {
        _database = database;
        _token = string.IsNullOrEmpty(storedToken) ? null : storedToken;
        _dispatch = dispatch ?? (a => a());
        _http = http ?? new HttpClient();
        _database.OtherEvent += OnEvent;
        _database.ExtraResubscribe = () =>
        {
            lock (_lock) return _token is null ? [] : [Attach(_token)];
        };
    }

    /// <summary>Raised (on the dispatcher) with the install's token when it is first registered or restored.</summary>
    public event EventHandler<string>? TokenReceived;

    /// <summary>Raised (on the dispatcher) for each message that arrives.</summary>
    public event EventHandler<PushMessage>? MessageReceived;

    /// <summary>Registers this install when it has no token yet, attaches it to the connection, and reports the token.</summary>
    public async Task<string> StartAsync()
    {
        string? token;
        lock (_lock) token = _token;
        if (token is null)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(_database.Auth.ServerBase, "push/tokens"));
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", await _database.Auth.GetTokenAsync());
            using var response = await SendBoundedAsync(request);
            if (!response.IsSuccessStatusCode)
                throw new CloudException($"Push registration failed: the server answered {(int)response.StatusCode} {await CloudAuth.ProblemText(response)}");
            token = (await response.Content.ReadFromJsonAsync<JsonObject>())?["token"]?.GetValue<string>()
                ?? throw new CloudException("Push registration failed: the server's answer had no token.");
            lock (_lock) _token = token;
        }
        await _database.RequestAsync(Attach(token));
        _dispatch(() => TokenReceived?.Invoke(this, token));
        return token;
    }

    /// <summary>Subscribes this install to <paramref name="topic"/>.</summary>
    public Task SubscribeAsync(string topic) => TopicAsync(Wire.Ops.PushSubscribe, topic);

    /// <summary>Unsubscribes this install from <paramref name="topic"/>.</summary>
    public Task UnsubscribeAsync(string topic) => TopicAsync(Wire.Ops.PushUnsubscribe, topic);

    /// <summary>
    /// Sends a message with the signed-in user's own token. <paramref name="body"/> holds "to"
    /// ("/topics/NAME"), "data" and "notification". Completes with the server's answer text.
    /// </summary>
    public async Task<string> SendAsync(string body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(_database.Auth.ServerBase, "push/send"))
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", await _database.Auth.GetTokenAsync());
        using var response = await SendBoundedAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        if (!response.IsSuccessStatusCode)
            throw new CloudException($"The push message was not sent: the server answered {(int)response.StatusCode} {await CloudAuth.ProblemText(response)}");
        return text;
    }

    /// <summary>Largest answer of the push endpoints accepted, in bytes. Default <see cref="BoundedAnswer.DefaultMaxBytes"/>.</summary>
    public long MaxAnswerBytes { get; init; } = BoundedAnswer.DefaultMaxBytes;

    private async Task<HttpResponseMessage> SendBoundedAsync(HttpRequestMessage request)
    {
        try
        {
            return await BoundedAnswer.SendAsync(_http, request, MaxAnswerBytes);
        }
        catch (HttpRequestException e)
        {
            throw new CloudException($"The push service at {_database.Auth.ServerBase} could not be used: {e.Message}", e);
        }
    }

    private async Task TopicAsync(string op, string topic)
    {
        string? token;
        lock (_lock) token = _token;
        token ??= await StartAsync();
        await _database.RequestAsync(new JsonObject { ["op"] = op, ["token"] = token, ["topic"] = topic });
    }

    private static JsonObject Attach(string token) => new() { ["op"] = Wire.Ops.PushAttach, ["token"] = token };

    private void OnEvent(JsonObject frame)
    {
        if ((string?)frame["ev"] != Wire.Events.Push || frame["message"] is not JsonObject message) return;
        var received = PushMessage.FromJson(message);
        _dispatch(() => MessageReceived?.Invoke(this, received));
    }
}
