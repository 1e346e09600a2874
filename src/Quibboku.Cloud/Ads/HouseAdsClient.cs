using System.Net;
using System.Net.Http.Headers;
using Quibboku.Cloud.Http;

namespace Quibboku.Cloud.Ads;

/// <summary>
/// Reads the house ads the server has in service (GET /ads, asking with the last ETag so an unchanged list
/// costs a 304) and their pictures. Thread-safe; failures come out as <see cref="CloudServiceException"/>.
/// </summary>
public sealed class HouseAdsClient : IDisposable
{
    /// <summary>The largest picture taken; a bigger answer is refused rather than loaded.</summary>
    public const int MaxImageBytes = 4 * 1024 * 1024;

    private readonly CloudHttp _http;
    private readonly Lock _gate = new();
    private HouseAdsDocument? _document;
    private string? _etag;

    public HouseAdsClient(CloudEndpoint endpoint) => _http = new CloudHttp(endpoint);

    /// <summary>The ads last read; null before the first answer.</summary>
    public HouseAdsDocument? Current
    {
        get { lock (_gate) return _document; }
    }

    /// <summary>Reads the ads in service; an unchanged list keeps the one already read.</summary>
    public async Task<HouseAdsDocument> FetchAsync(CancellationToken cancel = default)
    {
        string? etag;
        lock (_gate) etag = _document is null ? null : _etag;
        using var response = await _http.SendAsync(() =>
        {
            var request = new HttpRequestMessage(HttpMethod.Get, HouseAdsDocument.Path);
            if (etag is not null && EntityTagHeaderValue.TryParse(etag, out var tag)) request.Headers.IfNoneMatch.Add(tag);
            return request;
        }, cancel).ConfigureAwait(false);
        await CloudHttp.ThrowForFailureAsync(response, cancel).ConfigureAwait(false);
        if (response.StatusCode == HttpStatusCode.NotModified)
        {
            lock (_gate) return _document!;
        }
        var document = await CloudHttp.ReadJsonAsync<HouseAdsDocument>(response, cancel).ConfigureAwait(false);
        document = document with { Interstitials = document.Interstitials ?? [], Banners = document.Banners ?? [] };
        lock (_gate)
        {
            _document = document;
            _etag = response.Headers.ETag?.ToString();
        }
        return document;
    }

    /// <summary>The bytes of an ad's picture.</summary>
    public async Task<byte[]> FetchImageAsync(HouseAd ad, CancellationToken cancel = default)
    {
        var path = HouseAdsDocument.ImagesPath + "/" + Uri.EscapeDataString(ad.Image);
        using var response = await _http.SendAsync(() => new HttpRequestMessage(HttpMethod.Get, path), cancel).ConfigureAwait(false);
        await CloudHttp.ThrowForFailureAsync(response, cancel).ConfigureAwait(false);
        if (response.Content.Headers.ContentLength > MaxImageBytes)
            throw new CloudServiceException(CloudFailureKind.Rejected, $"The picture of the house ad '{ad.Id}' is larger than {MaxImageBytes / 1024 / 1024} MB.");
        var bytes = await response.Content.ReadAsByteArrayAsync(cancel).ConfigureAwait(false);
        if (bytes.Length > MaxImageBytes)
            throw new CloudServiceException(CloudFailureKind.Rejected, $"The picture of the house ad '{ad.Id}' is larger than {MaxImageBytes / 1024 / 1024} MB.");
        return bytes;
    }

    /// <summary>
    /// One of <paramref name="ads"/>, each as likely as its weight among them (weights below 1 count as 1);
    /// null for none. <paramref name="roll"/> is a number in [0, 1).
    /// </summary>
    public static HouseAd? PickByWeight(IReadOnlyList<HouseAd> ads, double roll)
    {
        if (ads.Count == 0) return null;
        long total = 0;
        foreach (var ad in ads) total += Math.Max(1, ad.Weight);
        var target = (long)(Math.Clamp(roll, 0, 0.999999999) * total);
        foreach (var ad in ads)
        {
            target -= Math.Max(1, ad.Weight);
            if (target < 0) return ad;
        }
        return ads[^1];
    }

    public void Dispose() => _http.Dispose();
}
