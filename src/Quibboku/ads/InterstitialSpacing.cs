namespace Quibboku.Ads;

/// <summary>
/// Whether a call point between puzzles may show an interstitial: only while "InterstitialBetweenPuzzlesOn"
/// holds, and not within "TimeBetweenInterstitial" seconds of the last one shown.
/// </summary>
public sealed class InterstitialSpacing
{
    private DateTime? _lastShown;

    /// <summary>True when an interstitial may be shown at <paramref name="utcNow"/>.</summary>
    public bool Allows(DateTime utcNow, bool betweenPuzzlesOn, long secondsBetween) =>
        betweenPuzzlesOn && (_lastShown is not { } last || (utcNow - last).TotalSeconds >= secondsBetween);

    /// <summary>Records that one was shown at <paramref name="utcNow"/>.</summary>
    public void Shown(DateTime utcNow) => _lastShown = utcNow;
}
