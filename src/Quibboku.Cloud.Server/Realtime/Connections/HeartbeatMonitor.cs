using Microsoft.Extensions.Options;

namespace Quibboku.Cloud.Server.Realtime.Connections;

/// <summary>
/// Drops connections whose client has gone silent for longer than the heartbeat timeout, so a
/// vanished client (crash, lost network) has its on-disconnect writes run.
/// </summary>
internal sealed class HeartbeatMonitor(SessionRegistry sessions, IOptions<RealtimeOptions> options, ILogger<HeartbeatMonitor> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var timeout = (long)options.Value.HeartbeatTimeout.TotalMilliseconds;
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(Math.Clamp(timeout / 4, 50, 1000)));
        while (await timer.WaitForNextTickAsync(stoppingToken))
        {
            var now = Environment.TickCount64;
            foreach (var session in sessions.All)
            {
                if (now - session.LastHeard <= timeout) continue;
                log.LogInformation("Connection {Session} sent nothing for {Timeout} ms; closing it", session.Id, timeout);
                session.Abort();
            }
        }
    }
}
