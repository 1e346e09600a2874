using System.Text.Json;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Quibboku.Cloud.Http;

namespace Quibboku.Cloud.Server.Hosting;

public static class HealthSetup
{
    /// <summary>Registers the health checks; each service adds its own storage check beside the data-folder one.</summary>
    public static IServiceCollection AddHealth(this IServiceCollection services)
    {
        services.AddHealthChecks().AddCheck<DataFolderHealthCheck>("data-folder");
        return services;
    }

    /// <summary>
    /// Maps GET /health: {"status": "ok" | "degraded" | "unhealthy", "checks": [{name, status, detail}]}.
    /// Degraded still answers 200 (the server serves); unhealthy answers 503.
    /// </summary>
    public static IEndpointRouteBuilder MapHealth(this IEndpointRouteBuilder app)
    {
        app.MapHealthChecks("/health", new HealthCheckOptions
        {
            ResponseWriter = WriteAsync,
            ResultStatusCodes =
            {
                [HealthStatus.Healthy] = StatusCodes.Status200OK,
                [HealthStatus.Degraded] = StatusCodes.Status200OK,
                [HealthStatus.Unhealthy] = StatusCodes.Status503ServiceUnavailable,
            },
        });
        return app;
    }

    private static Task WriteAsync(HttpContext context, HealthReport report)
    {
        context.Response.ContentType = "application/json";
        context.Response.Headers.CacheControl = "no-store";
        var body = new HealthAnswer(Word(report.Status),
            report.Entries.Select(e => new HealthCheckAnswer(e.Key, Word(e.Value.Status),
                e.Value.Description ?? e.Value.Exception?.Message)).ToList());
        return JsonSerializer.SerializeAsync(context.Response.Body, body, CloudJson.Options, context.RequestAborted);
    }

    private static string Word(HealthStatus status) => status switch
    {
        HealthStatus.Healthy => "ok",
        HealthStatus.Degraded => "degraded",
        _ => "unhealthy",
    };

    private sealed record HealthAnswer(string Status, List<HealthCheckAnswer> Checks);

    private sealed record HealthCheckAnswer(string Name, string Status, string? Detail);
}
