using Quibboku.Cloud.Http;

namespace Quibboku.Cloud.Links;

/// <summary>Builds short links on the server. A failure throws <see cref="CloudServiceException"/>; the caller then shares the long link.</summary>
public sealed class ShortLinkClient(CloudEndpoint endpoint) : IDisposable
{
    private readonly CloudHttp _http = new(endpoint);

    /// <summary>A short link that leads to <paramref name="longLink"/>, with an unguessable code.</summary>
    public async Task<Uri> CreateAsync(string longLink, CancellationToken cancel = default)
    {
        using var response = await _http.PostJsonAsync(ShortLinkRequest.Path, new ShortLinkRequest(longLink), cancel);
        var answer = await CloudHttp.ReadJsonAsync<ShortLinkResponse>(response, cancel);
        return Uri.TryCreate(answer.ShortLink, UriKind.Absolute, out var shortLink)
            ? shortLink
            : throw new CloudServiceException(CloudFailureKind.ServerError, $"The server's short link \"{answer.ShortLink}\" is not a link.");
    }

    public void Dispose() => _http.Dispose();
}
