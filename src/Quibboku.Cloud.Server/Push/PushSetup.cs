using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;
using Quibboku.Cloud.Server.Hosting;

namespace Quibboku.Cloud.Server.Push;

/// <summary>Push messaging: registration tokens, topics, and the send endpoint.</summary>
public static class PushSetup
{
    public static IServiceCollection AddPush(this IServiceCollection services)
    {
        services.AddCheckedOptions<PushOptions>("Cloud:Push", (o, rules) => rules
            .AtLeast(nameof(o.SendsPerMinute), o.SendsPerMinute, 1)
            .AtLeast(nameof(o.MaxPendingPerInstall), o.MaxPendingPerInstall, 1));
        services.AddSingleton<PushStore>();
        SqliteHealthCheck.Add<PushStore>(services.AddHealthChecks(), "push-storage", s => s.Database);
        services.AddSingleton(sp => new PendingPushStore(sp.GetRequiredService<IOptions<CloudServerOptions>>().Value.DataDir,
            sp.GetService<TimeProvider>() ?? TimeProvider.System, sp.GetRequiredService<IOptions<PushOptions>>().Value.MaxPendingPerInstall));
        SqliteHealthCheck.Add<PendingPushStore>(services.AddHealthChecks(), "push-pending-storage", s => s.Database);
        // Cluster mode registers its shared state and relay first.
        services.TryAddSingleton<IPushState>(sp => new LocalPushState(sp.GetRequiredService<PushStore>(), sp.GetRequiredService<PendingPushStore>()));
        services.AddSingleton(sp => new PushHub(sp.GetRequiredService<IPushState>(), sp.GetService<TimeProvider>() ?? TimeProvider.System,
            sp.GetService<IPushRelay>()));
        services.AddSingleton<PushRelations>();
        services.AddSingleton<PushSendLimiter>();
        return services;
    }

    public static IEndpointRouteBuilder MapPush(this IEndpointRouteBuilder app)
    {
        // Open the store and load it at start-up, so a damaged push.db stops the server with the reason.
        _ = app.ServiceProvider.GetRequiredService<IPushState>();
        // Made now, so that it follows the tree's changes from the start.
        app.ServiceProvider.GetRequiredService<PushRelations>();
        PushEndpoints.Map(app);
        return app;
    }
}
