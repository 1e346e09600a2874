using Quibboku.Cloud.Ads;
using Quibboku.Cloud.Http;

namespace Quibboku.Ads;

/// <summary>A house ad with its picture's bytes, ready to show.</summary>
public sealed record LoadedAd(HouseAd Ad, byte[] Image);

/// <summary>
/// The ad source behind the bridge: our server's house ads. Loads keep one interstitial ready and fetch a
/// banner; each load runs off the main thread and ends in one of the events below, raised on the thread it
/// finished on (the bridge hands them to the main thread).
/// </summary>
public sealed class HouseAdService(HouseAdsClient client, Func<double>? roll = null) : IDisposable
{
    private readonly Func<double> _roll = roll ?? Random.Shared.NextDouble;
    private LoadedAd? _interstitial;
    private int _loadingInterstitial;

    public event Action? InterstitialReady;
    public event Action<string>? InterstitialLoadFailed;
    public event Action<LoadedAd>? BannerReady;
    public event Action<string>? BannerLoadFailed;

    /// <summary>Whether an interstitial is loaded.</summary>
    public bool IsInterstitialReady => Volatile.Read(ref _interstitial) is not null;

    /// <summary>Hands over the loaded interstitial (null when none), leaving none loaded.</summary>
    public LoadedAd? TakeInterstitial() => Interlocked.Exchange(ref _interstitial, null);

    /// <summary>Loads an interstitial unless one is loaded or loading.</summary>
    public void LoadInterstitial()
    {
        if (IsInterstitialReady || Interlocked.Exchange(ref _loadingInterstitial, 1) == 1) return;
        _ = Task.Run(async () =>
        {
            try
            {
                var ad = await LoadAsync(d => d.Interstitials, "interstitial").ConfigureAwait(false);
                Volatile.Write(ref _interstitial, ad);
                Volatile.Write(ref _loadingInterstitial, 0);
                InterstitialReady?.Invoke();
            }
            catch (CloudServiceException e)
            {
                Volatile.Write(ref _loadingInterstitial, 0);
                InterstitialLoadFailed?.Invoke(e.Message);
            }
        });
    }

    /// <summary>Reads the ads in service (with the last ETag) and loads a banner.</summary>
    public void LoadBanner() => _ = Task.Run(async () =>
    {
        try { BannerReady?.Invoke(await LoadAsync(d => d.Banners, "banner").ConfigureAwait(false)); }
        catch (CloudServiceException e) { BannerLoadFailed?.Invoke(e.Message); }
    });

    private async Task<LoadedAd> LoadAsync(Func<HouseAdsDocument, List<HouseAd>> kind, string name)
    {
        var document = await client.FetchAsync().ConfigureAwait(false);
        var ad = HouseAdsClient.PickByWeight(kind(document), _roll())
            ?? throw new CloudServiceException(CloudFailureKind.Rejected, $"The server has no {name} house ad in service.");
        return new LoadedAd(ad, await client.FetchImageAsync(ad).ConfigureAwait(false));
    }

    public void Dispose() => client.Dispose();
}
