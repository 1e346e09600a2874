using Quibboku.Engine.Diagnostics;
using Quibboku.Engine.Hosting;
using Quibboku.Engine.Rendering;
using Quibboku.Game;
using Quibboku.Game.Scene;
using Quibboku.Game.Scripting;
using Quibboku.Game.Startup;
using Quibboku.Persistence;

namespace Quibboku;

/// <summary>Parses the game's command line, picks the window or headless host and runs the game.</summary>
public static class GameLauncher
{
    private const string NoDisplay =
        "No display to open the game window on (is DISPLAY set?). Run the game on a desktop, or without a window: --headless --script FILE.";

    public static int Run(string[] args)
    {
        LaunchOptions options;
        string dataDir;
        IReadOnlyList<ScriptCommand>? script = null;
        try
        {
            options = LaunchOptions.Parse(args);
            dataDir = PlayerDataFolder.Resolve(args);
            if (options.ScriptPath is { } path) script = ScriptParser.Parse(ReadScript(path));
        }
        catch (Exception e) when (e is ArgumentException or ScriptException or IOException)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        try
        {
            using var prefs = PreferenceStore.Use(SqlitePreferenceStore.OpenFolder(dataDir));
            PlayerData.Awake();
            if (options.Headless) return RunHeadless(script!);
            if (!WindowHost.CanOpen)
            {
                Console.Error.WriteLine(NoDisplay);
                return 1;
            }
            if (script is not null) return RunWindow(script, options.Window);
            return RunWindow(CloudSettings.From(args), options.Window);
        }
        catch (PreferenceStoreException e)
        {
            Console.Error.WriteLine($"The player data in {dataDir} cannot be used: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Runs the game in its window, with the start-up over the online services named (or none). Like the
    /// script's window, it expects <see cref="WindowHost.CanOpen"/> asked first, as <see cref="Run"/> does.
    /// </summary>
    public static int RunWindow(CloudSettings cloud, WindowSize? size = null)
    {
        using var host = new WindowHost(WindowOptionsFor(size));
        using var services = StartupServices.Create(cloud, host);
        var game = MainScene.Build(host.World.Root);
        game.UseStartup(services);
        host.Run();
        return 0;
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

    private static WindowOptions WindowOptionsFor(WindowSize? size) =>
        size is { } s ? new WindowOptions { Width = s.Width, Height = s.Height } : new WindowOptions();

    /// <summary>Opens the game window and plays a script in it until the script ends.</summary>
    public static int RunWindow(IReadOnlyList<ScriptCommand> script, WindowSize? size = null)
    {
        using var host = new WindowHost(WindowOptionsFor(size));
        var runner = StartScript(host, script, host.SaveScreenshot);
        host.Run();
        if (runner.Failure is { } failure) Console.Error.WriteLine(failure);
        return runner.Finished ? runner.ExitCode : 1;
    }

    /// <summary>Runs a script without a window, on simulated time, and returns its exit code.</summary>
    public static int RunHeadless(IReadOnlyList<ScriptCommand> script, double maxSimulatedSeconds = 3600)
    {
        using var host = new HeadlessHost { DrawFrames = false };
        var runner = StartScript(host, script);
        double limit = host.Clock.Time + maxSimulatedSeconds;
        while (!runner.Finished && host.Clock.Time < limit) host.Step();
        if (!runner.Finished)
        {
            Console.Error.WriteLine($"The script did not end within {maxSimulatedSeconds} simulated seconds.");
            return 1;
        }
        if (runner.Failure is { } failure) Console.Error.WriteLine(failure);
        return runner.ExitCode;
    }

    /// <summary>Brings the game up on a host and starts a script on it.</summary>
    public static ScriptRunner StartScript(GameHost host, IReadOnlyList<ScriptCommand> script, Func<string, bool>? screenshot = null)
    {
        RemoteSettingsSetup.UseOffline(host);
        var game = GameSession.Start(host.World.Root);
        var runner = new Engine.Scene.SceneObject("ScriptRunner", host.World.Root).AddComponent<ScriptRunner>();
        runner.Game = game;
        runner.Screenshot = screenshot;
        runner.Run(script);
        Log.Info($"script: {script.Count} commands");
        return runner;
    }
}
