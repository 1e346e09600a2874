using System.Text.Json;
using Microsoft.Extensions.Options;
using Quibboku.Cloud.Ads;
using Quibboku.Cloud.Http;
using Quibboku.Cloud.Server.Hosting;

namespace Quibboku.Cloud.Server.HouseAds;

/// <summary>The operators' house-ads.json and its pictures in the house-ads folder, both in the data folder.</summary>
public sealed class HouseAdsFile : IDisposable
{
    /// <summary>Name of the operators' file in the data folder.</summary>
    public const string FileName = "house-ads.json";

    /// <summary>Folder of the pictures, in the data folder.</summary>
    public const string ImagesFolderName = "house-ads";

    private const string Template = "{\n  \"interstitials\": [],\n  \"banners\": []\n}\n";

    private readonly WatchedFile<Snapshot> _file;

    public HouseAdsFile(IOptions<CloudServerOptions> options, ILogger<HouseAdsFile> logger)
    {
        ImagesFolder = Path.Combine(options.Value.DataDir, ImagesFolderName);
        Directory.CreateDirectory(ImagesFolder);
        _file = new WatchedFile<Snapshot>(options.Value.DataDir, FileName, Template, new Snapshot(new HouseAdsDocument([], [])),
            text =>
            {
                var document = HouseAdsParser.Parse(text, image => File.Exists(Path.Combine(ImagesFolder, image)), out var warnings);
                foreach (var warning in warnings) logger.LogWarning("{File}: {Warning}", FileName, warning);
                return new Snapshot(document);
            },
            s => $"{s.Document.Interstitials.Count} interstitials and {s.Document.Banners.Count} banners", logger);
    }

    /// <summary>Folder the pictures are served from.</summary>
    public string ImagesFolder { get; }

    /// <summary>Why the file's current content is not in service, or null when it is.</summary>
    public string? Problem => _file.Problem;

    /// <summary>The ads in service, after picking up any change to the file.</summary>
    public Snapshot Current => _file.Current;

    public void Dispose() => _file.Dispose();

    /// <summary>The ads as last read, with the answer body computed once.</summary>
    public sealed class Snapshot(HouseAdsDocument document)
    {
        public HouseAdsDocument Document { get; } = document;

        public TaggedBody Answer { get; } = new(JsonSerializer.SerializeToUtf8Bytes(document, CloudJson.Options));
    }
}
