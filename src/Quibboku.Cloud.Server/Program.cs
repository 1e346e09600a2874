using Quibboku.Cloud.Server.Analytics;
using Quibboku.Cloud.Server.Auth;
using Quibboku.Cloud.Server.Cluster;
using Quibboku.Cloud.Server.Config;
using Quibboku.Cloud.Server.Dashboard;
using Quibboku.Cloud.Server.Hosting;
using Quibboku.Cloud.Server.HouseAds;
using Quibboku.Cloud.Server.Links;
using Quibboku.Cloud.Server.Metrics;
using Quibboku.Cloud.Server.Push;
using Quibboku.Cloud.Server.Realtime;
using Quibboku.Cloud.Server.Realtime.Generation;

if (args is [SetGenerationCommand.Name, .. var commandArgs])
    return await SetGenerationCommand.RunAsync(commandArgs, Console.Out, Console.Error);

try
{
    // Settings come from appsettings.json beside the server's binaries, wherever it is started from.
    var builder = WebApplication.CreateBuilder(new WebApplicationOptions
    {
        Args = CommandLine.WithoutStrayFlags(args),
        ContentRootPath = AppContext.BaseDirectory,
    });
    builder.AddCloudServerOptions();
    // Under systemd (Type=notify) the server reports when it is ready and when it stops; elsewhere this does nothing.
    builder.Services.AddSystemd();
    builder.AddRequestLimits();

    builder.Services.AddCloudAuth();
    builder.AddCluster();
    builder.Services.AddRealtime();
    builder.Services.AddPush();
    builder.Services.AddRemoteConfig();
    builder.Services.AddShortLinks();
    builder.Services.AddAnalyticsCollector();
    builder.Services.AddHealth();
    builder.Services.AddProxySupport();
    builder.Services.AddServerMetrics();
    builder.Services.AddApiDescription();
    builder.Services.AddDashboard();
    builder.Services.AddHouseAds();

    var app = builder.Build();

    app.UseProxySupport();
    app.UseErrorAnswers();
    app.UseGracefulShutdown();
    app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(20) });
    app.UseCloudAuth();
    app.UseRateLimiter();

    app.MapHealth();
    app.MapAuth();
    app.MapRealtime();
    app.MapPush();
    app.MapRemoteConfig();
    app.MapShortLinks();
    app.MapAnalyticsCollector();
    app.MapServerMetrics();
    app.MapApiDescription();
    app.MapDashboard();
    app.MapHouseAds();

    app.Run();
    return 0;
}
catch (Exception e) when (SettingsRulesSetup.Explain(e) is { } problem)
{
    // A setting that cannot work stops the start with its name, rather than failing later on requests.
    Console.Error.WriteLine($"The server did not start: {problem}");
    return 2;
}

/// <summary>Named so tests can start the server in-process.</summary>
public partial class Program;
