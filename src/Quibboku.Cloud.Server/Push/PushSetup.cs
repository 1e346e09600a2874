using Microsoft.Extensions.Options;
using Quibboku.Cloud.Server.Hosting;

namespace Quibboku.Cloud.Server.Push;

/// <summary>Push messaging: registration tokens, topics, and the send endpoint.</summary>
public static class PushSetup
{
    public static IServiceCollection AddPush(this IServiceCollection services)
    {
        services.AddOptions<PushOptions>().BindConfiguration("Cloud:Push");
        services.AddSingleton(sp => new PushStore(Path.Combine(sp.GetRequiredService<IOptions<CloudServerOptions>>().Value.DataDir, "push.db")));
        services.AddSingleton(sp => new PendingPushStore(Path.Combine(sp.GetRequiredService<IOptions<CloudServerOptions>>().Value.DataDir, "push-pending.db"),
            sp.GetService<TimeProvider>() ?? TimeProvider.System, sp.GetRequiredService<IOptions<PushOptions>>().Value.MaxPendingPerInstall));
        services.AddSingleton<PushHub>();
        services.AddSingleton<PushRelations>();
        services.AddSingleton<PushSendLimiter>();
        return services;
    }

    public static IEndpointRouteBuilder MapPush(this IEndpointRouteBuilder app)
    {
        // Made now, so that it follows the tree's changes from the start.
        app.ServiceProvider.GetRequiredService<PushRelations>();
        PushEndpoints.Map(app);
        return app;
    }
}
