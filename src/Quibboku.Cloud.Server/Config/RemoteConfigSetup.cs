using Microsoft.Extensions.DependencyInjection.Extensions;
using Quibboku.Cloud.Config;
using Quibboku.Cloud.Server.Hosting;

namespace Quibboku.Cloud.Server.Config;

public static class RemoteConfigSetup
{
    /// <summary>Registers the operators' file, the fetch throttle and their health check.</summary>
    public static IServiceCollection AddRemoteConfig(this IServiceCollection services)
    {
        services.AddCheckedOptions<RemoteConfigOptions>("Cloud:RemoteConfig", (o, rules) => rules
            .AtLeast(nameof(o.MinimumFetchIntervalSeconds), o.MinimumFetchIntervalSeconds, 0));
        services.AddSingleton<RemoteConfigFile>();
        services.TryAddSingleton(TimeProvider.System);
        services.TryAddSingleton<FetchThrottle>();
        services.AddHealthChecks().AddCheck<RemoteConfigHealthCheck>("remote-config");
        return services;
    }

    /// <summary>Maps GET /config.</summary>
    public static IEndpointRouteBuilder MapRemoteConfig(this IEndpointRouteBuilder app)
    {
        // Read the file at start-up, so a fault in it is logged before the first fetch.
        _ = app.ServiceProvider.GetRequiredService<RemoteConfigFile>();
        app.MapGet("/" + RemoteConfigDocument.Path, RemoteConfigEndpoints.Fetch)
            .Describe("Remote settings", "The operators' values, with an ETag; throttled per install.", null, typeof(RemoteConfigDocument),
                errors: [StatusCodes.Status400BadRequest, StatusCodes.Status429TooManyRequests]);
        return app;
    }
}
