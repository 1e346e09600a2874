using Quibboku.Cloud.Server.Realtime.Connections;

namespace Quibboku.Cloud.Server.Hosting;

/// <summary>
/// Stops in this order on SIGTERM or Ctrl+C: new requests are refused, realtime connections are
/// closed (each close queues its on-disconnect writes), requests in flight finish, the commit loop
/// stores everything queued, and the realtime log is copied into its database, all within
/// "Cloud:ShutdownTimeoutSeconds" (see <see cref="CloudServerOptions"/>).
/// </summary>
public static class ShutdownSetup
{
    /// <summary>Refuses requests that arrive once the shutdown has begun, and closes the realtime connections then.</summary>
    public static void UseGracefulShutdown(this WebApplication app)
    {
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Quibboku.Cloud.Server.Shutdown");
        var timeout = app.Services.GetRequiredService<Microsoft.Extensions.Options.IOptions<HostOptions>>().Value.ShutdownTimeout;
        var sessions = app.Services.GetRequiredService<SessionRegistry>();
        var stopping = app.Lifetime.ApplicationStopping;
        stopping.Register(() =>
        {
            var count = 0;
            foreach (var session in sessions.All)
            {
                session.Abort();
                count++;
            }
            logger.LogInformation("Shutting down: closed {Connections} realtime connections; finishing the rest for up to {Seconds} s",
                count, timeout.TotalSeconds);
        });
        app.Lifetime.ApplicationStopped.Register(() => logger.LogInformation("Stopped"));
        app.Use(async (context, next) =>
        {
            if (!stopping.IsCancellationRequested)
            {
                await next(context);
                return;
            }
            context.Response.Headers.Connection = "close";
            await ErrorAnswers.Error(StatusCodes.Status503ServiceUnavailable, "shutting_down",
                "The server is shutting down; try again in a moment.").ExecuteAsync(context);
        });
    }
}
