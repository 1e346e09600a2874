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
        services.AddCheckedOptions<ShortLinkOptions>("Cloud:Links", (o, rules) => rules
            .AtLeast(nameof(o.CreatePerMinute), o.CreatePerMinute, 1)
            .Check(o.PublicBaseUrl.Length == 0 || Uri.TryCreate(o.PublicBaseUrl, UriKind.Absolute, out var u) && u.Scheme is "http" or "https",
                nameof(o.PublicBaseUrl), "must be empty or an absolute http or https address")
            .Check(o.RedirectHosts.All(h => Uri.CheckHostName(h.Trim()) is UriHostNameType.Dns or UriHostNameType.IPv4 or UriHostNameType.IPv6),
                nameof(o.RedirectHosts), "must hold host names only, such as quibboku.example (no scheme, path or empty entry)"));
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
        app.MapPost("/" + ShortLinkRequest.Path, ShortLinkEndpoints.Create).RequireRateLimiting(CreatePolicy)
            .Describe("Links", "Makes a short link for a web or game link.", typeof(ShortLinkRequest), typeof(ShortLinkResponse), StatusCodes.Status201Created,
                StatusCodes.Status400BadRequest, StatusCodes.Status413PayloadTooLarge, StatusCodes.Status415UnsupportedMediaType, StatusCodes.Status429TooManyRequests);
        app.MapGet("/l/{code}", ShortLinkEndpoints.Resolve)
            .WithTags("Links").WithSummary("Follows a short link: a redirect to an allowed host, else the \"Open in Quibboku\" page (HTML).");
        return app;
    }

    private static async ValueTask RejectAsync(OnRejectedContext context, CancellationToken cancel)
    {
        var retryAfter = context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var wait) ? wait : TimeSpan.FromMinutes(1);
        context.HttpContext.Response.Headers.RetryAfter = Math.Ceiling(retryAfter.TotalSeconds).ToString(CultureInfo.InvariantCulture);
        await ErrorAnswers.Error(StatusCodes.Status429TooManyRequests, "rate_limited",
            $"Too many requests from this client; try again in {Math.Ceiling(retryAfter.TotalSeconds)} s.",
            DateTimeOffset.UtcNow + retryAfter).ExecuteAsync(context.HttpContext);
    }
}
