using Quibboku.Cloud.Http;
using Quibboku.Config;
using Quibboku.Engine.Diagnostics;
using Quibboku.Engine.Hosting;

namespace Quibboku.Game.Startup;

/// <summary>
/// The online services a start-up brings up for one game host: the remote settings over our server
/// (or over nothing, when no server is named, so every fetch fails at once and the built-in or
/// cached values are played) and the sign-in. Installs the host's <see cref="RemoteConfigSettings.instance"/>.
/// </summary>
public sealed class StartupServices : IDisposable
{
    private readonly CloudRemoteConfigService _remoteConfig;

    private StartupServices(CloudSettings cloud, CloudRemoteConfigService remoteConfig, ISignInService signIn)
    {
        Cloud = cloud;
        _remoteConfig = remoteConfig;
        SignIn = signIn;
    }

    /// <summary>Where the services are (or that there are none).</summary>
    public CloudSettings Cloud { get; }

    /// <summary>The sign-in the start-up waits for.</summary>
    public ISignInService SignIn { get; set; }

    /// <summary>
    /// Brings up the cloud services and then runs its continuation. Without a cloud start-up of its
    /// own the game goes on at once: our services report themselves unavailable call by call.
    /// </summary>
    public Action<Action> InitializeCloudServices { get; set; } = continuation => continuation();

    /// <summary>Sets up the services named by <paramref name="cloud"/> for <paramref name="host"/>.</summary>
    public static StartupServices Create(CloudSettings cloud, GameHost host)
    {
        var endpoint = new CloudEndpoint { ServerUri = cloud.ServerUri, InstallId = InstallId.Get() };
        var service = new CloudRemoteConfigService(endpoint, new PreferenceConfigCache());
        RemoteConfigSettings.UseFactory(() => new RemoteConfigSettings(service, new LogConfigReporter(), host.MainThread.Enqueue));
        Log.Info(cloud.IsConfigured
            ? $"Online services at {cloud.ServerUri}"
            : "No online services named (--cloud URL or " + CloudSettings.EnvironmentVariable + "); playing alone on the built-in settings");
        return new StartupServices(cloud, service, NoSignIn.Instance);
    }

    public void Dispose() => _remoteConfig.Dispose();
}
