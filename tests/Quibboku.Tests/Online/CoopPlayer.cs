using System.Collections.Concurrent;
using Quibboku.Cloud.Auth;
using Quibboku.Cloud.Realtime;
using Quibboku.Engine.Hosting;
using Quibboku.Game;
using Quibboku.Game.Scene;
using Quibboku.Online;
using Quibboku.Persistence;
using Quibboku.Tests.Shared;

namespace Quibboku.Tests.Online;

/// <summary>
/// One player's game: a headless host with its own player data on a thread of its own, running
/// frames, with its co-op manager registered against the real server. Tests act on it through
/// <see cref="RunAsync{T}"/>, which runs on that host's main thread.
/// </summary>
internal sealed class CoopPlayer : IAsyncDisposable
{
    private readonly Thread _thread;
    private readonly TaskCompletionSource _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenSource _stop = new();
    private HeadlessHost? _host;

    private CoopPlayer(CloudAuth auth, string name, bool signedInAtStart, bool withScene)
    {
        Auth = auth;
        Name = name;
        _thread = new Thread(() => Pump(signedInAtStart, withScene)) { IsBackground = true, Name = "player " + name };
        _thread.Start();
    }

    public CloudAuth Auth { get; }
    public string Name { get; }
    public string UserId => Auth.UserId!;
    public RealTimeDatabaseManager Manager { get; private set; } = null!;

    /// <summary>The game at its main menu, for a player started with a scene.</summary>
    public GameManager Game { get; private set; } = null!;
    public ConcurrentQueue<string> Toasts { get; } = new();
    public ConcurrentQueue<string> Events { get; } = new();

    /// <summary>
    /// Signs a new player in and starts its game; with <paramref name="signedInAtStart"/> false the sign-in id is stored
    /// later by <see cref="StoreSignInId"/>; with <paramref name="withScene"/> the game's scene is built and at its main menu.
    /// </summary>
    public static async Task<CoopPlayer> StartAsync(Uri server, string name, bool signedInAtStart = true, bool withScene = false)
    {
        var auth = new CloudAuth(server, new MemoryCredentialStore());
        await auth.SignInAnonymouslyAsync();
        var player = new CoopPlayer(auth, name, signedInAtStart, withScene);
        await player._ready.Task;
        return player;
    }

    /// <summary>Stores the sign-in id in player data, as the start-up does once the sign-in lands.</summary>
    public Task StoreSignInId() => RunAsync(() => PlayerData.AuthUserId = UserId);

    public Task<T> RunAsync<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _host!.MainThread.Enqueue(() =>
        {
            try { done.SetResult(work()); }
            catch (Exception e) { done.SetException(e); }
        });
        return done.Task;
    }

    public Task RunAsync(Action work) => RunAsync(() => { work(); return true; });

    /// <summary>Waits until <paramref name="condition"/>, checked on the player's main thread, holds.</summary>
    public async Task Until(Func<RealTimeDatabaseManager, bool> condition, string what, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!await RunAsync(() => condition(Manager)))
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"{Name}: {what} did not happen within {seconds} s");
            await Task.Delay(20);
        }
    }

    /// <summary>Requests the quit, as closing the window does, and waits for it to be handled.</summary>
    public Task QuitAsync() => RunAsync(() => _host!.RequestQuit());

    private void Pump(bool signedInAtStart, bool withScene)
    {
        using var prefs = PreferenceStore.Use(new MemoryPreferenceStore());
        using var host = new HeadlessHost { DrawFrames = false };
        _host = host;
        PlayerData.MultiPlayerName = Name;
        if (withScene)
        {
            RemoteSettingsSetup.UseOffline(host);
            Game = MainScene.Build(host.World.Root);
            Game.initPuzzleJsonFilesToDict();
            Game.initGameManager();
            Game.Coop.IsMultiPlayerEnabled = () => true;
        }
        if (signedInAtStart) PlayerData.AuthUserId = Auth.UserId!;
        Manager = CoopRegistration.Register(host, Auth, new CoopHooks
        {
            Toast = (text, _) => Toasts.Enqueue(text),
            Device = host.Platform.Device,
            ToMainThread = host.MainThread.Enqueue,
            DrainMainThread = host.MainThread.Drain,
            IsMultiPlayerEnabled = () => true,
            IsCloudDatabaseEnabled = () => true,
            LogEvent = Events.Enqueue,
        }, new RealtimeClientOptions { ReconnectMinDelay = TimeSpan.FromMilliseconds(100), ReconnectMaxDelay = TimeSpan.FromSeconds(1) });
        _ready.SetResult();
        while (!_stop.IsCancellationRequested)
        {
            // After a quit the frames stop, but work queued for the main thread still runs.
            if (host.QuitRequested) host.MainThread.Drain();
            else host.Step();
            Thread.Sleep(5);
        }
        host.MainThread.Drain();
    }

    public async ValueTask DisposeAsync()
    {
        if (_stop.IsCancellationRequested) return;
        await Manager.DisposeAsync();
        _stop.Cancel();
        _thread.Join();
        Auth.Dispose();
    }
}
