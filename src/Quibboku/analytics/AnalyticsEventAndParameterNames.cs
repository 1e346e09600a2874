/*
 * Gives fixed analytics names as read-only strings; AnalyticsComponent.AdImpression takes its
 * event name from here, while the catalogue's operations write the same parameter and level event
 * names as literals, so a rename has to be made in both places.
 */
namespace Quibboku.Analytics;

/// <summary>The analytics back end's standard event and parameter names.</summary>
public static class AnalyticsEventAndParameterNames
{
    public static string EventLevelStart => "level_start";
    public static string EventLevelEnd => "level_end";
    public static string ParameterLevelName => "level_name";
    public static string ParameterSuccess => "success";
    /// <summary>
    /// Carries the revenue in an ad impression, but a 0 or 1 flag in toggle_sound.
    /// </summary>
    public static string ParameterValue => "value";
    public static string ParameterCurrency => "currency";
    public static string ParameterAdPlatform => "ad_platform";
    public static string ParameterAdSource => "ad_source";
    public static string ParameterAdUnitName => "ad_unit_name";
    public static string ParameterAdFormat => "ad_format";
    public static string ParameterPrecision => "revenue_precision";
    public static string ParameterCountry => "country";
    public static string ParameterLifetimeRevenue => "ad_lifetime_revenue";
    public static string EventAdImpression => "ad_impression";
}
