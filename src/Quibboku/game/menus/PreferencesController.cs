using Quibboku.Analytics;
using Quibboku.Engine.Diagnostics;
using Quibboku.Engine.UI;
using Quibboku.Game.Board;
using Quibboku.Game.Scene;
using Quibboku.Persistence;
using Quibboku.Puzzles;

namespace Quibboku.Game.Menus;

/// <summary>The preference toggles with the display mode, and the level control with what follows the level.</summary>
public sealed class PreferencesController(GameManager game, MenuParts parts, Label levelButtonText)
{
    /// <summary>Cleared while the display-mode handler updates the three toggles, whose change events it also handles.</summary>
    public bool EnableQuibbOrNumberToggleEvent { get; private set; } = true;

    /// <summary>Set when the program itself changes the level control, so its one change event is ignored.</summary>
    public bool bDisableGameDifficultyDropDownHandlerOnce { get; set; }

    /// <summary>New Game opens the help panel first.</summary>
    public bool ShowHelpAtStart => parts.StartHelpAtBeginingToggle.IsOn;


    private static void Pop() => MenuController.Pop();

    /// <summary>Sets the preference controls from the stored preferences and binds their handlers.</summary>
    public void initPreferenceControls()
    {
        initStartSquareToggle();
        initSoundToggle();
        initSoundVolume();
        initQuibbOrNumberToggles();
        initShowHelpToggle();
        Bind(parts.HighlightPeersToggle, PlayerData.HighlightPeers, HighlightPeersToggleClicked);
        Bind(parts.AutoRemoveMarksToggle, PlayerData.AutoRemoveMarks, AutoRemoveMarksToggleClicked);
    }

    /// <summary>The highlight toggle: stores it and repaints the board.</summary>
    public void HighlightPeersToggleClicked(bool isOn)
    {
        Pop();
        PlayerData.HighlightPeers = isOn;
        game.Highlights.Refresh();
    }

    /// <summary>The toggle for clearing a placed character's pencil marks from its row, column and box.</summary>
    public void AutoRemoveMarksToggleClicked(bool isOn)
    {
        Pop();
        PlayerData.AutoRemoveMarks = isOn;
    }

    public void initStartSquareToggle() => Bind(parts.StartAllSquaresSelectedToggle, PlayerData.StartMarked, StartAllSquaresSelectedToggleClicked);

    public void initShowHelpToggle() => Bind(parts.StartHelpAtBeginingToggle, PlayerData.ShowHelp, StartHelpAtBeginingToggleClicked);

    public void initSoundToggle() => Bind(parts.PlayMusic, PlayerData.SoundOn, PlayMusicToggleClicked);

    /// <summary>Shows the stored volume on its slider and gives it to the audio layer.</summary>
    public void initSoundVolume()
    {
        float stored = PlayerData.SoundVolume;
        parts.SoundVolume.OnValueChanged.RemoveAllListeners();
        parts.SoundVolume.SetValueWithoutNotify(stored);
        parts.SoundVolume.OnValueChanged.AddListener(SoundVolumeChanged);
        ApplyVolume(stored);
    }

    /// <summary>The volume slider: applies and stores the new volume.</summary>
    public void SoundVolumeChanged(float volume)
    {
        ApplyVolume(volume);
        PlayerData.SoundVolume = volume;
    }

    private void ApplyVolume(float volume)
    {
        if (game.Host is { } host) host.Audio.MasterVolume = volume;
    }

    private static void Bind(Toggle toggle, bool stored, Action<bool> handler)
    {
        toggle.OnValueChanged.RemoveAllListeners();
        toggle.SetIsOnWithoutNotify(stored);
        toggle.OnValueChanged.AddListener(handler);
    }

    /// <summary>The start-all-marked toggle: stores its state when it differs from the stored one.</summary>
    public void StartAllSquaresSelectedToggleClicked(bool isOn)
    {
        Pop();
        if (PlayerData.StartMarked != isOn) PlayerData.StartMarked = isOn;
    }

    /// <summary>The help-at-start toggle.</summary>
    public void StartHelpAtBeginingToggleClicked(bool isOn)
    {
        Pop();
        PlayerData.ShowHelp = isOn;
        AnalyticsComponent.DontShowHelpAtStartToggled(isOn);
    }

    /// <summary>Turns help at start off, through its toggle (whose handler stores it).</summary>
    public void TurnHelpAtStartOff()
    {
        parts.StartHelpAtBeginingToggle.IsOn = false;
        PlayerData.ShowHelp = false;
    }

    /// <summary>The sound toggle. The tap's Pop comes before the store, so it is heard when sound goes off and not when it comes on.</summary>
    public void PlayMusicToggleClicked(bool isOn)
    {
        Pop();
        PlayerData.SoundOn = isOn;
        AnalyticsComponent.ToggleSound(isOn);
    }

    // ---- Display mode ----

    /// <summary>Shows the stored display mode and binds the three toggles, each to its own mode.</summary>
    public void initQuibbOrNumberToggles()
    {
        ShowDisplayMode(PlayerData.QuibbOrNumber);
        BindMode(parts.UseQuibbsToggle, ShowQuibbState.ShowQuibb);
        BindMode(parts.UseQuibbsAndNumbersToggle, ShowQuibbState.ShowwQuibbAndNumber);
        BindMode(parts.UseNumbersToggle, ShowQuibbState.ShowNumber);
    }

    private void BindMode(Toggle toggle, ShowQuibbState mode)
    {
        toggle.OnValueChanged.RemoveAllListeners();
        // On or off, a toggle's change selects its mode: a tap on the one already on keeps that mode.
        toggle.OnValueChanged.AddListener(_ => QuibbOrNumberToggleClicked(mode));
    }

    /// <summary>A display-mode toggle changed; events raised by this handler's own updates only pop.</summary>
    public void QuibbOrNumberToggleClicked(ShowQuibbState mode)
    {
        Pop();
        if (!EnableQuibbOrNumberToggleEvent) return;
        EnableQuibbOrNumberToggleEvent = false;
        try
        {
            setQuibbOrNumberToggles((int)mode);
        }
        finally
        {
            EnableQuibbOrNumberToggleEvent = true;
        }
    }

    /// <summary>Stores a display mode and applies it to the toggles and every tile; a value outside 1 to 3 turns all off.</summary>
    public void setQuibbOrNumberToggles(int mode)
    {
        PlayerData.QuibbOrNumber = mode;
        ShowDisplayMode(mode);
    }

    /// <summary>Numerals on the board, marks and strips for the numeral modes; pictures stay in every mode.</summary>
    public void ApplyDisplayMode(ShowQuibbState mode) => ApplyToTiles(DisplayModeChoice.For((int)mode));

    // The toggles and every tile show a display mode; the stored one at start-up needs no store.
    private void ShowDisplayMode(int mode)
    {
        var choice = DisplayModeChoice.For(mode);
        parts.UseQuibbsToggle.IsOn = choice.PicturesToggle;
        parts.UseQuibbsAndNumbersToggle.IsOn = choice.BothToggle;
        parts.UseNumbersToggle.IsOn = choice.NumbersToggle;
        ApplyToTiles(choice);
    }

    private void ApplyToTiles(DisplayModeChoice choice)
    {
        foreach (var tile in game.Boards.AllTilesOneDim)
        {
            tile.SetTileTextVisible(choice.NumeralsVisible);
            tile.SetTileImageVisible(choice.PicturesVisible);
        }
    }

    // ---- Level ----

    /// <summary>The current level from the player data, the statistics of all levels, and the level control.</summary>
    public void initDifficulty()
    {
        game.currentDifficulty = StoredLevel();
        game.Results.LoadStatistics();
        updateGuiDifficultyToCurrentDifficulty();
    }

    /// <summary>The stored level; a value that names no level (a damaged preference) reads as Child, with a warning.</summary>
    public static DifficultyEnum StoredLevel()
    {
        var stored = PlayerData.CurrentDifficulty;
        if (Enum.IsDefined(stored)) return stored;
        Log.Warning($"The stored level {(int)stored} is not a level; the game starts at {DifficultyEnum.Child}.");
        return DifficultyEnum.Child;
    }

    /// <summary>Shows the current level on the level control, with its board, statistics and high scores.</summary>
    public void updateGuiDifficultyToCurrentDifficulty()
    {
        // The level control is a button: setting its caption raises no change event, so none is suppressed
        // (setting the flag here would swallow the player's next press).
        bDisableGameDifficultyDropDownHandlerOnce = false;
        ShowLevelOnMenu();
        game.Boards.ShowBoardOfSize(game.m_currentDifficulty == DifficultyEnum.Child);
    }

    // The level control's caption and the level's statistics and high scores.
    private void ShowLevelOnMenu()
    {
        levelButtonText.Text = game.m_currentDifficulty.ToString();
        game.Results.setGameStatisticTexts();
        game.Results.populateHighestScores();
        if (game.m_oGameState.Top == GameState.MainMenu) game.Play.ShowContinue();
    }

    /// <summary>The level control: the next level (Evil wraps to Child), stored at once; the board follows the level's size.</summary>
    public void DifficultyButtonHandler()
    {
        if (bDisableGameDifficultyDropDownHandlerOnce)
        {
            bDisableGameDifficultyDropDownHandlerOnce = false;
            return;
        }
        Pop();
        game.currentDifficulty = (DifficultyEnum)(((int)game.m_currentDifficulty + 1) % 5);
        PlayerData.CurrentDifficulty = game.m_currentDifficulty;
        ShowLevelOnMenu();
        if (game.m_currentDifficulty == DifficultyEnum.Easy) game.Boards.ShowBoardOfSize(child: false);
        else if (game.m_currentDifficulty == DifficultyEnum.Child) game.Boards.ShowBoardOfSize(child: true);
    }
}
