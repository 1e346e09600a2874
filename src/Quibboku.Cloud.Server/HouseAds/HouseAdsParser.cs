using System.Text.Json;
using System.Text.RegularExpressions;
using Quibboku.Cloud.Ads;

namespace Quibboku.Cloud.Server.HouseAds;

/// <summary>
/// Reads house-ads.json: <c>{"interstitials": [AD…], "banners": [AD…]}</c> with AD =
/// <c>{"id": TEXT, "image": FILE, "link": URL, "weight": 1–1000}</c>. An entry that breaks a rule is
/// left out with a warning naming it; text that is not such an object is refused whole.
/// </summary>
public static partial class HouseAdsParser
{
    /// <summary>Highest weight an ad may carry.</summary>
    public const int MaxWeight = 1000;

    /// <summary>Parses <paramref name="json"/>; <paramref name="imageExists"/> tells whether a picture is in the images folder.</summary>
    /// <exception cref="FormatException">The text is not a JSON object of that shape.</exception>
    public static HouseAdsDocument Parse(string json, Func<string, bool> imageExists, out List<string> warnings)
    {
        warnings = [];
        JsonElement root;
        try
        {
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            root = document.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new FormatException($"it is not valid JSON ({e.Message})", e);
        }
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("it is not a JSON object");
        return new HouseAdsDocument(Ads(root, "interstitials", imageExists, warnings), Ads(root, "banners", imageExists, warnings));
    }

    /// <summary>Whether <paramref name="name"/> is a picture file name the server serves (no folders, png or jpeg).</summary>
    public static bool IsImageName(string name) => ImageName().IsMatch(name);

    private static List<HouseAd> Ads(JsonElement root, string kind, Func<string, bool> imageExists, List<string> warnings)
    {
        var ads = new List<HouseAd>();
        if (!root.TryGetProperty(kind, out var list)) return ads;
        if (list.ValueKind != JsonValueKind.Array) throw new FormatException($"\"{kind}\" is not a list");
        var index = 0;
        foreach (var entry in list.EnumerateArray())
        {
            var where = $"{kind}[{index++}]";
            if (Read(entry, imageExists, out var problem) is { } ad) ads.Add(ad);
            else warnings.Add($"{where} left out: {problem}");
        }
        return ads;
    }

    private static HouseAd? Read(JsonElement entry, Func<string, bool> imageExists, out string problem)
    {
        string? Text(string name) =>
            entry.ValueKind == JsonValueKind.Object && entry.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        var id = Text("id");
        var image = Text("image");
        var link = Text("link");
        var weight = entry.ValueKind == JsonValueKind.Object && entry.TryGetProperty("weight", out var w) && w.TryGetInt32(out var n) ? n : 1;
        problem = id is null || !AdId().IsMatch(id) ? "\"id\" must be 1 to 64 letters, digits, '-' or '_'"
            : image is null || !IsImageName(image) ? "\"image\" must be a .png or .jpg file name without folders"
            : !imageExists(image) ? $"the picture {image} is not in the images folder"
            : link is null || !Uri.TryCreate(link, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp)
                ? "\"link\" must be an http or https address"
            : weight is < 1 or > MaxWeight ? $"\"weight\" must be 1 to {MaxWeight}"
            : "";
        return problem.Length == 0 ? new HouseAd(id!, image!, link!, weight) : null;
    }

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex AdId();

    [GeneratedRegex(@"^[A-Za-z0-9][A-Za-z0-9._-]{0,127}\.(png|jpg|jpeg)$", RegexOptions.IgnoreCase)]
    private static partial Regex ImageName();
}
