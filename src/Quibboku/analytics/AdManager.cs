using Quibboku.Engine.Diagnostics;

namespace Quibboku.Analytics;

/// <summary>
/// The bridge to the ad service. No ads are served yet: a banner request does nothing and an interstitial
/// request completes at once (its opened and closed events are never raised).
/// </summary>
public sealed class AdManager
{
    private static AdManager? _instance;

    /// <summary>The bridge, created on first use.</summary>
    public static AdManager instance => _instance ??= new AdManager();

    /// <summary>Whether the bridge has been created yet.</summary>
    public static bool IsInstanceNull() => _instance is null;

#pragma warning disable CS0067 // raised once interstitials are served
    /// <summary>Raised when an interstitial opens.</summary>
    public event Action? OnAdOpeningEvent;

    /// <summary>Raised when an interstitial closes.</summary>
    public event Action? OnAdClosedEvent;
#pragma warning restore CS0067

    /// <summary>Loads the main-menu banner.</summary>
    public void loadBanner() => Log.Info("ads: banner requested (none served)");

    /// <summary>Shows an interstitial when the limits allow; there are none to show, so this returns at once.</summary>
    public void serveInterstitialFromCampaign() => Log.Info("ads: interstitial requested (none served)");
}
