namespace Quibboku.Cloud.Server.Hosting;

public static class ShutdownSetup
{
    /// <summary>
    /// On SIGTERM or Ctrl+C the server stops taking requests and gives those in flight
    /// "Cloud:ShutdownTimeoutSeconds" (default 10) to finish before it exits.
    /// </summary>
    public static void AddGracefulShutdown(this WebApplicationBuilder builder)
    {
        var seconds = builder.Configuration.GetValue("Cloud:ShutdownTimeoutSeconds", 10.0);
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(seconds));
    }

    /// <summary>Logs the start and the end of a shutdown.</summary>
    public static void LogShutdown(this WebApplication app)
    {
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Quibboku.Cloud.Server.Shutdown");
        var timeout = app.Services.GetRequiredService<Microsoft.Extensions.Options.IOptions<HostOptions>>().Value.ShutdownTimeout;
        app.Lifetime.ApplicationStopping.Register(() =>
            logger.LogInformation("Shutting down: finishing requests in flight for up to {Seconds} s", timeout.TotalSeconds));
        app.Lifetime.ApplicationStopped.Register(() => logger.LogInformation("Stopped"));
    }
}
