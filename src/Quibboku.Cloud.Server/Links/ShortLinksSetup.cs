using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;
using Quibboku.Cloud.Links;
using Quibboku.Cloud.Server.Hosting;

namespace Quibboku.Cloud.Server.Links;

public static class ShortLinksSetup
{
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
        // A cluster registers its shared store first.
        services.TryAddSingleton<IShortLinks>(sp => sp.GetRequiredService<ShortLinkStore>());
        services.AddSingleton<ShortLinkLimiter>();
        // The rate-limiting middleware stays registered for the endpoints that use its policies.
        services.AddRateLimiter(_ => { });
        SqliteHealthCheck.Add<ShortLinkStore>(services.AddHealthChecks(), "links-storage", s => s.Database);
        return services;
    }

    /// <summary>Maps POST /links and GET /l/{code}.</summary>
    public static IEndpointRouteBuilder MapShortLinks(this IEndpointRouteBuilder app)
    {
        // Open the database at start-up, so a data folder that cannot hold it stops the server with the reason.
        _ = app.ServiceProvider.GetRequiredService<IShortLinks>();
        app.MapPost("/" + ShortLinkRequest.Path, ShortLinkEndpoints.Create).AddEndpointFilter(async (context, next) =>
        {
            var http = context.HttpContext;
            // A request without an install id is refused by the endpoint itself.
            if (InstallIdentity.Of(http) is { } installId
                && await http.RequestServices.GetRequiredService<ShortLinkLimiter>().RefusalAsync(http, installId, "new short links") is { } tooMany)
                return tooMany;
            return await next(context);
        })
            .Describe("Links", "Makes a short link for a web or game link.", typeof(ShortLinkRequest), typeof(ShortLinkResponse), StatusCodes.Status201Created,
                StatusCodes.Status400BadRequest, StatusCodes.Status413PayloadTooLarge, StatusCodes.Status415UnsupportedMediaType, StatusCodes.Status429TooManyRequests,
                StatusCodes.Status503ServiceUnavailable);
        app.MapGet("/l/{code}", ShortLinkEndpoints.Resolve)
            .WithTags("Links").WithSummary("Follows a short link: a redirect to an allowed host, else the \"Open in Quibboku\" page (HTML).");
        return app;
    }
}

/// <summary>How many links one install, and one address, may create per minute.</summary>
internal sealed class ShortLinkLimiter(IOptions<ShortLinkOptions> options, MinuteLimiters? limiters = null)
    : PerClientLimiter(options.Value.CreatePerMinute, options.Value.CreatePerMinutePerAddress, limiters, "links");
