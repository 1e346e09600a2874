using Quibboku.Analytics;
using Quibboku.Game.Audio;
using Quibboku.Game.Startup;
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
        var top = m_oGameState.Top;
        switch (BackKey.ActionFor(top))
        {
            // No friends panel is open at the main menu until co-op lands, so the quit question it is.
            case BackKeyAction.ShowQuitPrompt or BackKeyAction.CloseFriendsPanelOrShowQuitPrompt: showQuitGamePromt(); break;
            case BackKeyAction.Pause: PauseClicked(); break;
            case BackKeyAction.BonusPanelTap: OnBonusPanelClicked(); break;
            case BackKeyAction.LeaveHighScoreEntry: OnHighScoreEntered(false); break;
            case BackKeyAction.Resume: ResumeClicked(); break;
            case BackKeyAction.ClosePanel when top == GameState.Help: HelpOkClicked(); break;
            case BackKeyAction.ClosePanel: CloseOverlay(top!.Value); break;
        }
    }

    /// <summary>The yes/no window asking whether to quit.</summary>
    public void showQuitGamePromt()
    {
        var world = Owner.World;
        if (world is null) return;
        var window = world.Find("InfoWindow")?.GetComponent<InfoWindow>() ?? InfoWindow.Build(world.Root);
        if (window.IsShown) return;
        window.ShowInfoWindowWithYesNoButtonsRichText(QuitPrompt.Text, Quitting, null, QuitPrompt.NoLabel, QuitPrompt.YesLabel);
    }

    /// <summary>Quits the game.</summary>
    public void Quitting() => Host?.RequestQuit();
}
