using System.Text.Json;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Microsoft.Extensions.Options;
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
    /// Maps GET /health/live (the process answers: always 200 while it serves), and GET /health/ready
    /// and GET /health (every check: the data folder, each database, the realtime store, the
    /// remote-config file), answering {"status": "ok" | "degraded" | "unhealthy", "checks":
    /// [{name, status, detail}]}. Degraded still answers 200 (the server serves); unhealthy answers 503.
    /// Details carry no paths or figures unless the caller presents the operator key.
    /// </summary>
    public static IEndpointRouteBuilder MapHealth(this IEndpointRouteBuilder app)
    {
        app.MapHealthChecks("/health/live", Options(_ => false));
        app.MapHealthChecks("/health/ready", Options(_ => true));
        app.MapHealthChecks("/health", Options(_ => true));
        return app;
    }

    private static HealthCheckOptions Options(Func<HealthCheckRegistration, bool> predicate) => new()
    {
        Predicate = predicate,
        ResponseWriter = WriteAsync,
        ResultStatusCodes =
        {
            [HealthStatus.Healthy] = StatusCodes.Status200OK,
            [HealthStatus.Degraded] = StatusCodes.Status200OK,
            [HealthStatus.Unhealthy] = StatusCodes.Status503ServiceUnavailable,
        },
    };

    private static async Task WriteAsync(HttpContext context, HealthReport report)
    {
        context.Response.ContentType = "application/json";
        context.Response.Headers.CacheControl = "no-store";
        var services = context.RequestServices;
        var operatorView = OperatorKeyGuard.FromAuthorization(context.Request.Headers.Authorization.ToString()) is { } key &&
            await services.GetRequiredService<OperatorKeyGuard>().CheckAsync(context, key,
                services.GetRequiredService<IOptions<Realtime.RealtimeOptions>>().Value.OperatorKey) is null;
        var dataDir = services.GetRequiredService<IOptions<CloudServerOptions>>().Value.DataDir;
        var body = new HealthAnswer(Word(report.Status),
            report.Entries.Select(e =>
            {
                var detail = e.Value.Description ?? e.Value.Exception?.Message;
                return operatorView
                    ? new HealthCheckAnswer(e.Key, Word(e.Value.Status), detail, e.Value.Data.Count > 0 ? e.Value.Data : null)
                    : new HealthCheckAnswer(e.Key, Word(e.Value.Status), detail?.Replace(dataDir, "the data folder", StringComparison.Ordinal), null);
            }).ToList());
        await JsonSerializer.SerializeAsync(context.Response.Body, body, CloudJson.Options, context.RequestAborted);
    }

    private static string Word(HealthStatus status) => status switch
    {
        HealthStatus.Healthy => "ok",
        HealthStatus.Degraded => "degraded",
        _ => "unhealthy",
    };

    private sealed record HealthAnswer(string Status, List<HealthCheckAnswer> Checks);

    private sealed record HealthCheckAnswer(string Name, string Status, string? Detail, IReadOnlyDictionary<string, object>? Data);
}
