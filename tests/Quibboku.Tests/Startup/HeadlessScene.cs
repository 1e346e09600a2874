using System.Numerics;
using Quibboku.Engine.Hosting;
using Quibboku.Engine.Scene;
using Quibboku.Engine.UI;
using Quibboku.Game;
using Quibboku.Game.Scene;
using Quibboku.Game.Startup;
using Quibboku.Persistence;

namespace Quibboku.Tests.Startup;

/// <summary>A fresh headless world with its own in-memory player data, current for one test.</summary>
internal sealed class HeadlessScene : IDisposable
{
    private readonly IDisposable _prefs;
    private readonly List<StartupServices> _services = [];

    /// <param name="store">The player data; a fresh in-memory store when null.</param>
    public HeadlessScene(IPreferenceStore? store = null)
    {
        _prefs = PreferenceStore.Use(store ?? new MemoryPreferenceStore());
        Host = new HeadlessHost();
    }

    public HeadlessHost Host { get; private set; }

    /// <summary>Ends this run and starts a fresh world over the same player data, as a second start of the game.</summary>
    public void Restart()
    {
        Host.Dispose();
        Host = new HeadlessHost();
    }

    /// <summary>Runs frames at about the wall clock's pace until <paramref name="done"/> holds or <paramref name="seconds"/> pass.</summary>
    public bool StepInRealTime(Func<bool> done, double seconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && clock.Elapsed.TotalSeconds < seconds)
        {
            Host.Step();
            Thread.Sleep(TimeSpan.FromSeconds(Host.FixedStep));
        }
        return done();
    }

    public SceneObject Root => Host.World.Root;

    /// <summary>
    /// Builds the game's scene and runs its first frame, over the services of <paramref name="server"/> (none when null),
    /// keeping what waits to be sent in <paramref name="dataDir"/> (nowhere when null); they end with the scene.
    /// </summary>
    public GameManager LaunchGame(Uri? server = null, string? dataDir = null)
    {
        var services = StartupServices.Create(new CloudSettings(server, dataDir), Host);
        _services.Add(services);
        var gm = MainScene.Build(Root);
        gm.UseStartup(services);
        Host.Step();
        return gm;
    }

    /// <summary>Player data left by an earlier start of this version: policy accepted, consent granted.</summary>
    public void AsAnOrdinaryLaunch()
    {
        PlayerData.Version = Host.Platform.Device.AppVersion;
        PlayerData.AcceptedPrivacyPolicy = true;
        PlayerPrefsEx.SetInt(PlayerDataConsentStore.KEY_CONSENT_ANSWER, (int)ConsentAnswer.Granted);
    }

    /// <summary>Runs frames until panels have finished fading in or out.</summary>
    public void Settle() => Host.Advance(0.5);

    /// <summary>Taps the middle of the first link run of <paramref name="label"/>.</summary>
    public void TapLink(Label label)
    {
        var run = label.Layout.Runs.First(r => r.Link is not null);
        Host.Tap(Vector2.Transform(run.Bounds.Center, Transforms.World(label.Owner)));
    }

    /// <summary>Taps a point of <paramref name="label"/> in its own units.</summary>
    public void TapAt(Label label, Vector2 local) => Host.Tap(Vector2.Transform(local, Transforms.World(label.Owner)));

    public void Dispose()
    {
        _services.ForEach(s => s.Dispose());
        Host.Dispose();
        _prefs.Dispose();
    }
}
