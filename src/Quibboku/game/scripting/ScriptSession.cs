using Quibboku.Engine.Diagnostics;
using Quibboku.Engine.Hosting;
using Quibboku.Engine.Scene;
using Quibboku.Game.Scene;
using Quibboku.Game.Startup;

namespace Quibboku.Game.Scripting;

/// <summary>
/// A script running on a host. Offline it plays on the built-in settings from the main menu on, with the
/// start-up skipped; with online services named, the game comes up through its full start-up (the script
/// answers the consent dialog and the privacy opt-in) over those services, which the session owns.
/// </summary>
public sealed class ScriptSession : IDisposable
{
    private readonly StartupServices? _services;

    private ScriptSession(ScriptRunner runner, StartupServices? services)
    {
        Runner = runner;
        _services = services;
    }

    /// <summary>The script's runner.</summary>
    public ScriptRunner Runner { get; }

    /// <summary>Brings the game up on <paramref name="host"/> and starts <paramref name="script"/> on it.</summary>
    public static ScriptSession Start(GameHost host, IReadOnlyList<ScriptCommand> script, CloudSettings cloud, Func<string, bool>? screenshot = null)
    {
        GameManager game;
        StartupServices? services = null;
        if (cloud.IsConfigured)
        {
            services = StartupServices.Create(cloud, host);
            game = MainScene.Build(host.World.Root);
            game.UseStartup(services);
        }
        else
        {
            RemoteSettingsSetup.UseOffline(host);
            game = GameSession.Start(host.World.Root);
        }
        var runner = new SceneObject("ScriptRunner", host.World.Root).AddComponent<ScriptRunner>();
        runner.Game = game;
        runner.Screenshot = screenshot;
        runner.PacedInRealTime = cloud.IsConfigured || host is not HeadlessHost;
        runner.Run(script);
        Log.Info($"script: {script.Count} commands{(cloud.IsConfigured ? ", with the full start-up" : "")}");
        return new ScriptSession(runner, services);
    }

    /// <summary>Writes the failure (if any) to standard error and returns the exit code: 0 when every command ran, else 1.</summary>
    public int Report()
    {
        if (Runner.Failure is { } failure) Console.Error.WriteLine(failure);
        return Runner.Finished ? Runner.ExitCode : 1;
    }

    public void Dispose() => _services?.Dispose();
}
