using Quibboku.Analytics;
using Quibboku.Game.Audio;
using Quibboku.Game.Scene;
using Quibboku.Ui;

namespace Quibboku.Game.Startup;

/// <summary>Pause and resume, the back key, the quit question, and the app going to the background and quitting.</summary>
public sealed class LifecycleController(GameManager game, PlayParts parts)
{
    private readonly AppLifecycle _lifecycle = new(new GameLifecycleServices());

    /// <summary>The pause button: the clock stops and the board is hidden so the puzzle cannot be studied.</summary>
    public void PauseClicked()
    {
        Hold();
        AudioManager.Instance.Pop.Play2D();
        AnalyticsComponent.PauseGame();
    }

    /// <summary>The pause is a continued game's: the first move on the board (a board key) resumes it too.</summary>
    public bool ResumeOnFirstMove { get; private set; }

    /// <summary>
    /// Pauses as the pause button does, without its sound: a continued game (<paramref name="untilFirstMove"/>),
    /// or the window left during play.
    /// </summary>
    public void Hold(bool untilFirstMove = false)
    {
        ResumeOnFirstMove = untilFirstMove;
        game.m_oGameState.Push(GameState.Paused);
        Timer.Instance.StopTimer();
        game.Boards.ShowAllBoardQuibbs(false);
        GameManager.ShowPanel(parts.PausePanel, true);
    }

    /// <summary>The resume button.</summary>
    public void ResumeClicked()
    {
        ResumeOnFirstMove = false;
        AudioManager.Instance.Pop.Play2D();
        AnalyticsComponent.ResumePausedGame();
        game.m_oGameState.Pop();
        game.Boards.ShowAllBoardQuibbs(true);
        GameManager.ShowPanel(parts.PausePanel, false);
        Timer.Instance.StartTimer();
    }

    /// <summary>The back key, acting on the top of the state stack.</summary>
    public void OnBackButtonPressed()
    {
        var top = game.m_oGameState.Top;
        switch (BackKey.ActionFor(top))
        {
            case BackKeyAction.ShowQuitPrompt: showQuitGamePromt(); break;
            case BackKeyAction.CloseFriendsPanelOrShowQuitPrompt when game.CoopName.IsOpen: game.CoopName.cancelSetMultiPlayerName(); break;
            case BackKeyAction.CloseFriendsPanelOrShowQuitPrompt when game.FriendsPanelIsShown: game.FriendsPanel.OnCancelButtonClick(); break;
            case BackKeyAction.CloseFriendsPanelOrShowQuitPrompt: showQuitGamePromt(); break;
            case BackKeyAction.Pause: PauseClicked(); break;
            case BackKeyAction.BonusPanelTap: game.Results.OnBonusPanelClicked(); break;
            case BackKeyAction.LeaveHighScoreEntry: game.Results.AskLeaveHighScoreEntry(); break;
            case BackKeyAction.Resume: ResumeClicked(); break;
            case BackKeyAction.ClosePanel: game.Menus.CloseOverlay(top!.Value); break;
        }
    }

    /// <summary>The yes/no window asking whether to quit.</summary>
    public void showQuitGamePromt()
    {
        GameDialogs.Ask(game, QuitPrompt.Text, Quitting, QuitPrompt.YesLabel, QuitPrompt.NoLabel);
    }

    /// <summary>Quits the game.</summary>
    public void Quitting() => game.Host?.RequestQuit();

    /// <summary>
    /// Focus lost is the app going to the background; regained, its return. Leaving the window during play pauses
    /// the game, board hidden, so the clock counts only time spent at the puzzle; Resume starts it again.
    /// </summary>
    public void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus)
        {
            HoldIfPlaying();
            Timer.Instance.Save();
        }
        _lifecycle.OnApplicationPause(!hasFocus);
    }

    /// <summary>The window minimised (true) or restored: minimised during play pauses the game.</summary>
    public void OnApplicationPause(bool paused)
    {
        if (paused) HoldIfPlaying();
    }

    private void HoldIfPlaying()
    {
        if (game.m_oGameState.Top == GameState.Playing) Hold();
    }

    /// <summary>The window is closing, or the quit question was answered "Yes".</summary>
    public void OnApplicationQuit()
    {
        Timer.Instance.Save();
        _lifecycle.OnApplicationQuit();
        game.StartupFlow.unSubscribeToEvents();
    }
}
