using Quibboku.Ads;
using Quibboku.Config;
using Quibboku.Engine.Core;
using Quibboku.Engine.Diagnostics;
using Quibboku.Engine.Hosting;
using Quibboku.Util;

namespace Quibboku.Analytics;

/// <summary>
/// The game's one bridge to ads, over our server's house ads: a banner in the band at the bottom of the main
/// menu (fetched again each time the menu is entered) and interstitials at the call points between puzzles,
/// one kept loaded ahead. Every callback of the ad source is handed to the main thread and logged as its
/// analytics event; the interstitial's opening and closing are raised so the game clock can stop meanwhile.
/// With "disableAds" nothing is fetched or shown. Interstitials are spaced by "TimeBetweenInterstitial"
/// seconds, and only shown between puzzles while "InterstitialBetweenPuzzlesOn" holds.
/// </summary>
public sealed class AdManager
{
    /// <summary>The platform name impressions are reported with.</summary>
    public const string MediationPlatform = "quibboku_house_ads";

    private static readonly HostLocal<AdManager> s_current = new();
    private static AdManager? s_withoutHost;

    // The band of the main menu's controls (which start 860 units down the 1280-unit canvas) below its buttons.
    private static readonly RectF BannerBand = new(120, 366, 480, 50);

    private readonly InterstitialSpacing _spacing = new();
    private HouseAdService? _service;
    private Action<Action> _toMainThread = a => a();
    private AdView? _banner;

    /// <summary>The current host's bridge, created on first use.</summary>
    public static AdManager instance
    {
        get
        {
            if (GameHost.Current is null) return s_withoutHost ??= new AdManager();
            return s_current.Value ??= new AdManager();
        }
    }

    /// <summary>Whether the bridge has been created yet.</summary>
    public static bool IsInstanceNull() => (GameHost.Current is null ? s_withoutHost : s_current.Value) is null;

    /// <summary>Raised on the main thread when an interstitial opens.</summary>
    public event Action? OnAdOpeningEvent;

    /// <summary>Raised on the main thread when an interstitial closes.</summary>
    public event Action? OnAdClosedEvent;

    /// <summary>Nothing to do: the start-up calls it, which creates the bridge.</summary>
    public void init() { }

    /// <summary>
    /// Serves ads from <paramref name="service"/>, handing its callbacks to the main thread through
    /// <paramref name="toMainThread"/>, and loads a first interstitial when ads are on.
    /// </summary>
    public void initMediation(HouseAdService service, Action<Action> toMainThread)
    {
        _service = service;
        _toMainThread = toMainThread;
        service.InterstitialReady += () => Queued(() => AnalyticsComponent.LogEvent("handle_ad_loaded_interstitial", []));
        service.InterstitialLoadFailed += reason => Queued(() =>
        {
            Log.Info("ads: no interstitial loaded: " + reason);
            AnalyticsComponent.LogEvent("handle_ad_failed_to_load_interstital", []);
        });
        service.BannerReady += ad => Queued(() => ShowBanner(ad));
        service.BannerLoadFailed += reason => Queued(() => Log.Info("ads: no banner loaded: " + reason));
        if (AdsOn) initInterstitial();
    }

    /// <summary>Whether an interstitial is loaded.</summary>
    public bool IsInterstitialVideoLoaded() => _service?.IsInterstitialReady == true;

    /// <summary>Asks the source to load an interstitial.</summary>
    public void initInterstitial() => _service?.LoadInterstitial();

    /// <inheritdoc cref="initInterstitial"/>
    public void initInterstitialAndPreLoadAd() => initInterstitial();

    /// <summary>House ads run in the game itself: nothing to tell a service when the app pauses.</summary>
    public void OnApplicationPause(bool isPaused) { }

    /// <summary>
    /// Replaces the main menu's banner by a freshly fetched one (with "IsMultiPlayerEnabled" the band stays empty),
    /// and loads an interstitial ahead when none is.
    /// </summary>
    public void loadBanner()
    {
        DestroyBanner();
        if (_service is null || !AdsOn) return;
        initInterstitial();
        if (!Setting(s => s.IsMultiPlayerEnabled, true)) _service.LoadBanner();
    }

    /// <summary>
    /// Shows the loaded interstitial when ads are on and the spacing allows (<paramref name="ignoreConstraints"/>
    /// skips the spacing); true when one was shown. Without one loaded, asks for one and returns false.
    /// </summary>
    public bool serveInterstitialFromCampaign(bool ignoreConstraints = false)
    {
        if (_service is null || !AdsOn) return false;
        var now = GameClock.UtcNow;
        if (!ignoreConstraints && !_spacing.Allows(now, Setting(s => s.InterstitialsBetweenPuzzlesOn, false),
                Setting(s => s.InterstitialSecondsFromNowToResetConstraintsAfterInterstitialIsShown, 600L)))
            return false;
        if (GameHost.Current?.World is not { } world || AdView.InterstitialShown(world)) return false;
        if (_service.TakeInterstitial() is not { } ad)
        {
            initInterstitial();
            return false;
        }
        _spacing.Shown(now);
        AdView.ShowInterstitial(world, ad, OpenLink, () => Queued(OnInterstitialClosed));
        Impression(ad, "interstitial");
        Queued(() =>
        {
            AnalyticsComponent.LogEvent("handle_ad_opened_interstital", []);
            OnAdOpeningEvent?.Invoke();
        });
        Queued(() => AnalyticsComponent.LogEvent("handle_ad_left_application_interstital", []));
        return true;
    }

    private void OnInterstitialClosed()
    {
        AnalyticsComponent.LogEvent("handle_ad_closed_interstital", []);
        OnAdClosedEvent?.Invoke();
        initInterstitial();
    }

    private void ShowBanner(LoadedAd ad)
    {
        DestroyBanner();
        if (GameHost.Current?.World?.Find("MainMenuControls") is not { } menu) return;
        _banner = AdView.ShowBanner(menu, BannerBand, ad, OpenLink);
        Impression(ad, "banner");
    }

    private void DestroyBanner()
    {
        _banner?.Close();
        _banner = null;
    }

    private static void Impression(LoadedAd ad, string format) =>
        AnalyticsComponent.AdImpression(MediationPlatform, "house", ad.Ad.Id, format, 0, "exact", "", 0);

    // Only web pages: an ad's link never starts a mail program or anything else.
    private static void OpenLink(string link)
    {
        if (Uri.TryCreate(link, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https") GameHost.Current?.Platform.OpenUrl(link);
        else Log.Warning($"ads: the link '{link}' is not a web page and is not opened");
    }

    private void Queued(Action action) => _toMainThread(action);

    private static bool AdsOn => !Setting(s => s.DisableAds, true);

    // A world without remote settings plays without ads.
    private static T Setting<T>(Func<RemoteConfigSettings, T> read, T fallback)
    {
        try { return read(RemoteConfigSettings.instance); }
        catch (InvalidOperationException) { return fallback; }
    }
}
