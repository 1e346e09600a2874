using Quibboku.Analytics;
using Quibboku.Cloud.Auth;
using Quibboku.Cloud.Http;
using Quibboku.Config;
using Quibboku.Engine.Diagnostics;
using Quibboku.Engine.Hosting;
using Quibboku.Game.Startup.Online;
using Quibboku.Online;
using Quibboku.Persistence;
using Quibboku.Push;

namespace Quibboku.Game.Startup;

/// <summary>
/// The online services a start-up brings up for one game host: the start-up check of our server,
/// the remote settings (over nothing, when no server is named, so every fetch fails at once and the
/// built-in or cached values are played) and the anonymous sign-in. Installs the host's
/// <see cref="RemoteConfigSettings.instance"/>. Made and used on the main thread.
/// </summary>
public sealed class StartupServices : IDisposable
{
    private readonly CloudRemoteConfigService _remoteConfig;
    private readonly HttpClient? _http;
    private readonly Action<Action> _toMainThread;

    private StartupServices(CloudSettings cloud, CloudEndpoint endpoint, CloudRemoteConfigService remoteConfig, Action<Action> toMainThread)
    {
        Cloud = cloud;
        Analytics = AnalyticsSetup.Create(cloud, endpoint);
        _toMainThread = toMainThread;
        _remoteConfig = remoteConfig;
        if (cloud.ServerUri is { } server)
        {
            // One client for the check and the sign-in, so the sign-in can reuse the check's connection.
            _http = new HttpClient { Timeout = endpoint.Timeout, MaxResponseContentBufferSize = endpoint.MaxAnswerBytes };
            Auth = new CloudAuth(server, new PreferenceCredentialStore(toMainThread), toMainThread, _http);
        }
        Check = new CloudServicesCheck(endpoint, _http);
        PlayerData.SignedInUserIdSource = Auth is { } auth ? () => auth.UserId : null;
        _followUserId = id => toMainThread(() => Analytics.UserId(id));
        PlayerData.onAuthUserIdChangedEvent += _followUserId;
        SignIn = new CloudSignIn(Check, Auth, toMainThread);
    }

    private readonly Action<string> _followUserId;

    /// <summary>Where the game's analytics go: the collector once the player has consented, when a server is named.</summary>
    public AnalyticsSink Analytics { get; }

    /// <summary>Where the services are (or that there are none).</summary>
    public CloudSettings Cloud { get; }

    /// <summary>The check of the server run before the services are touched.</summary>
    public CloudServicesCheck Check { get; }

    /// <summary>
    /// The sign-in client (null when no server is named). It has a user once
    /// <see cref="PlayerData.AuthUserId"/> is set in this run; the realtime database is built on it.
    /// </summary>
    public CloudAuth? Auth { get; }

    /// <summary>The sign-in the start-up waits for.</summary>
    public ISignInService SignIn { get; }

    /// <summary>The co-op manager, once <see cref="StartCoop"/> has made it (never without a server).</summary>
    public RealTimeDatabaseManager? Coop { get; private set; }

    /// <summary>Brings co-op up for <paramref name="host"/> over the sign-in; it starts once the sign-in id is known.</summary>
    public void StartCoop(GameHost host)
    {
        if (Auth is not { } auth || Coop is not null) return;
        Coop = CoopRegistration.Register(host, auth);
        PushConnection.Start(Coop, host);
    }

    /// <summary>
    /// Starts the check of the online services, logs its answer when it lands, and runs
    /// <paramref name="continuation"/> at once: the game never waits for the check (a silent server
    /// would hold every start for the request's timeout); the sign-in does.
    /// </summary>
    public void InitializeCloudServices(Action continuation)
    {
        if (Cloud.IsConfigured)
            Check.Run().ContinueWith(t => _toMainThread(() =>
            {
                if (t.Result.Available) Log.Info("Online services check: " + t.Result.Detail);
                else Log.Warning($"Online services unavailable: {t.Result.Detail}. Playing without them this run.");
            }), TaskScheduler.Default);
        continuation();
    }

    /// <summary>Sets up the services named by <paramref name="cloud"/> for <paramref name="host"/>.</summary>
    public static StartupServices Create(CloudSettings cloud, GameHost host)
    {
        var endpoint = new CloudEndpoint { ServerUri = cloud.ServerUri, InstallId = InstallId.Get() };
        var service = new CloudRemoteConfigService(endpoint, new PreferenceConfigCache());
        RemoteConfigSettings.UseFactory(() => new RemoteConfigSettings(service, new AnalyticsConfigReporter(), host.MainThread.Enqueue));
        if (cloud.IsConfigured) AdManager.instance.initMediation(new Ads.HouseAdService(new Cloud.Ads.HouseAdsClient(endpoint)), host.MainThread.Enqueue);
        Log.Info(cloud.IsConfigured
            ? $"Online services at {cloud.ServerUri}"
            : "No online services named (--cloud URL or " + CloudSettings.EnvironmentVariable + "); playing alone on the built-in settings");
        var services = new StartupServices(cloud, endpoint, service, host.MainThread.Enqueue);
        services.Analytics.ReportUnhandledExceptions(host.Platform.Device.AppVersion);
        return services;
    }

    public void Dispose()
    {
        PlayerData.onAuthUserIdChangedEvent -= _followUserId;
        Analytics.DisposeAsync().AsTask().GetAwaiter().GetResult();
        // Closing the connection needs no main thread, so waiting here cannot block it.
        Coop?.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(2));
        _remoteConfig.Dispose();
        Auth?.Dispose();
        _http?.Dispose();
    }
}
