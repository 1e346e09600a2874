namespace Quibboku.Game.Startup;

/// <summary>The player's answer to the consent question, as kept in the player data.</summary>
public enum ConsentAnswer
{
    /// <summary>Not asked yet: the consent form is required.</summary>
    Unknown = 0,
    /// <summary>Usage events and personalised house ads are allowed.</summary>
    Granted = 1,
    /// <summary>Only what the game needs to run is used.</summary>
    Denied = 2,
}

/// <summary>Where the consent answer is kept (the player data).</summary>
public interface IConsentStore
{
    /// <summary>The stored answer; <see cref="ConsentAnswer.Unknown"/> when none is stored.</summary>
    ConsentAnswer Answer { get; set; }
}

/// <summary>Which of the two consent dialogs is shown.</summary>
public enum ConsentDialogKind
{
    /// <summary>The first question, before the player has answered.</summary>
    ConsentForm,
    /// <summary>The privacy options, where an earlier answer is changed.</summary>
    PrivacyOptions,
}

/// <summary>The consent dialog drawn by the game: shows the question and reports the player's choice.</summary>
public interface IConsentDialog
{
    /// <summary>Shows <paramref name="kind"/> with <paramref name="current"/> preselected; <paramref name="answered"/> gets the choice.</summary>
    void Show(ConsentDialogKind kind, ConsentAnswer current, Action<ConsentAnswer> answered);
}
