using Microsoft.Extensions.Diagnostics.HealthChecks;
using Quibboku.Cloud.Ads;

namespace Quibboku.Cloud.Server.HouseAds;

public static class HouseAdsSetup
{
    /// <summary>Registers the operators' house ads and their health check.</summary>
    public static IServiceCollection AddHouseAds(this IServiceCollection services)
    {
        services.AddSingleton<HouseAdsFile>();
        services.AddHealthChecks().AddCheck<HouseAdsHealthCheck>("house-ads");
        return services;
    }

    /// <summary>Maps GET /ads and GET /ads/images/FILE.</summary>
    public static IEndpointRouteBuilder MapHouseAds(this IEndpointRouteBuilder app)
    {
        // Read the file at start-up, so a fault in it is logged before the first request.
        _ = app.ServiceProvider.GetRequiredService<HouseAdsFile>();
        app.MapGet("/" + HouseAdsDocument.Path, (HttpContext context, HouseAdsFile ads) => ads.Current.Answer.Respond(context));
        app.MapGet("/" + HouseAdsDocument.ImagesPath + "/{name}", Image);
        return app;
    }

    private static IResult Image(string name, HouseAdsFile ads)
    {
        // Only plain picture names, so no request can reach outside the pictures folder.
        if (!HouseAdsParser.IsImageName(name)) return Results.NotFound();
        var path = Path.Combine(ads.ImagesFolder, name);
        if (!File.Exists(path)) return Results.NotFound();
        var type = name.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? "image/png" : "image/jpeg";
        return Results.File(path, type, enableRangeProcessing: false);
    }

    private sealed class HouseAdsHealthCheck(HouseAdsFile file) : IHealthCheck
    {
        public Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
        {
            var ads = file.Current.Document;
            return Task.FromResult(file.Problem is { } problem
                ? HealthCheckResult.Degraded(problem)
                : HealthCheckResult.Healthy($"{ads.Interstitials.Count} interstitials and {ads.Banners.Count} banners"));
        }
    }
}
