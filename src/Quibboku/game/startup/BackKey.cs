namespace Quibboku.Game.Startup;

/// <summary>What the back key does, decided by the top of the controller's state stack.</summary>
public enum BackKeyAction
{
    /// <summary>Nothing (the bonus panel is still revealing).</summary>
    None,
    /// <summary>Ask "Really Exit Quibboku?".</summary>
    ShowQuitPrompt,
    /// <summary>At the main menu: close the co-op friends panel if it is open, otherwise ask to quit.</summary>
    CloseFriendsPanelOrShowQuitPrompt,
    /// <summary>Pause the game in play.</summary>
    Pause,
    /// <summary>Resume the paused game.</summary>
    Resume,
    /// <summary>The bonus panel's tap.</summary>
    BonusPanelTap,
    /// <summary>Leave the high-score entry without saving.</summary>
    LeaveHighScoreEntry,
    /// <summary>Close the open panel (preferences, help, about, settings).</summary>
    ClosePanel,
}

/// <summary>The back key's table. States are matched by name, so the table reads like the state list it serves.</summary>
public static class BackKey
{
    /// <summary>The action for <paramref name="top"/>, the top of the state stack (null when the stack is empty).</summary>
    public static BackKeyAction ActionFor<TState>(TState? top) where TState : struct, Enum =>
        top is null ? BackKeyAction.ShowQuitPrompt : ActionFor(top.Value.ToString());

    /// <summary>The action for the state named <paramref name="state"/>.</summary>
    public static BackKeyAction ActionFor(string state) => state switch
    {
        "MainMenu" => BackKeyAction.CloseFriendsPanelOrShowQuitPrompt,
        "Playing" => BackKeyAction.Pause,
        "BeforeBonusPanel" => BackKeyAction.None,
        "BonusPanel" or "AfterBonusPanel" => BackKeyAction.BonusPanelTap,
        "EnterHighScore" => BackKeyAction.LeaveHighScoreEntry,
        "Paused" => BackKeyAction.Resume,
        "Preferences" or "Help" or "About" or "Settings" => BackKeyAction.ClosePanel,
        "Exit" => BackKeyAction.ShowQuitPrompt,
        _ => BackKeyAction.None,
    };
}

/// <summary>The texts of the quit question, a yes/no message window.</summary>
public static class QuitPrompt
{
    public const string Text = Ui.Texts.Messages.QuitQuestion;
    public const string NoLabel = Ui.Texts.Messages.No;
    public const string YesLabel = Ui.Texts.Messages.Yes;
}
