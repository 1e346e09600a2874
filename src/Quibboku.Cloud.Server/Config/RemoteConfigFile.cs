using Microsoft.Extensions.Options;
using Quibboku.Cloud.Server.Hosting;

namespace Quibboku.Cloud.Server.Config;

/// <summary>
/// The operators' remote-config.json in the data folder: created as an empty object when missing,
/// re-read whenever it changes. A file that does not read keeps the previous values in service and
/// is reported in the log and on the health endpoint until it is fixed.
/// </summary>
public sealed class RemoteConfigFile : IDisposable
{
    /// <summary>Name of the operators' file in the data folder.</summary>
    public const string FileName = "remote-config.json";

    private readonly WatchedFile<RemoteConfigSnapshot> _file;

    public RemoteConfigFile(IOptions<CloudServerOptions> options, ILogger<RemoteConfigFile> logger) =>
        _file = new WatchedFile<RemoteConfigSnapshot>(options.Value.DataDir, FileName, "{}\n",
            new RemoteConfigSnapshot(new Dictionary<string, string>(), DateTimeOffset.UtcNow),
            text =>
            {
                var parameters = RemoteConfigParser.Parse(text, out var warnings);
                foreach (var warning in warnings) logger.LogWarning("{File}: {Warning}", FileName, warning);
                return new RemoteConfigSnapshot(parameters, DateTimeOffset.UtcNow);
            },
            snapshot => $"{snapshot.Parameters.Count} parameters, ETag {snapshot.ETag}", logger);

    /// <summary>Full path of the operators' file.</summary>
    public string FilePath => _file.FilePath;

    /// <summary>Why the file's current content is not in service, or null when it is.</summary>
    public string? Problem => _file.Problem;

    /// <summary>The values in service, after picking up any change to the file.</summary>
    public RemoteConfigSnapshot Current => _file.Current;

    /// <summary>Re-reads the file if its time stamp or size changed since it was last read.</summary>
    public void Refresh() => _file.Refresh();

    public void Dispose() => _file.Dispose();
}
