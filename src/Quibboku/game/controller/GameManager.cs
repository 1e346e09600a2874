using Quibboku.Engine.Hosting;
using Quibboku.Engine.Scene;
using Quibboku.Engine.UI;
using Quibboku.Game.Board;
using Quibboku.Game.Effects;
using Quibboku.Game.Friends;
using Quibboku.Game.Hints;
using Quibboku.Game.Input;
using Quibboku.Game.Menus;
using Quibboku.Game.Play;
using Quibboku.Game.Results;
using Quibboku.Game.Scene;
using Quibboku.Game.Startup;
using Quibboku.Puzzles;

namespace Quibboku.Game;

/// <summary>
/// The single scene controller: it holds the state stack and the level, and coordinates one controller per
/// concern — the boards, board input, play, the puzzle library, results, menus and preferences, start-up,
/// life cycle and the keyboard. Its operations are the entry points buttons, scripts and services call; each
/// delegates. The scene builder attaches it to the parts it made; start-up then calls <see cref="initGameManager"/>.
/// </summary>
public sealed class GameManager : SingletonBehaviour<GameManager>, IApplicationLifecycle
{
    private GameScene? _scene;
    private DifficultyEnum _level;

    /// <summary>The state stack; its top is the current state.</summary>
    public GameStateStack m_oGameState { get; } = new();

    /// <summary>The current level (written through <see cref="currentDifficulty"/>).</summary>
    public DifficultyEnum m_currentDifficulty => _level;

    /// <summary>The level; writing it also shows its name.</summary>
    public DifficultyEnum currentDifficulty
    {
        get => _level;
        set
        {
            _level = value;
            if (_scene is not null) _scene.Play.DifficultyText.Text = value.ToString();
        }
    }

    /// <summary>The current state, or null on an empty stack.</summary>
    public GameState? CurrentState => m_oGameState.Top;

    /// <summary>The parts of the scene this controller drives.</summary>
    public GameScene Scene => _scene ?? throw new InvalidOperationException("The game manager is not attached to a scene");

    public BoardController Boards { get; private set; } = null!;
    public BoardInputController BoardInput { get; private set; } = null!;
    public PlayController Play { get; private set; } = null!;
    public PuzzleLibrary Library { get; private set; } = null!;
    public ResultsController Results { get; private set; } = null!;
    public MenuController Menus { get; private set; } = null!;
    public PreferencesController Preferences { get; private set; } = null!;
    public StartupController StartupFlow { get; private set; } = null!;
    public LifecycleController Lifecycle { get; private set; } = null!;
    public KeyboardController Keyboard { get; private set; } = null!;
    public PencilController Pencil { get; private set; } = null!;
    public HintController Hints { get; private set; } = null!;
    public BoardHighlights Highlights { get; private set; } = null!;
    public CoopNameEntry CoopName { get; private set; } = null!;
    public CoopFlow Coop { get; private set; } = null!;

    private FriendsPanelController? _friendsPanel;

    /// <summary>The friends panel, made on first read and kept for the run.</summary>
    public FriendsPanelController FriendsPanel
    {
        get => _friendsPanel ??= new FriendsPanelController(this);
        set => _friendsPanel = value;
    }

    /// <summary>The friends panel has been made and is on show.</summary>
    public bool FriendsPanelIsShown => _friendsPanel?.IsShown == true;

    /// <summary>The completion waves and fireworks.</summary>
    public CompletionEffects Effects { get; }

    public GameManager() => Effects = new CompletionEffects(this);

    /// <summary>Attaches the controller to the scene's parts and makes the controllers over them.</summary>
    public void Attach(GameScene scene)
    {
        _scene = scene;
        Boards = new BoardController(scene.Board9, scene.Board4, () => _level);
        BoardInput = new BoardInputController(this);
        Play = new PlayController(this, scene);
        Library = new PuzzleLibrary(this);
        Results = new ResultsController(this, scene.Results);
        Menus = new MenuController(this, scene.Menus);
        Preferences = new PreferencesController(this, scene.Menus, scene.Play.LevelButtonText);
        StartupFlow = new StartupController(this, scene);
        Lifecycle = new LifecycleController(this, scene.Play);
        Keyboard = new KeyboardController(this, scene.Menus);
        Pencil = new PencilController(this);
        Hints = new HintController(this);
        Highlights = new BoardHighlights(this);
        CoopName = new CoopNameEntry(this, scene.Results);
        Coop = new CoopFlow(this);
        BoardInput.SelectionChanged += Highlights.Refresh;
        Keyboard.PencilModeChanged += on =>
        {
            scene.Play.PencilModeBadge.SetActive(on);
            scene.Play.PencilCaption.Color = on ? SceneParts.Amber : SceneParts.CoolBlue;
        };
    }

    /// <summary>The random source of the effects.</summary>
    public Random EffectsRandom
    {
        get => Effects.Random;
        set => Effects.Random = value;
    }

    /// <summary>Clock time of the current frame (scaled), for the routines' waits.</summary>
    internal double Now => Host?.Clock.Time ?? 0;

    /// <summary>Shows or hides a panel, with its fade when it has one.</summary>
    public static void ShowPanel(SceneObject panel, bool show)
    {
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

    // ---- Board ----

    /// <summary>Side n of the current grid: 4 at level Child, else 9.</summary>
    public int GridSide => Boards.Current.Side;

    /// <summary>Box side b of the current grid.</summary>
    public int BoxSide => Boards.Current.BoxSide;

    /// <summary>Cells of the current grid.</summary>
    public Tile[,] CurrentGrid => Boards.Current.Cells;

    /// <summary>The selected board cell, or null.</summary>
    public Tile? selectedTile => BoardInput.selectedTile;

    /// <summary>Registers both boards from the grids the builder made, and every other tile of the scene.</summary>
    public void SetColAndRowOnTiles()
    {
        var world = Owner.World ?? throw new InvalidOperationException("The game manager is not in a scene");
        var others = world.FindAll<Tile>(includeInactive: true).Where(t => BoardRegistration.SideOf(t.Tag) == 0);
        Boards.Register(TileStyleHolder.Instance, others, TileButtonHandler, MarkTileButtonHandler, SetTileButtonHandler);
    }

    public void LoadEmptyPuzzle(DifficultyEnum level) => Boards.LoadEmptyPuzzle(level);
    public int numberOfEmptyCells() => Boards.numberOfEmptyCells();
    public bool isRowComplete(int row) => Boards.isRowComplete(row);
    public bool isColComplete(int col) => Boards.isColComplete(col);
    public bool isBoxComplete(int box) => Boards.isBoxComplete(box);
    public int getThreeByThreeIndex(Tile tile) => BoardRegistration.ThreeByThreeIndex(tile.indRow, tile.indCol);
    public int getTwoByTwoIndex(Tile tile) => BoardRegistration.TwoByTwoIndex(tile.indRow, tile.indCol);
    public bool isEvenThreeByThree(Tile tile) => BoardRegistration.IsEvenThreeByThree(tile.indRow, tile.indCol);
    public bool isEvenTwoByTwo(Tile tile) => BoardRegistration.IsEvenTwoByTwo(tile.indRow, tile.indCol);
    public Tile? GetTile(int row, int col) => Boards.GetTile(row, col);
    public Tile GetControlerSetQuibbTile(int digit) => Boards.GetControlerSetQuibbTile(digit);
    public void MarkRedXOnSetControl(int digit) => Boards.MarkRedXOnSetControl(digit);
    public void unmarkAllRedXs() => Boards.unmarkAllRedXs();
    public void EraseAllMarkers(Tile cell) => Boards.EraseAllMarkers(cell);
    public void ShowAllBoardQuibbs(bool show) => Boards.ShowAllBoardQuibbs(show);
    public void ApplyDisplayMode(ShowQuibbState mode) => Preferences.ApplyDisplayMode(mode);

    // ---- Play ----

    public void NewGameButtonHandler() => Play.NewGameButtonHandler();
    public void TileButtonHandler(Tile? cell) => BoardInput.TileButtonHandler(cell);
    public void MarkTileButtonHandler(Tile? markControl) => BoardInput.MarkTileButtonHandler(markControl);
    public void SetTileButtonHandler(Tile? setControl) => BoardInput.SetTileButtonHandler(setControl);
    public void SelectTile(Tile t, bool select, bool eraseAllMarkers) => BoardInput.SelectTile(t, select, eraseAllMarkers);
    public void MarkTile(Tile m) => BoardInput.MarkTile(m);
    public void SetTile(Tile s) => Play.SetTile(s);
    public void correctQuibbPlaced(Tile s, Tile c, bool addScore) => Play.correctQuibbPlaced(s, c, addScore);
    public void wrongQuibbPlaced(Tile c, int d) => Play.wrongQuibbPlaced(c, d);
    public bool checkRow(Tile c) => Play.checkRow(c);
    public bool checkCol(Tile c, bool completedRow) => Play.checkCol(c, completedRow);
    public bool checkBox(Tile c, bool completedRow, bool completedCol) => Play.checkBox(c, completedRow, completedCol);
    public void YouWon() => Play.YouWon();
    public void SendUserToPlayingState() => Play.SendUserToPlayingState();
    public void EndGameClicked() => Play.EndGameClicked();
    public void ContinueClicked() => Play.ContinueClicked();
    public void UndoMarksClicked() => Pencil.Undo();
    public void FillCandidatesClicked() => Pencil.FillCandidates();
    public void HintClicked() => Hints.ShowHint();
    public void endGame() => Play.endGame();
    public void initGameStateMainMenu() => Play.initGameStateMainMenu();
    public string currentGameId => Play.currentGameId;

    // ---- Puzzle library ----

    public void initPuzzleJsonFilesToDict() => Library.initPuzzleJsonFilesToDict();
    public void LoadRandomPuzzle(DifficultyEnum level) => Library.LoadRandomPuzzle(level);
    public int[,] getRandomPuzzle(DifficultyEnum level) => Library.getRandomPuzzle(level);
    public int[,]? loadTovinsPuzzleFromFile(DifficultyEnum level) => Library.loadTovinsPuzzleFromFile(level);
    public bool loadGameId(string id, bool started) => Library.loadGameId(id, started);

    public void LoadPuzzlesFile(int[,] grid, int wrongCount, int correctCount, int score, float clockSeconds, int[,,,]? markers) =>
        Play.LoadPuzzlesFile(grid, wrongCount, correctCount, score, clockSeconds, markers);

    // ---- Results ----

    public static int calcTimeBonus(float seconds, int mistakes, DifficultyEnum level) => Scoring.TimeBonus.calcTimeBonus(seconds, mistakes, level);
    public int GetScoreLeft() => Results.GetScoreLeft();
    public void incrementNumOfGames(DifficultyEnum level) => Results.incrementNumOfGames(level);
    public void incrementNumOfErrorFreeWins(DifficultyEnum level) => Results.incrementNumOfErrorFreeWins(level);
    public void populateHighestScores() => Results.populateHighestScores();
    public void OnBonusPanelClicked() => Results.OnBonusPanelClicked();
    public void OnHighScoreEntered(bool save) => Results.OnHighScoreEntered(save);

    // ---- Menus and preferences ----

    public void DifficultyButtonHandler() => Preferences.DifficultyButtonHandler();
    public void updateGuiDifficultyToCurrentDifficulty() => Preferences.updateGuiDifficultyToCurrentDifficulty();
    public void HelpButtonHandler() => Menus.HelpButtonHandler();
    public void HelpOkClicked() => Menus.HelpOkClicked();
    public void HelpDontShowClicked() => Menus.HelpDontShowClicked();
    public void HelpNextClicked() => Menus.HelpNextClicked();
    public void HelpPreviousClicked() => Menus.HelpPreviousClicked();
    public void ShowHelpPage(int index) => Menus.ShowHelpPage(index);
    public void AboutOkClicked(bool show) => Menus.AboutOkClicked(show);
    public void AboutQuibbUrlClicked(Label? label) => Menus.AboutQuibbUrlClicked(label);
    public void AboutQuibbEmailClicked(Label? label) => Menus.AboutQuibbEmailClicked(label);
    public void PreferencesClicked(SceneObject? panelToHide) => Menus.PreferencesClicked(panelToHide);
    public void MenuFinishedClicked() => Menus.MenuFinishedClicked();
    public void SettingsClicked() => Menus.SettingsClicked();
    public void SettingsBackClicked() => Menus.SettingsBackClicked();
    public void ShowPrivacyOptionsForm() => Menus.ShowPrivacyOptionsForm();

    // ---- Co-op ----

    public void OnMultiPlayerButtonPressed() => Coop.OnMultiPlayerButtonPressed();
    public void SendUserToFriendPanel() => Coop.SendUserToFriendPanel();
    public void getMultiPlayerName() => CoopName.getMultiPlayerName();
    public void setMultiPlayerName() => CoopName.setMultiPlayerName();
    public void cancelSetMultiPlayerName() => CoopName.cancelSetMultiPlayerName();
    public void hideHighScorePanelAndRestoreListenersAndText() => CoopName.hideHighScorePanelAndRestoreListenersAndText();

    // ---- Start-up and life cycle ----

    /// <summary>The start-up in progress or done (null when the controller was initialised directly).</summary>
    public GameStartup? Startup => StartupFlow.Startup;

    /// <summary>The consent update (and form, if one was shown) has finished. Set once, never cleared.</summary>
    public static bool ConsentInfoUpdated => HasInstance && Instance.Startup?.Sequence.ConsentInfoUpdated == true;

    public void UseStartup(StartupServices services) => StartupFlow.UseStartup(services);
    public void initGameManager() => StartupFlow.initGameManager();
    public void PauseClicked() => Lifecycle.PauseClicked();
    public void ResumeClicked() => Lifecycle.ResumeClicked();
    public void OnBackButtonPressed() => Lifecycle.OnBackButtonPressed();
    public void showQuitGamePromt() => Lifecycle.showQuitGamePromt();
    public void Quitting() => Lifecycle.Quitting();
    public void OnApplicationFocus(bool hasFocus) => Lifecycle.OnApplicationFocus(hasFocus);
    public void OnApplicationPause(bool paused) => Lifecycle.OnApplicationPause(paused);
    public void OnApplicationQuit() => Lifecycle.OnApplicationQuit();

    // ---- Links ----

    /// <summary>The repeat filter and hand-on of received links.</summary>
    public Links.DynamicLinkReceiver LinkReceiver { get; } = new();

    public void OnDynamicLink(object? sender, Links.ReceivedDynamicLink record) => LinkReceiver.OnDynamicLink(sender, record);
    public static void TestTriggerOnDynamicLink(string url) => Links.DynamicLinkReceiver.TestTriggerOnDynamicLink(url);

    protected override void Start() => StartupFlow?.Begin();

    protected override void OnAwake()
    {
        if (Host is { } host) host.Input.KeyDown += OnKeyDown;
    }

    protected override void OnDestroy()
    {
        if (Host is { } host) host.Input.KeyDown -= OnKeyDown;
        base.OnDestroy();
    }

    private void OnKeyDown(Engine.Input.KeyEvent e) => Keyboard?.OnKeyDown(e);
}
