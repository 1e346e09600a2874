/*
 * Tests the data folder by writing and deleting a small probe file, and only then measures its
 * disk's free space, so a failed write is reported without figures.
 */
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Microsoft.Extensions.Options;

namespace Quibboku.Cloud.Server.Hosting;

/// <summary>Unhealthy when the data folder cannot be written; degraded when its disk is nearly full. Figures go in the data, for operators only.</summary>
public sealed class DataFolderHealthCheck(IOptions<CloudServerOptions> options) : IHealthCheck
{
    /// <summary>
    /// 104,857,600 bytes; exactly that much free still counts as healthy, since the comparison
    /// below is strict.
    /// </summary>
    private const long LowSpaceBytes = 100L * 1024 * 1024;

    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        var dir = options.Value.DataDir;
        var probe = Path.Combine(dir, ".health-probe");
        try
        {
            // Overwrites any probe left behind earlier. Cancellation passes the catch filter, so
            // it isn't reported as an unwritable folder.
            await File.WriteAllTextAsync(probe, "ok", cancellationToken);
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return HealthCheckResult.Unhealthy($"The data folder cannot be written: {e.Message}");
        }
        var free = new DriveInfo(dir).AvailableFreeSpace;
        // Integer division rounds down: 104,857,599 free bytes show as 99 and give degraded.
        var data = new Dictionary<string, object> { ["path"] = dir, ["freeMegabytes"] = free / (1024 * 1024) };
        return free < LowSpaceBytes
            ? HealthCheckResult.Degraded("The disk of the data folder is nearly full.", data: data)
            : HealthCheckResult.Healthy("The data folder is writable.", data);
    }
}
