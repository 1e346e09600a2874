using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Microsoft.Extensions.Options;
using Quibboku.Cloud.Analytics;
using Quibboku.Cloud.Server.Hosting;

namespace Quibboku.Cloud.Server.Analytics;

public static class AnalyticsCollectorSetup
{
    /// <summary>Registers the analytics store and its health check.</summary>
    public static IServiceCollection AddAnalyticsCollector(this IServiceCollection services)
    {
        services.AddOptions<AnalyticsOptions>().BindConfiguration("Cloud:Analytics");
        services.AddSingleton<AnalyticsLimiters>();
        // A cluster with a shared database registers it first.
        services.TryAddSingleton<IAnalyticsDatabase>(sp => new SqliteAnalyticsDatabase(sp.GetRequiredService<IOptions<CloudServerOptions>>().Value.DataDir));
        services.AddSingleton(sp => new AnalyticsStore(sp.GetRequiredService<IAnalyticsDatabase>()));
        services.AddHealthChecks().AddCheck<AnalyticsHealthCheck>("analytics-storage");
        return services;
    }

    /// <summary>Maps POST /analytics/batch and POST /crash.</summary>
    public static IEndpointRouteBuilder MapAnalyticsCollector(this IEndpointRouteBuilder app)
    {
        // Open the database at start-up, so a data folder that cannot hold it stops the server with the reason.
        _ = app.ServiceProvider.GetRequiredService<AnalyticsStore>();
        app.MapPost("/" + AnalyticsBatch.Path, AnalyticsEndpoints.Batch)
            .Describe("Analytics", "Stores a batch of events, user properties and user ids.", typeof(AnalyticsBatch), typeof(AnalyticsBatchResult),
                errors: [StatusCodes.Status400BadRequest, StatusCodes.Status413PayloadTooLarge, StatusCodes.Status415UnsupportedMediaType]);
        app.MapPost("/" + CrashReport.Path, AnalyticsEndpoints.Crash)
            .Describe("Analytics", "Stores a crash report.", typeof(CrashReport), null, StatusCodes.Status201Created,
                StatusCodes.Status400BadRequest, StatusCodes.Status413PayloadTooLarge, StatusCodes.Status415UnsupportedMediaType);
        return app;
    }
}

/// <summary>Unhealthy while the analytics database cannot be read.</summary>
internal sealed class AnalyticsHealthCheck(IAnalyticsDatabase database) : IHealthCheck
{
    public Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default) =>
        Task.FromResult(database.Probe() is { } problem ? HealthCheckResult.Unhealthy(problem) : HealthCheckResult.Healthy(database.HealthyDetail));
}
