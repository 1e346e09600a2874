using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Quibboku.Cloud.Links;
using Quibboku.Cloud.Server.Hosting;

namespace Quibboku.Cloud.Server.Links;

public static class ShortLinksSetup
{
    /// <summary>Name of the rate-limit policy on link creation.</summary>
    public const string CreatePolicy = "short-link-create";

    /// <summary>Registers the link store, its health check and the per-client creation limit.</summary>
    public static IServiceCollection AddShortLinks(this IServiceCollection services)
    {
        services.AddOptions<ShortLinkOptions>().BindConfiguration("Cloud:Links");
        services.AddSingleton<ShortLinkStore>();
        SqliteHealthCheck.Add<ShortLinkStore>(services.AddHealthChecks(), "links-storage", s => s.Database);
        services.AddRateLimiter(o =>
        {
            o.AddPolicy(CreatePolicy, context =>
            {
                var perMinute = context.RequestServices.GetRequiredService<Microsoft.Extensions.Options.IOptions<ShortLinkOptions>>().Value.CreatePerMinute;
                return PerMinuteLimit.Partition(InstallIdentity.PartitionKey(context), perMinute);
            });
            o.OnRejected ??= RejectAsync;
        });
        return services;
    }

    /// <summary>Maps POST /links and GET /l/{code}.</summary>
    public static IEndpointRouteBuilder MapShortLinks(this IEndpointRouteBuilder app)
    {
        // Open the database at start-up, so a data folder that cannot hold it stops the server with the reason.
        _ = app.ServiceProvider.GetRequiredService<ShortLinkStore>();
        app.MapPost("/" + ShortLinkRequest.Path, ShortLinkEndpoints.Create).RequireRateLimiting(CreatePolicy);
        app.MapGet("/l/{code}", ShortLinkEndpoints.Resolve);
        return app;
    }

    private static async ValueTask RejectAsync(OnRejectedContext context, CancellationToken cancel)
    {
        var response = context.HttpContext.Response;
        response.StatusCode = StatusCodes.Status429TooManyRequests;
        var retryAfter = context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var wait) ? wait : TimeSpan.FromMinutes(1);
        response.Headers.RetryAfter = Math.Ceiling(retryAfter.TotalSeconds).ToString(CultureInfo.InvariantCulture);
        await response.WriteAsJsonAsync(new Quibboku.Cloud.Http.CloudError("rate_limited",
            $"Too many requests from this client; try again in {Math.Ceiling(retryAfter.TotalSeconds)} s.",
            DateTimeOffset.UtcNow + retryAfter), Quibboku.Cloud.Http.CloudJson.Options, cancel);
    }
}
