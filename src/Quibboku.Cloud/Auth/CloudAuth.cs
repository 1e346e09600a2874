using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Serialization;
using Quibboku.Cloud.Http;

namespace Quibboku.Cloud.Auth;

/// <summary>
/// Anonymous sign-in against the server. The refresh token is kept in an <see cref="ICredentialStore"/>,
/// so a later run signs in as the same user; sign-in tokens are refreshed before they run out, without
/// the caller noticing.
/// </summary>
public sealed class CloudAuth : IDisposable
{
    private static readonly TimeSpan RefreshMargin = TimeSpan.FromSeconds(30);
    private readonly HttpClient _http;
    private readonly bool _ownsHttp;
    private readonly ICredentialStore _store;
    private readonly Action<Action> _dispatch;
    private readonly SemaphoreSlim _gate = new(1, 1);
    private Session? _session;

    /// <param name="serverBase">The server's base address, e.g. http://127.0.0.1:5080/.</param>
    /// <param name="store">Keeps the refresh token between runs.</param>
    /// <param name="dispatch">Runs continuations and <see cref="StateChanged"/> where the caller wants them (its main thread); null runs them in place.</param>
    /// <param name="http">An HTTP client to use; one is made when null.</param>
    public CloudAuth(Uri serverBase, ICredentialStore store, Action<Action>? dispatch = null, HttpClient? http = null)
    {
        ServerBase = serverBase;
        _store = store;
        _dispatch = dispatch ?? (a => a());
        _ownsHttp = http is null;
        _http = http ?? new HttpClient();
    }

    /// <summary>The server's base address.</summary>
    public Uri ServerBase { get; }

    /// <summary>Largest sign-in answer accepted, in bytes. Default <see cref="BoundedAnswer.DefaultMaxBytes"/>.</summary>
    public long MaxAnswerBytes { get; init; } = BoundedAnswer.DefaultMaxBytes;

    /// <summary>The signed-in user's id, or null while signed out.</summary>
    public string? UserId => _session?.UserId;

    /// <summary>Raised (on the dispatcher) when the signed-in user changes.</summary>
    public event EventHandler? StateChanged;

    /// <summary>
    /// Signs in: as the stored user when a refresh token is stored and still accepted, else as a new
    /// anonymous user. Completes with the user id.
    /// </summary>
    public Task<string> SignInAnonymouslyAsync(CancellationToken cancel = default) => Dispatched(async () =>
    {
        await _gate.WaitAsync(cancel);
        try
        {
            if (_session is not null) return _session.UserId;
            if (_store.LoadRefreshToken() is { } refresh && await TryRefreshAsync(refresh, cancel) is { } restored)
                return Adopt(restored).UserId;
            var answer = await PostAsync("auth/anonymous", null, cancel)
                ?? throw new CloudException("The server refused the sign-in.");
            return Adopt(answer).UserId;
        }
        finally
        {
            _gate.Release();
        }
    });

    /// <summary>Forgets the signed-in user and the stored refresh token.</summary>
    public void SignOut()
    {
        _session = null;
        _store.SaveRefreshToken(null);
        _dispatch(() => StateChanged?.Invoke(this, EventArgs.Empty));
    }

    /// <summary>A sign-in token valid for a while yet, refreshed first when it is close to running out.</summary>
    /// <exception cref="CloudException">Not signed in, or the refresh was refused.</exception>
    public async Task<string> GetTokenAsync(bool forceRefresh = false, CancellationToken cancel = default)
    {
        var session = _session ?? throw new CloudException("Not signed in: call SignInAnonymouslyAsync first.");
        if (!forceRefresh && session.Expires - DateTimeOffset.UtcNow > Margin(session)) return session.IdToken;
        await _gate.WaitAsync(cancel);
        try
        {
            session = _session ?? throw new CloudException("Not signed in: call SignInAnonymouslyAsync first.");
            if (!forceRefresh && session.Expires - DateTimeOffset.UtcNow > Margin(session)) return session.IdToken;
            var answer = await TryRefreshAsync(session.RefreshToken, cancel)
                ?? throw new CloudException("The server no longer accepts this user's refresh token; sign in again.");
            return Adopt(answer).IdToken;
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>When the current token should be refreshed; null while signed out.</summary>
    internal DateTimeOffset? RefreshDue => _session is { } s ? s.Expires - Margin(s) : null;

    public void Dispose()
    {
        if (_ownsHttp) _http.Dispose();
        _gate.Dispose();
    }

    private static TimeSpan Margin(Session s) =>
        TimeSpan.FromTicks(Math.Min(RefreshMargin.Ticks, (s.Expires - s.Issued).Ticks / 5));

    private Session Adopt(TokenAnswer answer)
    {
        var changed = _session?.UserId != answer.UserId;
        var now = DateTimeOffset.UtcNow;
        _session = new Session(answer.UserId, answer.IdToken, answer.RefreshToken, now, now + TimeSpan.FromSeconds(answer.ExpiresInSeconds));
        _store.SaveRefreshToken(answer.RefreshToken);
        if (changed) _dispatch(() => StateChanged?.Invoke(this, EventArgs.Empty));
        return _session;
    }

    private async Task<TokenAnswer?> TryRefreshAsync(string refreshToken, CancellationToken cancel) =>
        await PostAsync("auth/refresh", new { refreshToken }, cancel);

    /// <summary>The answer, or null when the server refused the credentials (401).</summary>
    private async Task<TokenAnswer?> PostAsync(string path, object? body, CancellationToken cancel)
    {
        HttpResponseMessage response;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(ServerBase, path)) { Content = JsonContent.Create(body ?? new { }) };
            response = await BoundedAnswer.SendAsync(_http, request, MaxAnswerBytes, cancel);
        }
        catch (AnswerTooLargeException e)
        {
            throw new CloudException("Sign-in failed: " + e.Message, e);
        }
        catch (HttpRequestException e)
        {
            throw new CloudException($"The online services at {ServerBase} cannot be reached: {e.Message}", e);
        }
        using (response)
        {
            if (response.StatusCode == HttpStatusCode.Unauthorized) return null;
            if (!response.IsSuccessStatusCode)
                throw new CloudException($"Sign-in failed: the server answered {(int)response.StatusCode} {await ProblemText(response)}");
            return await response.Content.ReadFromJsonAsync<TokenAnswer>(cancel)
                ?? throw new CloudException("Sign-in failed: the server's answer was empty.");
        }
    }

    internal static async Task<string> ProblemText(HttpResponseMessage response)
    {
        var text = await response.Content.ReadAsStringAsync();
        try
        {
            return System.Text.Json.Nodes.JsonNode.Parse(text)?["detail"]?.GetValue<string>() ?? text;
        }
        catch (System.Text.Json.JsonException)
        {
            return text;
        }
    }

    private Task<T> Dispatched<T>(Func<Task<T>> work)
    {
        var done = new TaskCompletionSource<T>();
        _ = Task.Run(async () =>
        {
            try
            {
                var result = await work();
                _dispatch(() => done.TrySetResult(result));
            }
            catch (Exception e)
            {
                _dispatch(() => done.TrySetException(e));
            }
        });
        return done.Task;
    }

    private sealed record Session(string UserId, string IdToken, string RefreshToken, DateTimeOffset Issued, DateTimeOffset Expires);

    private sealed record TokenAnswer(
        [property: JsonPropertyName("userId")] string UserId,
        [property: JsonPropertyName("idToken")] string IdToken,
        [property: JsonPropertyName("refreshToken")] string RefreshToken,
        [property: JsonPropertyName("expiresInSeconds")] long ExpiresInSeconds);
}
