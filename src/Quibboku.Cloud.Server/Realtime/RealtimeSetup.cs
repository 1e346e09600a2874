using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;
using Quibboku.Cloud.Protocol;
using Quibboku.Cloud.Server.Hosting;
using Quibboku.Cloud.Server.Realtime.Commit;
using Quibboku.Cloud.Server.Realtime.Connections;
using Quibboku.Cloud.Server.Realtime.Fanout;
using Quibboku.Cloud.Server.Realtime.Generation;
using Quibboku.Cloud.Server.Realtime.Storage;

namespace Quibboku.Cloud.Server.Realtime;

/// <summary>The realtime tree: its storage, commit loop, listeners and WebSocket endpoint.</summary>
public static class RealtimeSetup
{
    public static IServiceCollection AddRealtime(this IServiceCollection services)
    {
        services.AddCheckedOptions<RealtimeOptions>("Cloud:Realtime", (o, rules) => rules
            .Positive(nameof(o.HeartbeatTimeout), o.HeartbeatTimeout)
            .AtLeast(nameof(o.MaxFrameBytes), o.MaxFrameBytes, 1024)
            .AtLeast(nameof(o.MaxValueBytes), o.MaxValueBytes, 1)
            .AtLeast(nameof(o.MaxQueuedFrames), o.MaxQueuedFrames, 1));
        services.TryAddSingleton(TimeProvider.System);
        services.AddOptions<CoopGenerationOptions>().BindConfiguration("Cloud:Realtime");
        services.AddSingleton<ITreeStore>(sp => sp.GetRequiredService<IOptions<Cluster.ClusterSettings>>().Value.Enabled
            ? new Cluster.Tree.NoLocalTreeStore()
            : new Metrics.MeasuredTreeStore(CoopGenerationSeed.Wrap(SqliteTreeStore.Open(
                Path.Combine(sp.GetRequiredService<IOptions<CloudServerOptions>>().Value.DataDir, SqliteTreeStore.FileName),
                sp.GetRequiredService<IOptions<RealtimeOptions>>().Value.SyncEveryCommit,
                sp.GetRequiredService<ILogger<SqliteTreeStore>>(),
                sp.GetRequiredService<IOptions<RealtimeOptions>>().Value.MaxStoreBytes),
            sp.GetRequiredService<IOptions<CoopGenerationOptions>>().Value.CoopGeneration,
            sp.GetRequiredService<ILogger<CoopGenerationOptions>>())));
        services.AddHealthChecks().AddCheck<TreeStoreHealthCheck>("realtime-storage");
        services.AddSingleton<IChangeFanout, LocalChangeFanout>();
        services.AddSingleton<ListenerRegistry>();
        services.AddSingleton<CommitLoop>();
        services.AddHostedService(sp => sp.GetRequiredService<CommitLoop>());
        services.AddSingleton<SessionRegistry>();
        services.AddSingleton<ConnectionLimits>();
        services.AddSingleton<ReadPacer>();
        services.AddOptions<KestrelServerOptions>().Configure<ConnectionLimits>((kestrel, limits) => limits.Apply(kestrel));
        // Two transport queues for all connections: the sends that one batch of changes starts on
        // thousands of connections are then made by the few pool threads woken for the queues,
        // rather than by a thread woken for each of the default one-queue-per-core.
        services.Configure<SocketTransportOptions>(o => o.IOQueueCount = Math.Min(Environment.ProcessorCount, 2));
        services.AddHostedService<HeartbeatMonitor>();
        services.AddSingleton<FrameParser>();
        services.AddSingleton<RealtimeEndpoint>();
        return services;
    }

    public static IEndpointRouteBuilder MapRealtime(this IEndpointRouteBuilder app)
    {
        app.Map(Wire.RealtimePath, (HttpContext context, RealtimeEndpoint endpoint) => endpoint.HandleAsync(context));
        return app;
    }
}
