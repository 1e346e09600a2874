using Quibboku.Engine.Diagnostics;

namespace Quibboku.Game.Coop;

/// <summary>Closes whatever is open over the board or the menu, each screen through its own close, down to the main menu.</summary>
public static class ScreensOverTheBoard
{
    private const int MostSteps = 16;

    /// <summary>
    /// Pause, the menus' panels, the high-score entry, the bonus panel and a game in play are closed in turn,
    /// and the co-op name entry when it has the borrowed panel; the stack ends at the main menu.
    /// </summary>
    public static void CloseAll(GameManager game)
    {
        for (int step = 0; step < MostSteps; step++)
        {
            switch (game.m_oGameState.Top)
            {
                case GameState.Paused: game.Lifecycle.ResumeClicked(); break;
                case GameState.Help or GameState.Preferences or GameState.About or GameState.Settings:
                    game.Menus.CloseOverlay(game.m_oGameState.Top.Value);
                    break;
                case GameState.EnterHighScore:
                    game.OnHighScoreEntered(false);
                    // A shared game's results take no name; the entry still closes.
                    if (game.m_oGameState.Top == GameState.EnterHighScore)
                    {
                        GameManager.ShowPanel(game.Scene.Results.EnterHighScorePanel, false);
                        game.Play.initGameStateMainMenu();
                    }
                    break;
                case GameState.BeforeBonusPanel or GameState.BonusPanel or GameState.AfterBonusPanel:
                    game.Results.StopBonusPanel();
                    game.Play.initGameStateMainMenu();
                    break;
                case GameState.Playing: game.Play.endGame(); break;
                default:
                    if (game.CoopName.IsOpen) game.CoopName.hideHighScorePanelAndRestoreListenersAndText();
                    return;
            }
        }
        Log.Warning("The screens over the board did not close; state stack " + game.m_oGameState);
    }
}
