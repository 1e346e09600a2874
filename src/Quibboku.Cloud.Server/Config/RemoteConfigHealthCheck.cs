/*
 * Turns the state of the operators' file into a health result: a problem text held by
 * RemoteConfigFile gives Degraded with that text, otherwise Healthy tells the parameter count and
 * load time of the current snapshot.
 */
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Quibboku.Cloud.Server.Config;

/// <summary>Degraded while the operators' file holds something that could not be loaded.</summary>
public sealed class RemoteConfigHealthCheck(RemoteConfigFile file) : IHealthCheck
{
    public Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        var snapshot = file.Current;
        return Task.FromResult(file.Problem is { } problem
            ? HealthCheckResult.Degraded(problem)
            : HealthCheckResult.Healthy($"{snapshot.Parameters.Count} parameters loaded at {snapshot.LoadedAt:u}"));
    }
}
