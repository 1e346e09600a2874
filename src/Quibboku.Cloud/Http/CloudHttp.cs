using System.Net;
using System.Net.Http.Json;
using System.Text.Json;

namespace Quibboku.Cloud.Http;

/// <summary>
/// Sends one request to the services with the install id and the endpoint's timeout, and turns every
/// way it can fail into a <see cref="CloudServiceException"/>.
/// </summary>
internal sealed class CloudHttp : IDisposable
{
    private static readonly HttpMessageHandler SharedHandler = new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    };

    private readonly CloudEndpoint _endpoint;
    private readonly HttpClient? _client;

    public CloudHttp(CloudEndpoint endpoint)
    {
        _endpoint = endpoint;
        if (endpoint.ServerUri is { } uri)
        {
            var baseUri = uri.AbsoluteUri.EndsWith('/') ? uri : new Uri(uri.AbsoluteUri + "/");
            // The timeout is applied per call below, so a slow call is told apart from a broken one.
            _client = new HttpClient(endpoint.Handler ?? SharedHandler, disposeHandler: false)
            {
                BaseAddress = baseUri,
                Timeout = System.Threading.Timeout.InfiniteTimeSpan,
            };
        }
    }

    public CloudEndpoint Endpoint => _endpoint;

    /// <summary>Sends the request built by <paramref name="build"/>; the response is the caller's to dispose.</summary>
    public async Task<HttpResponseMessage> SendAsync(Func<HttpRequestMessage> build, CancellationToken cancel)
    {
        if (_client is null)
            throw new CloudServiceException(CloudFailureKind.Unavailable,
                "No cloud server is configured; online services are unavailable.");
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(_endpoint.Timeout);
        using var request = build();
        request.Headers.Add(CloudHeaders.InstallId, _endpoint.InstallId);
        try
        {
            return await BoundedAnswer.SendAsync(_client, request, _endpoint.MaxAnswerBytes, timeout.Token);
        }
        catch (AnswerTooLargeException e)
        {
            throw new CloudServiceException(CloudFailureKind.ServerError, e.Message, e);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw new CloudServiceException(CloudFailureKind.Timeout,
                $"The cloud server at {_client.BaseAddress} did not answer within {_endpoint.Timeout.TotalSeconds:0.#} s.");
        }
        catch (HttpRequestException e)
        {
            throw new CloudServiceException(CloudFailureKind.Network,
                $"The cloud server at {_client.BaseAddress} could not be reached: {e.Message}", e);
        }
    }

    /// <summary>POSTs <paramref name="body"/> as JSON to <paramref name="path"/>; a failure answer throws, a success is the caller's to dispose.</summary>
    public async Task<HttpResponseMessage> PostJsonAsync<T>(string path, T body, CancellationToken cancel)
    {
        var response = await SendAsync(() => new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = JsonContent.Create(body, options: CloudJson.Options),
        }, cancel).ConfigureAwait(false);
        try
        {
            await ThrowForFailureAsync(response, cancel).ConfigureAwait(false);
            return response;
        }
        catch
        {
            response.Dispose();
            throw;
        }
    }

    /// <summary>Throws the failure that a non-success answer stands for, with the server's own message when it gave one.</summary>
    public static async Task ThrowForFailureAsync(HttpResponseMessage response, CancellationToken cancel)
    {
        if (response.IsSuccessStatusCode || response.StatusCode == HttpStatusCode.NotModified) return;
        var error = await ReadErrorAsync(response, cancel);
        var message = error?.Message ?? $"The cloud server answered {(int)response.StatusCode} {response.ReasonPhrase}.";
        var kind = (int)response.StatusCode switch
        {
            429 => CloudFailureKind.Throttled,
            >= 400 and < 500 => CloudFailureKind.Rejected,
            _ => CloudFailureKind.ServerError,
        };
        DateTimeOffset? retryAt = error?.RetryAt;
        if (retryAt is null && response.Headers.RetryAfter?.Delta is { } delta) retryAt = DateTimeOffset.UtcNow + delta;
        throw new CloudServiceException(kind, message) { RetryAt = retryAt };
    }

    /// <summary>Reads a JSON body, reporting an unreadable one as a server error.</summary>
    public static async Task<T> ReadJsonAsync<T>(HttpResponseMessage response, CancellationToken cancel)
    {
        try
        {
            return await response.Content.ReadFromJsonAsync<T>(CloudJson.Options, cancel)
                   ?? throw new JsonException("The body is empty.");
        }
        catch (JsonException e)
        {
            throw new CloudServiceException(CloudFailureKind.ServerError,
                $"The cloud server sent an answer that could not be read: {e.Message}", e);
        }
    }

    private static async Task<CloudError?> ReadErrorAsync(HttpResponseMessage response, CancellationToken cancel)
    {
        if (response.Content.Headers.ContentType?.MediaType is not ("application/json" or "application/problem+json")) return null;
        try { return await response.Content.ReadFromJsonAsync<CloudError>(CloudJson.Options, cancel); }
        catch (JsonException) { return null; }
    }

    public void Dispose() => _client?.Dispose();
}
