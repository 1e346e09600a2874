using Microsoft.Extensions.Options;
using Quibboku.Cloud.Server.Realtime.Commit;

namespace Quibboku.Cloud.Server.Realtime.Connections;

/// <summary>
/// Drops connections whose client has gone silent for longer than the heartbeat timeout, so a
/// vanished client (crash, lost network) has its on-disconnect writes run; drops connections that
/// have not signed in within the sign-in timeout; and has the listeners of a connection whose
/// sign-in expired ended.
/// </summary>
internal sealed class HeartbeatMonitor(SessionRegistry sessions, CommitLoop loop, TimeProvider clock, IOptions<RealtimeOptions> options,
    ILogger<HeartbeatMonitor> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var timeout = (long)options.Value.HeartbeatTimeout.TotalMilliseconds;
        var authTimeout = (long)options.Value.AuthTimeout.TotalMilliseconds;
        var tick = Math.Clamp(Math.Min(timeout, authTimeout) / 4, 50, 1000);
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(tick));
        while (await timer.WaitForNextTickAsync(stoppingToken))
        {
            var now = Environment.TickCount64;
            var utcNow = clock.GetUtcNow();
            foreach (var session in sessions.All)
            {
                var caller = session.Caller;
                if (now - session.LastHeard > timeout)
                {
                    log.LogInformation("Connection {Session} sent nothing for {Timeout} ms; closing it", session.Id, timeout);
                    session.Abort();
                }
                else if (!caller.IsSignedIn && now - session.OpenedAt > authTimeout)
                {
                    log.LogInformation("Connection {Session} did not sign in within {Timeout} ms; closing it", session.Id, authTimeout);
                    session.Abort();
                }
                else if (caller.IsSignedIn && caller.Expires <= utcNow && !session.ExpiryNoticed)
                {
                    session.ExpiryNoticed = true;
                    loop.Enqueue(new ExpiryRequest(session));
                }
            }
        }
    }
}
