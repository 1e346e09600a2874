using Quibboku.Analytics;
using Quibboku.Game.Audio;
using Quibboku.Persistence;
using Quibboku.Puzzles;

namespace Quibboku.Game;

// Menus: the level control and the help panel; the other panels open and close through the same state stack.
public sealed partial class GameManager
{
    /// <summary>Set when the program itself changes the level control, so its one change event is ignored.</summary>
    public bool bDisableGameDifficultyDropDownHandlerOnce;

    /// <summary>New Game opens the help panel first.</summary>
    public bool ShowHelpAtStart => PlayerData.ShowHelp;

    /// <summary>The current level from the player data, the statistics of all levels, and the level control.</summary>
    public void initDifficulty()
    {
        currentDifficulty = PlayerData.CurrentDifficulty;
        LoadStatistics();
        updateGuiDifficultyToCurrentDifficulty();
    }

    /// <summary>Shows the current level on the level control, with its statistics and high scores.</summary>
    public void updateGuiDifficultyToCurrentDifficulty()
    {
        // The level button raises no change event of its own, so there is nothing to suppress here.
        bDisableGameDifficultyDropDownHandlerOnce = false;
        if (LevelButtonText is not null) LevelButtonText.Text = m_currentDifficulty.ToString();
        setGameStatisticTexts();
        populateHighestScores();
        ShowBoardOfSize(m_currentDifficulty == DifficultyEnum.Child);
    }

    /// <summary>The level control: the next level (Evil wraps to Child), stored at once.</summary>
    public void DifficultyButtonHandler()
    {
        if (bDisableGameDifficultyDropDownHandlerOnce)
        {
            bDisableGameDifficultyDropDownHandlerOnce = false;
            return;
        }
        AudioManager.Instance.Pop.Play2D();
        currentDifficulty = (DifficultyEnum)(((int)m_currentDifficulty + 1) % 5);
        PlayerData.CurrentDifficulty = m_currentDifficulty;
        if (LevelButtonText is not null) LevelButtonText.Text = m_currentDifficulty.ToString();
        setGameStatisticTexts();
        populateHighestScores();
        if (m_currentDifficulty == DifficultyEnum.Easy) ShowBoardOfSize(child: false);
        else if (m_currentDifficulty == DifficultyEnum.Child) ShowBoardOfSize(child: true);
    }

    /// <summary>The help button.</summary>
    public void HelpButtonHandler()
    {
        AudioManager.Instance.Pop.Play2D();
        AnalyticsComponent.LogEvent("show_help");
        m_oGameState.Push(GameState.Help);
        ShowPanel(HelpPanel, true);
    }

    /// <summary>OK on the help panel.</summary>
    public void HelpOkClicked()
    {
        AnalyticsComponent.LogEvent("help_ok");
        m_oGameState.Pop();
        AudioManager.Instance.Pop.Play2D();
        ShowPanel(HelpPanel, false);
    }

    /// <summary>"Don't show again" on the help panel: closes it and turns help at start off.</summary>
    public void HelpDontShowClicked()
    {
        AnalyticsComponent.LogEvent("help_dont_show");
        m_oGameState.Pop();
        AudioManager.Instance.Pop.Play2D();
        PlayerData.ShowHelp = false;
        ShowPanel(HelpPanel, false);
    }

    /// <summary>Closes the preferences, about or settings panel that is on top (popping its state).</summary>
    public void CloseOverlay(GameState state)
    {
        m_oGameState.Pop();
        ShowPanel(state switch
        {
            GameState.Preferences => PreferencesPanel,
            GameState.About => AboutPanel,
            GameState.Settings => SettingsPanel,
            _ => null,
        }, false);
    }
}
