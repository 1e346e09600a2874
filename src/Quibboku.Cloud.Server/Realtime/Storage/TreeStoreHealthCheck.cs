using Microsoft.Extensions.Diagnostics.HealthChecks;
using Microsoft.Extensions.Options;
using Quibboku.Cloud.Server.Hosting;

namespace Quibboku.Cloud.Server.Realtime.Storage;

/// <summary>Unhealthy when the realtime tree's file cannot be read, on a connection of its own beside the commit loop's.</summary>
internal sealed class TreeStoreHealthCheck(IOptions<CloudServerOptions> options) : IHealthCheck
{
    private readonly SqliteDatabase _probe = SqliteDatabase.ForProbe(options.Value.DataDir, SqliteTreeStore.FileName);

    public Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default) =>
        new SqliteHealthCheck(_probe).CheckHealthAsync(context, cancellationToken);
}
