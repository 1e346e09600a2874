using Quibboku.Analytics;
using Quibboku.Config;
using Quibboku.Engine.Diagnostics;
using Quibboku.Game.Startup;

namespace Quibboku.Game.Friends;

/// <summary>The ways into the friends panel: the co-op button, and coming back to it from whatever screen is open.</summary>
public sealed class CoopFlow(GameManager game)
{
    /// <summary>The remote setting that turns co-op on (off when the settings cannot be read).</summary>
    public Func<bool> IsMultiPlayerEnabled { get; set; } =
        () => StartupController.RemoteConfigReady && RemoteConfigSettings.instance.IsMultiPlayerEnabled;

    /// <summary>Opens the friends panel (or the co-op name entry first), when co-op is enabled.</summary>
    public void OnMultiPlayerButtonPressed()
    {
        if (!IsMultiPlayerEnabled()) return;
        AnalyticsComponent.Multiplayer("multiplayer_button_pressed");
        game.FriendsPanel.ShowFriendsPanel(true, true);
    }

    /// <summary>Leaves whatever screen is open, each through its own close, and opens the friends panel at the main menu.</summary>
    public void SendUserToFriendPanel()
    {
        Coop.ScreensOverTheBoard.CloseAll(game);
        if (game.m_oGameState.Top == GameState.MainMenu) OnMultiPlayerButtonPressed();
        else Log.Warning("SendUserToFriendPanel: the open screens did not close; state stack " + game.m_oGameState);
    }
}
