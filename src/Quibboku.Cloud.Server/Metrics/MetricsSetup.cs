using OpenTelemetry.Metrics;
using Quibboku.Cloud.Server.Realtime.Commit;
using Quibboku.Cloud.Server.Realtime.Connections;

namespace Quibboku.Cloud.Server.Metrics;

public static class MetricsSetup
{
    /// <summary>OpenTelemetry metrics of the server, of ASP.NET Core and of the runtime, exported for Prometheus.</summary>
    public static IServiceCollection AddServerMetrics(this IServiceCollection services)
    {
        services.AddOpenTelemetry().WithMetrics(metrics => metrics
            .AddMeter(ServerMetrics.MeterName, "Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel", "System.Runtime")
            .AddPrometheusExporter());
        return services;
    }

    /// <summary>Maps GET /metrics (Prometheus text format) and starts the gauges.</summary>
    public static IEndpointRouteBuilder MapServerMetrics(this IEndpointRouteBuilder app)
    {
        var sessions = app.ServiceProvider.GetRequiredService<SessionRegistry>();
        var loop = app.ServiceProvider.GetRequiredService<CommitLoop>();
        ServerMetrics.Observe(
            () => sessions.All.Count(),
            () => loop.QueuedRequests,
            () => sessions.All.Sum(s => (long)s.QueuedFrames));
        app.MapPrometheusScrapingEndpoint();
        return app;
    }
}
