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
        services.AddSingleton<AnalyticsStore>();
        SqliteHealthCheck.Add<AnalyticsStore>(services.AddHealthChecks(), "analytics-storage", s => s.Database);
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
