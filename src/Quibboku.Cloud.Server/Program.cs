using Quibboku.Cloud.Server.Analytics;
using Quibboku.Cloud.Server.Auth;
using Quibboku.Cloud.Server.Config;
using Quibboku.Cloud.Server.Hosting;
using Quibboku.Cloud.Server.Links;
using Quibboku.Cloud.Server.Push;
using Quibboku.Cloud.Server.Realtime;
using Quibboku.Cloud.Server.Realtime.Generation;

if (args is [SetGenerationCommand.Name, .. var commandArgs])
    return await SetGenerationCommand.RunAsync(commandArgs, Console.Out, Console.Error);

// Settings come from appsettings.json beside the server's binaries, wherever it is started from.
var builder = WebApplication.CreateBuilder(new WebApplicationOptions
{
    Args = args,
    ContentRootPath = AppContext.BaseDirectory,
});
builder.AddCloudServerOptions();
builder.AddGracefulShutdown();
builder.AddRequestLimits();

builder.Services.AddCloudAuth();
builder.Services.AddRealtime();
builder.Services.AddPush();
builder.Services.AddRemoteConfig();
builder.Services.AddShortLinks();
builder.Services.AddAnalyticsCollector();
builder.Services.AddHealth();

var app = builder.Build();

app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(20) });
app.UseCloudAuth();
app.UseRateLimiter();
app.LogShutdown();

app.MapHealth();
app.MapAuth();
app.MapRealtime();
app.MapPush();
app.MapRemoteConfig();
app.MapShortLinks();
app.MapAnalyticsCollector();

app.Run();
return 0;

/// <summary>Named so tests can start the server in-process.</summary>
public partial class Program;
