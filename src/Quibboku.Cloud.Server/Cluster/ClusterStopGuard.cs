using Microsoft.Extensions.Options;

namespace Quibboku.Cloud.Server.Cluster;

/// <summary>
/// Ends a stopping node that the cluster engine keeps from exiting: with Redis gone, the engine
/// retries recording that the node left for minutes. By then the commit loop has stored (or given
/// up on) everything queued, so the process exits, with code 1 to say the stop was not clean.
/// </summary>
internal sealed class ClusterStopGuard(IHostApplicationLifetime lifetime, IOptions<HostOptions> host, ILogger<ClusterStopGuard> log) : IHostedService
{
    private static readonly TimeSpan Grace = TimeSpan.FromSeconds(10);

    public Task StartAsync(CancellationToken cancellationToken)
    {
        lifetime.ApplicationStopping.Register(() => new Thread(() =>
        {
            Thread.Sleep(host.Value.ShutdownTimeout + Grace);
            log.LogCritical("The node has not stopped {Seconds} s after it was asked to (is the cluster's Redis reachable?); exiting now",
                (host.Value.ShutdownTimeout + Grace).TotalSeconds);
            Environment.Exit(1);
        })
        { IsBackground = true, Name = "cluster-stop-guard" }.Start());
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
