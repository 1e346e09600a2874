using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Quibboku.Cloud.Server.Hosting;

/// <summary>Health of one SQLite file of a service: unhealthy when it cannot be read.</summary>
public sealed class SqliteHealthCheck(SqliteDatabase database) : IHealthCheck
{
    public Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default) =>
        Task.FromResult(database.Probe() is { } problem
            ? HealthCheckResult.Unhealthy(problem)
            : HealthCheckResult.Healthy($"{Path.GetFileName(database.FilePath)} readable"));

    /// <summary>Adds the check of the database that <paramref name="database"/> picks from a registered service.</summary>
    public static IHealthChecksBuilder Add<TService>(IHealthChecksBuilder builder, string name, Func<TService, SqliteDatabase> database)
        where TService : notnull =>
        builder.Add(new HealthCheckRegistration(name,
            services => new SqliteHealthCheck(database(services.GetRequiredService<TService>())), null, null));
}
