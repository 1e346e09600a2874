using System.Collections;
using Quibboku.Engine.Animation;
using Quibboku.Engine.Hosting;
using Quibboku.Engine.Routines;
using Quibboku.Engine.Scene;
using Quibboku.Engine.UI;
using Quibboku.Game.Board;
using Quibboku.Game.Effects;
using Quibboku.Game.Menus;
using Quibboku.Game.Results;
using Quibboku.Persistence;
using Quibboku.Puzzles;

namespace Quibboku.Game;

/// <summary>
/// The single scene controller: the state stack, the board and its play, the puzzle library, scoring and
/// results. Split by concern into partial files. The scene builder fills the object fields; start-up then
/// calls <see cref="initGameManager"/>, which ends at the main menu.
/// </summary>
public sealed partial class GameManager : SingletonBehaviour<GameManager>
{
    /// <summary>The state stack; its top is the current state.</summary>
    public readonly GameStateStack m_oGameState = new();

    public DifficultyEnum m_currentDifficulty;
    public bool isMultiplayerGame;
    public bool multiPlayerEndGameClicked;
    /// <summary>True once <see cref="initGameManager"/> has run.</summary>
    public bool bStartWasCalled;

    public Label? DifficultyText, LevelButtonText;
    public SceneObject? HighestScoresPanel, HelpPanel, BonusPanel, PausePanel, EnterHighScorePanel;
    public SceneObject? PreferencesPanel, AboutPanel, SettingsPanel;
    public SceneObject? MainMenuControls, PlayControls, PlayStatus;
    public SceneObject? GameField, GameFieldChild;
    public SceneObject? SetQuibbsControl, MarkQuibbsControl, SetQuibbsControlChild, MarkQuibbsControlChild;
    public SceneObject? FallingTileParent;
    public Tile? FallingQuibb;

    public Label? CompletionBonusText, CompletionBonusScore, TimeUsedText, TimeUsed;
    public Label? TimeBonusText, TimeBonusScore, MistakesText, Mistakes;
    public Label? LevelGamesPlayed, NumOfGamesPlayed, PercentOfWins;
    public TextInput? HighScoreNameInput;
    public Animator? BonusPanelAnimator;
    public BonusPanelView? BonusPanelView;
    public readonly List<HighScoreEntry> HighScoreEntries = [];

    /// <summary>The completion waves and fireworks.</summary>
    public CompletionEffects Effects { get; } = new();

    /// <summary>The level; writing it also shows its name.</summary>
    public DifficultyEnum currentDifficulty
    {
        get => m_currentDifficulty;
        set
        {
            m_currentDifficulty = value;
            if (DifficultyText is not null) DifficultyText.Text = value.ToString();
        }
    }

    /// <summary>The current state, or null on an empty stack.</summary>
    public GameState? CurrentState => m_oGameState.Top;

    /// <summary>Registers the tiles and buttons of the whole scene, inactive ones included, in listing order.</summary>
    public void SetColAndRowOnTiles()
    {
        var world = Owner.World ?? throw new InvalidOperationException("The game manager is not in a scene");
        SetColAndRowOnTiles(world.FindAll<Tile>(includeInactive: true), world.FindAll<Button>(includeInactive: true));
    }

    /// <summary>Numerals on the board, marks and strips for the numeral modes; pictures stay in every mode.</summary>
    public void ApplyDisplayMode(ShowQuibbState mode) => ApplyDisplayModeToTiles(DisplayModeChoice.For((int)mode));

    private void ApplyDisplayModeToTiles(DisplayModeChoice choice)
    {
        foreach (var tile in AllTilesOneDim)
        {
            tile.SetTileTextVisible(choice.NumeralsVisible);
            tile.SetTileImageVisible(choice.PicturesVisible);
        }
    }

    /// <summary>Shows or hides a panel, with its fade when it has one.</summary>
    public static void ShowPanel(SceneObject? panel, bool show)
    {
        if (panel is null) return;
        if (panel.GetComponent<Panel>() is { } p)
        {
            if (show) p.Show();
            else p.Hide();
        }
        else
        {
            panel.SetActive(show);
        }
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null) label.Text = text;
    }

    private static void SetShown(Label? label, bool shown) => label?.Owner.SetActive(shown);

    /// <summary>Clock time of the current frame (scaled), for the routines' waits.</summary>
    private double Now => Host?.Clock.Time ?? 0;

    private static WaitForSeconds WaitSeconds(float seconds) => new(seconds);

    protected override void OnAwake()
    {
        if (Host is { } host) host.Input.KeyDown += OnKeyDown;
    }

    protected override void OnDestroy()
    {
        if (Host is { } host) host.Input.KeyDown -= OnKeyDown;
        base.OnDestroy();
    }
}
