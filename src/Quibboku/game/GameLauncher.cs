using Quibboku.Engine.Diagnostics;
using Quibboku.Engine.Hosting;
using Quibboku.Engine.Platform;
using Quibboku.Engine.Rendering;
using Quibboku.Game;
using Quibboku.Game.Audio;
using Quibboku.Game.Instance;
using Quibboku.Game.Scene;
using Quibboku.Game.Scripting;
using Quibboku.Game.Startup;
using Quibboku.Game.Window;
using Quibboku.Logging;
using Quibboku.Persistence;
using Quibboku.Puzzles;
using Quibboku.Util;

namespace Quibboku;

/// <summary>Runs the game as its options ask: takes the data folder (or hands over to the copy that has it), picks the window or headless host and runs.</summary>
public static class GameLauncher
{
    private const string NoDisplay =
        "No display to open the game window on (is DISPLAY set?). Run the game on a desktop, or without a window: --headless --script FILE.";

    /// <summary>Runs the game; returns the process's exit code.</summary>
    public static int Run(LaunchOptions options)
    {
        using var log = LogSetup.Use(options.Verbose);
        StartupTiming.StepDone("log");
        string dataDir;
        IReadOnlyList<ScriptCommand>? script = null;
        try
        {
            dataDir = PlayerDataFolder.Resolve(options.DataDir);
            PlayerDataFolder.Create(dataDir);
            if (options.ScriptPath is { } path) script = ScriptParser.Parse(ReadScript(path));
        }
        catch (Exception e) when (e is ArgumentException or ScriptException or IOException)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        catch (UnauthorizedAccessException e)
        {
            Console.Error.WriteLine($"The player data folder cannot be created: {e.Message}");
            return 1;
        }
        if (options.Link is { } link) Log.Info($"Link given at start: {link}");
        // What the main menu does not need is made while the window opens.
        if (!options.Headless) BackgroundStart();

        SingleInstance? instance;
        try
        {
            instance = SingleInstance.TryAcquire(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The player data folder {dataDir} cannot be used: {e.Message}");
            return 1;
        }
        if (instance is null) return HandOverToRunningCopy(dataDir, options.Link);

        using (instance)
        {
            // Read while the window opens.
            using var playerData = new PlayerDataOpening(dataDir);
            try
            {
                var cloud = CloudSettings.From(options.CloudUrl) with { DataDir = dataDir };
                var launch = new Launch(cloud, instance, options.UtcNow, options.Link) { PlayerData = playerData };
                if (options.Headless) return RunHeadless(script!, launch);
                if (!WindowHost.CanOpen)
                {
                    Console.Error.WriteLine(NoDisplay);
                    return 1;
                }
                return RunWindow(script, options.Window, launch);
            }
            catch (PreferenceStoreException e)
            {
                Console.Error.WriteLine($"The player data in {dataDir} cannot be used: {e.Message}");
                return 1;
            }
            catch (WindowUnavailableException e)
            {
                Console.Error.WriteLine($"{NoDisplay} ({e.Message})");
                return 1;
            }
        }
    }

    private static void BackgroundStart()
    {
        LevelFilePreload.Start();
        GameSoundClips.Preload();
        DeviceInfoReader.ReadAhead();
    }

    /// <summary>What a run brings along besides its script: the online services named, the data folder's lock, the clock's start, the link to open.</summary>
    public sealed record Launch(CloudSettings Cloud, SingleInstance? Instance = null, DateTimeOffset? UtcNow = null, string? Link = null)
    {
        /// <summary>The player data being opened for the run, made current once the window is up (null: the caller's store is current).</summary>
        public PlayerDataOpening? PlayerData { get; init; }

        /// <summary>A run without online services, data folder lock or set clock.</summary>
        public static readonly Launch Offline = new(new CloudSettings((Uri?)null));
    }

    private static int HandOverToRunningCopy(string dataDir, string? link)
    {
        string? problem = HandOverProtocol.Send(dataDir, new HandOver(link)).GetAwaiter().GetResult();
        if (problem is not null)
        {
            Console.Error.WriteLine($"Quibboku is already running on the data folder {dataDir}, but {problem}. " +
                                    "Close it and start again, or use another folder with --data-dir.");
            return 1;
        }
        Console.WriteLine(link is null
            ? $"Quibboku is already running on the data folder {dataDir}; it was asked to come to the front."
            : $"Quibboku is already running on the data folder {dataDir}; the link was handed to it and it was asked to come to the front.");
        return 0;
    }

    /// <summary>
    /// Runs the game in its window: a script when one is given (with the full start-up when online services are
    /// named), else the game with its start-up. Expects <see cref="WindowHost.CanOpen"/> asked first, as <see cref="Run"/> does.
    /// </summary>
    public static int RunWindow(IReadOnlyList<ScriptCommand>? script, WindowSize? size, Launch launch)
    {
        using var host = OpenWindow(size, launch.Cloud.DataDir, smoothInSoftware: script is not null);
        using var signals = StopSignals.Watch(host);
        StartupTiming.StepDone("window");
        launch.PlayerData?.Use();
        Prepare(host, launch, () => host.BringToFront());
        if (launch.Cloud.DataDir is { } dataDir) host.Quitting += () => WindowMemory.Save(dataDir, host.Placement);
        if (script is null)
        {
            using var services = StartupServices.Create(launch.Cloud, host);
            StartupTiming.StepDone("services");
            var game = MainScene.Build(host.World.Root);
            StartupTiming.StepDone("scene");
            game.UseStartup(services);
            StartupTiming.StepDone("start-up screens");
            host.Run();
            return 0;
        }
        using var session = ScriptSession.Start(host, script, launch.Cloud, host.SaveScreenshot);
        host.Run();
        return EndedEarly(session, signals, host) ?? session.Report();
    }

    /// <summary>
    /// Runs a script without a window and returns its exit code. Offline, time is simulated and runs as fast as
    /// it can, for at most <paramref name="limitSeconds"/> of game time; with online services named, the
    /// start-up is the full one and frames are paced in real time, for at most that many seconds of wall time.
    /// </summary>
    public static int RunHeadless(IReadOnlyList<ScriptCommand> script, Launch? launch = null, double limitSeconds = 3600)
    {
        launch ??= Launch.Offline;
        launch.PlayerData?.Use();
        using var host = new HeadlessHost { DrawFrames = false };
        using var signals = StopSignals.Watch(host);
        Prepare(host, launch, bringToFront: null);
        using var session = ScriptSession.Start(host, script, launch.Cloud);
        var pacer = launch.Cloud.IsConfigured ? new RealTimeFrames() : null;
        double limit = host.Clock.Time + limitSeconds;
        bool InTime() => pacer is null ? host.Clock.Time < limit : pacer.Elapsed < limitSeconds;
        while (!session.Runner.Finished && !host.QuitRequested && InTime())
        {
            if (pacer is null) host.Step();
            else host.RunFrame(pacer.NextFrame());
        }
        if (EndedEarly(session, signals, host) is { } early) return early;
        if (!session.Runner.Finished)
        {
            Console.Error.WriteLine($"The script did not end within {limitSeconds} {(pacer is null ? "simulated" : "wall-clock")} seconds.");
            return 1;
        }
        return session.Report();
    }

    // A script cut short, by a stop signal or by the game quitting (the quit question, the window closed), has not passed.
    private static int? EndedEarly(ScriptSession session, StopSignals signals, GameHost host)
    {
        if (session.Runner.Finished || !host.QuitRequested) return null;
        Console.Error.WriteLine(signals.Signalled is { } signal
            ? $"The script was stopped by {signal} before its end."
            : "The game quit before the script's end.");
        return 1;
    }

    /// <summary>Brings the game up on a host and starts a script on it (offline: the start-up is skipped).</summary>
    public static ScriptRunner StartScript(GameHost host, IReadOnlyList<ScriptCommand> script, Func<string, bool>? screenshot = null) =>
        ScriptSession.Start(host, script, Launch.Offline.Cloud, screenshot).Runner;

    // The clock's start and the hand-overs of later starts, for a host that is about to run.
    private static void Prepare(GameHost host, Launch launch, Action? bringToFront)
    {
        if (launch.UtcNow is { } start) GameClock.StartAt(start);
        if (launch.Link is { } startLink) ReceivedLinks.Add(startLink);
        launch.Instance?.Deliver(host.MainThread.Enqueue, handOver =>
        {
            if (handOver.Link is { } link)
            {
                Log.Info($"Link handed over by a second start: {link}");
                ReceivedLinks.Add(link);
            }
            else Log.Info("A second start asked this copy to come to the front");
            bringToFront?.Invoke();
        });
    }

    // A size given on the command line wins over the remembered window. A script's window is smooth on a
    // virtual display as well, for its screenshots; a player's starts fast there.
    private static WindowHost OpenWindow(WindowSize? size, string? dataDir, bool smoothInSoftware)
    {
        var options = new WindowOptions
        {
            MinWidth = WindowSize.Smallest.Width,
            MinHeight = WindowSize.SmallestWide.Height,
            AntialiasInSoftware = smoothInSoftware,
        };
        if (size is { } s) options = options with { Width = s.Width, Height = s.Height };
        else if (dataDir is not null && WindowMemory.Load(dataDir) is { } p)
            options = options with { Width = p.Width, Height = p.Height, Position = (p.X, p.Y), Fullscreen = p.Fullscreen };
        var icon = Task.Run(GameIcon.Pixels);
        try
        {
            var host = new WindowHost(options);
            host.SetIcon(icon.Result, GameIcon.Size);
            return host;
        }
        catch (InvalidOperationException e)
        {
            throw new WindowUnavailableException(e.Message);
        }
    }

    private static string ReadScript(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"The script {path} cannot be read: {e.Message}", e);
        }
    }

    private sealed class WindowUnavailableException(string message) : Exception(message);
}
