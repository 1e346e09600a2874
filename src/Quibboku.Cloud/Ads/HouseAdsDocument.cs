namespace Quibboku.Cloud.Ads;

/// <summary>One house ad: a picture the server serves, the page it opens, and how often it is picked.</summary>
/// <param name="Id">The operator's name for it, reported with its impressions.</param>
/// <param name="Image">File name of the picture under <see cref="HouseAdsDocument.ImagesPath"/>.</param>
/// <param name="Link">The http or https page a click opens.</param>
/// <param name="Weight">Relative chance of being picked among its kind, 1 to 1000.</param>
public sealed record HouseAd(string Id, string Image, string Link, int Weight);

/// <summary>The body of GET /ads: the interstitials and banners in service.</summary>
public sealed record HouseAdsDocument(List<HouseAd> Interstitials, List<HouseAd> Banners)
{
    /// <summary>Path of the ads endpoint, relative to the server's base address.</summary>
    public const string Path = "ads";

    /// <summary>Path the pictures are served under: <c>ads/images/FILE</c>.</summary>
    public const string ImagesPath = "ads/images";
}
