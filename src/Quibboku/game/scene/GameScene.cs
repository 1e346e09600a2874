using Quibboku.Engine.Animation;
using Quibboku.Engine.Scene;
using Quibboku.Engine.UI;
using Quibboku.Game.Board;
using Quibboku.Game.Results;

namespace Quibboku.Game.Scene;

/// <summary>What the main scene's builder made, by concern; the controllers are handed the parts they drive.</summary>
public sealed record GameScene(GameManager Game, SceneObject Root, BoardView Board9, BoardView Board4,
    PlayParts Play, ResultParts Results, MenuParts Menus);

/// <summary>The top bar, the controls of the main menu and of play, the falling piece and the pause panel.</summary>
public sealed record PlayParts(Label DifficultyText, SceneObject PlayStatus, SceneObject PlayControls,
    SceneObject MainMenuControls, Label LevelButtonText, SceneObject FallingTileParent, Tile FallingQuibb,
    SceneObject PausePanel)
{
    /// <summary>The mistakes counter beside the score.</summary>
    public required Label MistakesText { get; init; }

    /// <summary>Shown while the digit keys make pencil marks.</summary>
    public required SceneObject PencilModeBadge { get; init; }

    /// <summary>The caption over the mark pad, lit in pencil mode.</summary>
    public required Label PencilCaption { get; init; }

    public required Button NewGameButton { get; init; }

    public required Button ContinueButton { get; init; }
}

/// <summary>The eight lines of the bonus panel, captions and values, in the order they are revealed.</summary>
public sealed record BonusLines(Label CompletionBonusText, Label CompletionBonusScore, Label TimeUsedText, Label TimeUsed,
    Label TimeBonusText, Label TimeBonusScore, Label MistakesText, Label Mistakes)
{
    public Label[] InRevealOrder => [CompletionBonusText, CompletionBonusScore, TimeUsedText, TimeUsed, TimeBonusText, TimeBonusScore, MistakesText, Mistakes];
}

/// <summary>The high-score table with the statistics, the bonus panel and the high-score name entry.</summary>
public sealed record ResultParts(SceneObject HighestScoresPanel, IReadOnlyList<HighScoreEntry> HighScoreEntries,
    Label LevelGamesPlayed, Label NumOfGamesPlayed, Label PercentOfWins,
    SceneObject BonusPanel, Animator BonusPanelAnimator, BonusPanelView BonusPanelView, BonusLines Lines,
    SceneObject EnterHighScorePanel, TextInput HighScoreNameInput)
{
    /// <summary>The bonus panel's line of hints taken: its caption and its count.</summary>
    public required (Label Caption, Label Value) HintsLine { get; init; }
}

/// <summary>The help, about, preferences and settings panels with the controls on them.</summary>
public sealed record MenuParts(SceneObject HelpPanel, Label HelpTitleText, Label HelpBodyText, Label HelpPageText,
    SceneObject AboutPanel, Label EmailText, Label UrlLink,
    SceneObject PreferencesPanel, Toggle PlayMusic, Toggle UseQuibbsToggle, Toggle UseNumbersToggle,
    Toggle UseQuibbsAndNumbersToggle, Toggle StartAllSquaresSelectedToggle, Toggle StartHelpAtBeginingToggle,
    SceneObject SettingsPanel, Button UpdatePrivacyButton, Slider SoundVolume)
{
    /// <summary>"Don't show again", offered only on the help shown when a game starts.</summary>
    public required Button HelpDontShowButton { get; init; }

    public required Toggle HighlightPeersToggle { get; init; }

    public required Toggle AutoRemoveMarksToggle { get; init; }
}
