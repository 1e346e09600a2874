using Quibboku.Analytics;
using Quibboku.Game.Audio;
using Quibboku.Ui;

namespace Quibboku.Game;

// Life cycle: pause and resume, the back key and the quit prompt.
public sealed partial class GameManager
{
    /// <summary>The pause button: the clock stops and the board is hidden so the puzzle cannot be studied.</summary>
    public void PauseClicked()
    {
        m_oGameState.Push(GameState.Paused);
        Timer.Instance.StopTimer();
        AudioManager.Instance.Pop.Play2D();
        AnalyticsComponent.LogEvent("pause_game");
        ShowAllBoardQuibbs(false);
        ShowPanel(PausePanel, true);
    }

    /// <summary>The resume button.</summary>
    public void ResumeClicked()
    {
        AudioManager.Instance.Pop.Play2D();
        AnalyticsComponent.LogEvent("resume_game");
        m_oGameState.Pop();
        ShowAllBoardQuibbs(true);
        ShowPanel(PausePanel, false);
        Timer.Instance.StartTimer();
    }

    /// <summary>The back key, acting on the top of the state stack.</summary>
    public void OnBackButtonPressed()
    {
        switch (m_oGameState.Top)
        {
            case null or GameState.MainMenu or GameState.Exit: showQuitGamePromt(); break;
            case GameState.Playing: PauseClicked(); break;
            case GameState.BeforeBonusPanel: break;
            case GameState.BonusPanel or GameState.AfterBonusPanel: OnBonusPanelClicked(); break;
            case GameState.EnterHighScore: OnHighScoreEntered(false); break;
            case GameState.Paused: ResumeClicked(); break;
            case GameState.Help: HelpOkClicked(); break;
            case GameState.Preferences or GameState.About or GameState.Settings: CloseOverlay(m_oGameState.Top.Value); break;
        }
    }

    /// <summary>The yes/no window asking whether to quit.</summary>
    public void showQuitGamePromt()
    {
        var world = Owner.World;
        if (world is null) return;
        var window = world.Find("InfoWindow")?.GetComponent<InfoWindow>() ?? InfoWindow.Build(world.Root);
        if (window.IsShown) return;
        window.ShowInfoWindowWithYesNoButtonsRichText("Really Exit Quibboku?", Quitting, null, "No", "Yes");
    }

    /// <summary>Quits the game.</summary>
    public void Quitting() => Host?.RequestQuit();
}
