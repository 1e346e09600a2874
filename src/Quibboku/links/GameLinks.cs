using System.Collections;
using Quibboku.Config;
using Quibboku.Engine.Diagnostics;
using Quibboku.Engine.Hosting;
using Quibboku.Game;
using Quibboku.Game.Audio;
using Quibboku.Ui;

namespace Quibboku.Links;

/// <summary>
/// What the link commands do to the game: message windows, the URL opener, sharing, loading a game id,
/// co-op, the settings refetch and push. One per game host, made when the controller subscribes to links.
/// </summary>
public sealed class GameLinks
{
    /// <summary>How long a refetch ordered by a link may take before it counts as failed.</summary>
    public const double RefreshPatienceSeconds = 10;

    private static readonly HostLocal<GameLinks> s_current = new();
    private readonly GameManager _game;

    private GameLinks(GameManager game)
    {
        _game = game;
        Coop = new NoCoopLinkTarget(Tell);
    }

    /// <summary>The links of the current host, or null before the controller subscribed to them.</summary>
    public static GameLinks? Current => s_current.Value;

    /// <summary>Makes the links of the current host act on <paramref name="game"/>.</summary>
    public static GameLinks Use(GameManager game) => s_current.Value = new GameLinks(game);

    /// <summary>Co-op's side of invitation links and invitation pushes; until co-op sets itself, a message that it is not available.</summary>
    public ICoopLinkTarget Coop { get; set; }

    /// <summary>What the "getPushTokenPopup" window's YES does: subscribe to push messages.</summary>
    public Action? SubscribeToPush { get; set; }

    /// <summary>The running app's version.</summary>
    public string AppVersion => _game.Host?.Platform.Device.AppVersion ?? "0.0.0";

    /// <summary>The passphrase of encrypted links (a remote setting over the build's).</summary>
    public string Passphrase => ReadSetting(s => s.EncryptionKey);

    /// <summary>The game's own page, opened by the update window; empty when none is set.</summary>
    public string GamePage => ReadSetting(s => s.GamePageUrl);

    /// <summary>Shows the one message window with one button.</summary>
    public void ShowWindow(string text, Action? action, string caption)
    {
        var world = _game.Owner.World;
        if (world is null) return;
        var window = world.Find("InfoWindow")?.GetComponent<InfoWindow>() ?? InfoWindow.Build(world.Root);
        window.ShowInfoWindowRichText(text, action, caption);
    }

    /// <summary>Opens a web page or mail link; anything else is refused by the opener's policy (false).</summary>
    public bool OpenUrl(string url) => _game.Host?.Platform.OpenUrl(url) ?? false;

    /// <summary>Shares text as the desktop can: onto the clipboard, shown in the share window with Copy.</summary>
    public void Share(string subject, string text)
    {
        if (_game.Host is not { } host || _game.Owner.World is not { } world) return;
        host.Platform.SetClipboardText(text);
        ShareWindow.Of(world.Root).ShowShared(subject, text, "", Ui.Texts.Links.OnClipboard(subject));
    }

    /// <summary>A short message to the player.</summary>
    public void Tell(string text) => _game.Host?.Overlays.ShowToast(text);

    /// <summary>Plays the pop of buttons.</summary>
    public static void Pop()
    {
        AudioManager.Current?.Pop.Play2D();
    }

    /// <summary>Loads a shared puzzle, now or (before the start is done) as the game to continue.</summary>
    public bool LoadGameId(string id) => _game.loadGameId(id, _game.StartupFlow.bStartWasCalled);

    /// <summary>Asks the ad bridge for an interstitial; true when one was shown (the desktop serves none).</summary>
    public static bool ShowInterstitial()
    {
        Analytics.AdManager.instance.serveInterstitialFromCampaign();
        return false;
    }

    /// <summary>Refetches the remote settings and reports, once, whether fresh values arrived in time.</summary>
    public void RefreshRemoteConfig(Action<bool> done) => _game.StartRoutine(handleRefreshRemoteConfigRoutine(done));

    private IEnumerator handleRefreshRemoteConfigRoutine(Action<bool> done)
    {
        RemoteConfigSettings settings;
        try
        {
            settings = RemoteConfigSettings.instance;
        }
        catch (InvalidOperationException e)
        {
            Log.Warning("Remote config refresh failed: " + e.Message);
            done(false);
            yield break;
        }
        var refresh = settings.RefreshRemoteConfigAsync();
        double limit = _game.Now + RefreshPatienceSeconds;
        while (!refresh.IsCompleted && _game.Now < limit) yield return null;
        bool succeeded = refresh.IsCompletedSuccessfully && settings.RemoteConfigRefreshSucceeded();
        Log.Info(succeeded ? "Remote config refresh succeeded!"
            : refresh.IsCompleted ? "Remote config refresh failed: " + settings.RemoteConfigRefreshOutcome()
            : "Remote config refresh timed out.");
        done(succeeded);
    }

    private static string ReadSetting(Func<RemoteConfigSettings, string> read)
    {
        try
        {
            return read(RemoteConfigSettings.instance);
        }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException)
        {
            Log.Warning("A remote setting for links could not be read: " + e.Message);
            return "";
        }
    }
}
