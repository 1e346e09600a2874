namespace Quibboku.Game;

/// <summary>The controller's states; the top of <see cref="GameStateStack"/> is the current one.</summary>
public enum GameState
{
    MainMenu = 0,
    Playing = 1,
    BeforeBonusPanel = 2,
    /// <summary>Defined for completeness; never entered.</summary>
    BonusPanel = 3,
    AfterBonusPanel = 4,
    EnterHighScore = 5,
    Paused = 6,
    Preferences = 7,
    Help = 8,
    About = 9,
    /// <summary>Bottom of the stack; never shown.</summary>
    Exit = 10,
    Settings = 11,
}
