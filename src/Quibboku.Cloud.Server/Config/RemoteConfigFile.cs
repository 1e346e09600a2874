using Microsoft.Extensions.Options;
using Quibboku.Cloud.Server.Hosting;

namespace Quibboku.Cloud.Server.Config;

/// <summary>
/// The operators' remote-config.json in the data folder: created as an empty object when missing,
/// re-read whenever it changes. A file that does not read keeps the previous values in service and
/// is reported in the log and on the health endpoint until it is fixed. In a cluster each node offers its
/// file to the others and serves the most recently changed one; a file this node created empty is not offered.
/// </summary>
public sealed class RemoteConfigFile : IDisposable
{
    /// <summary>Name of the operators' file in the data folder.</summary>
    public const string FileName = "remote-config.json";

    private readonly WatchedFile<RemoteConfigSnapshot> _file;
    private readonly IRemoteConfigShare? _share;
    private readonly ILogger _logger;
    private (string Text, RemoteConfigSnapshot Snapshot)? _shared;

    public RemoteConfigFile(IOptions<CloudServerOptions> options, ILogger<RemoteConfigFile> logger, IRemoteConfigShare? share = null)
    {
        _share = share;
        _logger = logger;
        var path = Path.Combine(options.Value.DataDir, FileName);
        DateTime? createdAt = null;
        if (share is not null && !File.Exists(path))
        {
            File.WriteAllText(path, "{}\n");
            createdAt = File.GetLastWriteTimeUtc(path);
            logger.LogInformation("Created {File} for the operators to fill in", path);
        }
        _file = new WatchedFile<RemoteConfigSnapshot>(options.Value.DataDir, FileName, "{}\n",
            new RemoteConfigSnapshot(new Dictionary<string, string>(), DateTimeOffset.UtcNow),
            text =>
            {
                var snapshot = Parse(text);
                var writtenAt = File.GetLastWriteTimeUtc(path);
                if (writtenAt != createdAt) share?.Offer(text, new DateTimeOffset(writtenAt, TimeSpan.Zero));
                return snapshot;
            },
            snapshot => $"{snapshot.Parameters.Count} parameters, ETag {snapshot.ETag}", logger);
    }

    private RemoteConfigSnapshot Parse(string text)
    {
        var parameters = RemoteConfigParser.Parse(text, out var warnings);
        foreach (var warning in warnings) _logger.LogWarning("{File}: {Warning}", FileName, warning);
        return new RemoteConfigSnapshot(parameters, DateTimeOffset.UtcNow);
    }

    /// <summary>Full path of the operators' file.</summary>
    public string FilePath => _file.FilePath;

    /// <summary>Why the file's current content is not in service, or null when it is.</summary>
    public string? Problem => _file.Problem;

    /// <summary>The values in service, after picking up any change to the file.</summary>
    public RemoteConfigSnapshot Current
    {
        get
        {
            var own = _file.Current;
            if (_share?.Text is not { } text) return own;
            var shared = _shared;
            if (shared?.Text == text) return shared.Value.Snapshot;
            try
            {
                _shared = shared = (text, Parse(text));
                return shared.Value.Snapshot;
            }
            catch (FormatException)
            {
                // Offered only once it read without error, so this is a node of another version: serve this node's own.
                return own;
            }
        }
    }

    /// <summary>Re-reads the file if its time stamp or size changed since it was last read.</summary>
    public void Refresh() => _file.Refresh();

    public void Dispose() => _file.Dispose();
}
