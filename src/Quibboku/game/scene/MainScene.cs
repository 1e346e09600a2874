/*
 * Creates the main scene's object tree in one pass and hands the controller typed references to
 * it. BuildParts makes the shared components and the GameManager first, then runs one private
 * builder per screen area; these add their objects under the root and return what is needed later,
 * mostly in small private records. Buttons are bound to GameManager methods on the way, so the
 * manager must exist before the builders that take it. The references are then grouped into board
 * views, play, result and menu parts, and Attach receives them last. Several rectangles double as
 * markers for LandscapeLayout, which sorts the root's children by position and size.
 */
using Quibboku.Engine.Animation;
using Quibboku.Engine.Core;
using Quibboku.Engine.Drawing;
using Quibboku.Engine.Scene;
using Quibboku.Engine.UI;
using Quibboku.Game.Audio;
using Quibboku.Game.Board;
using Quibboku.Game.Effects;
using Quibboku.Game.Menus;
using Quibboku.Game.Results;
using Quibboku.Ui;
using static Quibboku.Game.Scene.SceneParts;

namespace Quibboku.Game.Scene;

/// <summary>
/// Builds the main scene in code: backdrop, top bar, both boards with their pencil marks and strips, the
/// main-menu and play controls, the falling piece and the panels, wiring the buttons to the controller. It
/// returns what it made; the controller is attached to it and registers the board from its grids.
/// </summary>
public static class MainScene
{
    private static readonly Color Card = new(245, 247, 252);
    /// <summary>
    /// White at alpha 70 of 255, about 27 percent opaque, so the backdrop shows through the pencil
    /// pad but not through the set pad.
    /// </summary>
    private static readonly Color MarkPad = new(255, 255, 255, 70);
    private static readonly Color SetPad = new(236, 242, 252);

    /// <summary>Builds the scene under <paramref name="root"/> and returns its controller, attached to it.</summary>
    public static GameManager Build(SceneObject root) => BuildParts(root).Game;

    /// <summary>Builds the scene under <paramref name="root"/> and returns its parts, the controller attached to them.</summary>
    public static GameScene BuildParts(SceneObject root)
    {
        // The rectangle must equal the tall canvas exactly: LandscapeLayout recognises a
        // full-screen part by position zero and size 720 × 1280, and only then stretches it to
        // 1280 × 720.
        new SceneObject("Backdrop", root) { Rect = new RectF(0, 0, 720, 1280) }.AddComponent<Image>().Drawable = new BackdropDrawable();
        new SceneObject(AudioManager.ObjectName, root).AddComponent<AudioManager>();
        new SceneObject("TileStyleHolder", root).AddComponent<TileStyleHolder>();
        // Made before the builders because they bind its methods as click handlers. It knows none
        // of the scene's parts until Attach at the end.
        var gm = new SceneObject("GameManager", root).AddComponent<GameManager>();

        var top = BuildTopBar(root);
        var field9 = BuildField(root, "GameField", 9, BoardTags.Tile, BoardTags.QuibbMark, BoardTags.TileTransparentButton);
        var field4 = BuildField(root, "GameFieldChild", 4, BoardTags.TileChild, BoardTags.QuibbMarkChild, BoardTags.TileTransparentButtonChild);
        // Both fields fill the same board rectangle, so only one may be active at a time; the 9×9
        // board is the one left on at the start.
        field4.Field.SetActive(false);
        var play = BuildPlayControls(root, gm, out var strips, out var pencilCaption);
        // A board view joins a field with its own two strips, so BuildPlayControls has to run
        // before this. The 9×9 board takes the 3×3 strips and the 4×4 board the 2×2 ones.
        var board9 = new BoardView(9, field9.Field, field9.Cells, field9.Marks, field9.Buttons, strips.Set9, strips.Mark9);
        var board4 = new BoardView(4, field4.Field, field4.Cells, field4.Marks, field4.Buttons, strips.Set4, strips.Mark4);
        var mainMenu = BuildMainMenuControls(root, gm);
        var menu = mainMenu.Menu;
        var highScores = BuildHighScores(root);
        var (fallingParent, falling) = BuildFallingPiece(root);
        var bonus = BuildBonusPanel(root, gm);
        var (entryPanel, entryInput) = BuildHighScoreEntry(root, gm);
        var pause = BuildPausePanel(root, gm);
        // Needs the main-menu controls and the pause panel as arguments, so both are built
        // earlier.
        var menus = MenuScene.Build(root, gm, menu, pause);
        // Takes the falling piece made above and reads EffectsRandom before Attach has run, so
        // that property must not depend on the attached parts.
        EffectsScene.Build(root, falling, gm.EffectsRandom);
        SavingProblemNotice.Build(root);
        new SceneObject(nameof(ScreenShape), root).AddComponent<ScreenShape>();

        var results = new ResultParts(highScores.Panel, highScores.Entries, highScores.LevelGamesPlayed, highScores.NumOfGamesPlayed,
            highScores.PercentOfWins, bonus.Panel, bonus.Animator, bonus.View, bonus.Lines, entryPanel, entryInput)
        { HintsLine = bonus.Hints };
        // Status, play and menu are neighbouring arguments of the same type, so the compiler would
        // not notice a swap; the order is PlayStatus, PlayControls, MainMenuControls.
        var playParts = new PlayParts(top.Difficulty, top.Status, play, menu, mainMenu.LevelText, fallingParent, falling, pause)
        {
            MistakesText = top.Mistakes,
            PencilModeBadge = top.PencilBadge,
            PencilCaption = pencilCaption,
            NewGameButton = mainMenu.NewGame,
            ContinueButton = mainMenu.Continue,
        };
        var scene = new GameScene(gm, root, board9, board4, playParts, results, menus);
        // Comes last because the controller is handed the complete set of parts in one go;
        // anything built after this would be missing from the scene record.
        gm.Attach(scene);
        return scene;
    }

    /// <summary>
    /// The score and time labels are left out because BuildTopBar gives them straight to the
    /// ScoreTracker and Timer components.
    /// </summary>
    private sealed record TopBarParts(Label Difficulty, SceneObject Status, Label Mistakes, SceneObject PencilBadge);

    private static TopBarParts BuildTopBar(SceneObject root)
    {
        // Ends at y 174, above the board's top at 176, which is how LandscapeLayout knows to put
        // it at the top of the side column. There its centre moves from (360, 99) to about (1000,
        // 77), at a scale of 560 / 720.
        var bar = new SceneObject("TopBar", root) { Rect = new RectF(0, 24, 720, 150) };
        Text(bar, "Title", new RectF(0, 0, 720, 64), Ui.Texts.TopBar.Title, 56f, Color.White, bold: true);
        var difficulty = Text(bar, "DifficultyText", new RectF(28, 72, 150, 44), "", 30f, CoolBlue, TextAnchor.Left, bold: true);
        // The tracker, like the timer below, hangs on the bar and not on PlayStatus, so hiding the
        // status group on the main menu hides its labels without deactivating the component's own
        // object.
        var scoreObject = new SceneObject("ScoreTracker", bar) { Rect = new RectF(262, 72, 150, 44) };
        var score = scoreObject.AddComponent<ScoreTracker>();
        var timerObject = new SceneObject("Timer", bar) { Rect = new RectF(576, 72, 116, 44) };
        var timer = timerObject.AddComponent<Timer>();
        // Score, mistakes and clock belong to the game in play; the main menu shows only the level.
        var status = new SceneObject("PlayStatus", bar) { Rect = new RectF(0, 0, 720, 150) };
        Text(status, "ScoreCaption", new RectF(178, 72, 80, 44), Ui.Texts.TopBar.Score, 22f, CoolBlue, TextAnchor.Right);
        score.ScoreText = Text(status, "ScoreText", new RectF(264, 72, 150, 44), "00000", 34f, Color.White, TextAnchor.Left, bold: true);
        Text(status, "MistakesCaption", new RectF(414, 72, 104, 44), Ui.Texts.TopBar.Mistakes, 22f, CoolBlue, TextAnchor.Right);
        var mistakes = Text(status, "MistakesCount", new RectF(524, 72, 48, 44), "0", 34f, Color.White, TextAnchor.Left, bold: true);
        timer.TimeText = Text(status, "TimeText", new RectF(576, 72, 116, 44), "00:00", 34f, Color.White, TextAnchor.Right, bold: true);
        var badge = UiFactory.Image(status, "PencilModeBadge", new RectF(452, 122, 240, 28), Amber, 14f);
        Text(badge, "PencilModeText", new RectF(0, 0, 240, 28), Ui.Texts.TopBar.PencilMode, 20f, Ink, bold: true);
        // Switched off on its own as well as with the group, so that showing the status for a new
        // game does not bring up the pencil badge.
        badge.SetActive(false);
        status.SetActive(false);
        return new TopBarParts(difficulty, status, mistakes, badge);
    }

    /// <summary>
    /// Cells and Buttons are indexed by row and column; Marks adds the row and column inside the
    /// cell's own small grid.
    /// </summary>
    private sealed record FieldParts(SceneObject Field, Tile[,] Cells, Tile[,,,] Marks, Button[,] Buttons);

    /// <summary>One board's field with its cells, their pencil marks and the buttons over the cells, each kept at its position.</summary>
    private static FieldParts BuildField(SceneObject root, string name, int n, string cellTag, string markTag, string buttonTag)
    {
        // Uses BoardLayout.Board unchanged, since LandscapeLayout finds the parts that go to the
        // left by comparing with that exact rectangle.
        var field = UiFactory.Image(root, name, BoardLayout.Board, TileStyleHolder.FrameColor, 16f);
        // The side of a box and also of a cell's mark grid; b * b equals n, which gives 9 marks
        // per cell (729 in all) on the big board and 4 per cell (64) on the small one.
        int b = n == 9 ? 3 : 2;
        var cells = new Tile[n, n];
        var marks = new Tile[n, n, b, b];
        var buttons = new Button[n, n];
        float corner = n == 9 ? 8f : 14f;
        for (int r = 0; r < n; r++)
            for (int c = 0; c < n; c++)
            {
                // Positions are relative to the field. On the 9×9 board cell (8, 8) starts at 8 *
                // 73 + 2 * 5 = 594 and ends at 664, the field's full width, so larger cells or
                // gaps would spill over the edge.
                var cell = TileFactory.Create(field, $"Cell_{r}_{c}", cellTag, BoardLayout.Cell(r, c, n), Color.White, corner);
                // A child of the cell, hence the origin at 0, 0 and the cell's own size. The fill
                // is transparent, so only the 6-unit outline shows once the object is activated.
                var outline = UiFactory.Image(cell.Owner, "SelectionOutline", new RectF(0, 0, cell.Owner.Rect.Width, cell.Owner.Rect.Height), Color.Transparent, corner);
                var outlineImage = outline.GetComponent<Image>()!;
                outlineImage.OutlineColor = Tile.HighlightColor;
                outlineImage.OutlineThickness = 6f;
                outline.SetActive(false);
                cells[r, c] = cell;
            }

        // Covers the whole field from its origin, so that BoardLayout.Mark's board coordinates
        // hold inside it unchanged. Mark (0, 0, 1, 2) of the 9×9 board, for example, is 70 / 3
        // wide and lands at about x 46.7, y 23.3.
        var marksLayer = new SceneObject("Marks", field) { Rect = new RectF(0, 0, BoardLayout.Board.Width, BoardLayout.Board.Height) };
        // White at alpha 0, so a mark has no visible background of its own over the cell.
        var mask = new Color(255, 255, 255, 0);
        var markLook = n == 9 ? TileLook.Mark : TileLook.ChildMark;
        for (int r = 0; r < n; r++)
            for (int c = 0; c < n; c++)
                for (int i = 0; i < b; i++)
                    for (int j = 0; j < b; j++)
                        marks[r, c, i, j] = TileFactory.Create(marksLayer, $"Mark_{r}_{c}_{i}_{j}", markTag, BoardLayout.Mark(r, c, i, j, n), mask, 4f, look: markLook);

        // A separate pass after the cells and marks, which makes the buttons the field's last
        // children, each with exactly its cell's rectangle. Button names differ between the two
        // boards; cell and mark names repeat, so a search by those names has to start from the
        // right field.
        for (int r = 0; r < n; r++)
            for (int c = 0; c < n; c++)
                buttons[r, c] = TileFactory.TransparentButton(field, n == 9 ? $"CellButton_{r}_{c}" : $"ChildCellButton_{r}_{c}", buttonTag, BoardLayout.Cell(r, c, n));
        return new FieldParts(field, cells, marks, buttons);
    }

    private sealed record Strips(BoardStrip Set9, BoardStrip Mark9, BoardStrip Set4, BoardStrip Mark4);

    private static SceneObject BuildPlayControls(SceneObject root, GameManager gm, out Strips strips, out Label pencilCaption)
    {
        // Starts at y 850, below the board's bottom edge at 840. LandscapeLayout relies on that to
        // treat it as a below-board part and raise it by 700 into the side column.
        var play = new SceneObject("PlayControls", root) { Rect = new RectF(0, 850, 720, 430) };
        Text(play, "SetCaption", new RectF(BoardLayout.SetStripLeft, 8, BoardLayout.StripSize, 36), Ui.Texts.Board.PlacePad, 26f, Color.White);
        pencilCaption = Text(play, "MarkCaption", new RectF(BoardLayout.MarkStripLeft, 8, BoardLayout.StripSize, 36), Ui.Texts.Board.PencilPad, 26f, CoolBlue);
        // StripTop is a canvas coordinate and the strips are children of the play controls, so the
        // parent's y is taken off: 896 - 850 = 46, just under the captions that end at 44. Moving
        // the parent means changing this 850 too.
        float top = BoardLayout.StripTop - 850;
        strips = new Strips(
            BuildStrip(play, "SetQuibbsControl", BoardLayout.SetStripLeft, top, 3, BoardTags.QuibbSetTileControl, BoardTags.SetTileControlTransBtn, isMark: false),
            BuildStrip(play, "MarkQuibbsControl", BoardLayout.MarkStripLeft, top, 3, BoardTags.QuibbMarkTileControl, BoardTags.MarkTileControlTransBtn, isMark: true),
            BuildStrip(play, "SetQuibbsControlChild", BoardLayout.SetStripLeft, top, 2, BoardTags.QuibbSetTileControlChild, BoardTags.SetTileControlTransBtnChild, isMark: false),
            BuildStrip(play, "MarkQuibbsControlChild", BoardLayout.MarkStripLeft, top, 2, BoardTags.QuibbMarkTileControlChild, BoardTags.MarkTileControlTransBtnChild, isMark: true));
        // The 2×2 strips lie at the same places as the 3×3 ones and start hidden, matching the
        // hidden 4×4 field.
        strips.Set4.Holder.SetActive(false);
        strips.Mark4.Holder.SetActive(false);

        // End Game, Pause and the helpers in one row under the pads.
        RectF Slot(int i) => new(24 + i * 136, 346, 128, 72);
        // Slots are 128 wide with gaps of 8; the fifth ends at 24 + 4 * 136 + 128 = 696, leaving
        // the same margin of 24 on the right. The row begins at 346, under the strips, which end
        // at 334.
        ButtonOf(play, "EndGameButton", Slot(0), Ui.Texts.Board.EndGame, CoolBlue, gm.EndGameClicked, 22f);
        ButtonOf(play, "PauseButton", Slot(1), Ui.Texts.Board.Pause, CoolBlue, gm.PauseClicked, 24f);
        ButtonOf(play, "UndoButton", Slot(2), Ui.Texts.Board.Undo, CoolBlue, gm.UndoMarksClicked, 24f);
        ButtonOf(play, "FillButton", Slot(3), Ui.Texts.Board.Fill, CoolBlue, gm.FillCandidatesClicked, 24f);
        ButtonOf(play, "HintButton", Slot(4), Ui.Texts.Board.Hint, Amber, gm.HintClicked, 24f);
        play.SetActive(false);
        return play;
    }

    private static BoardStrip BuildStrip(SceneObject parent, string name, float left, float top, int w, string tileTag, string buttonTag, bool isMark)
    {
        // The strip is 288 square for either width, and BoardLayout.Control divides it: w = 3
        // gives controls of (288 - 12) / 3 = 92, w = 2 gives (288 - 8) / 2 = 140.
        var strip = new SceneObject(name, parent) { Rect = new RectF(left, top, BoardLayout.StripSize, BoardLayout.StripSize) };
        var tiles = new Tile[w, w];
        var buttons = new Button[w, w];
        for (int r = 0; r < w; r++)
            for (int c = 0; c < w; c++)
            {
                var tile = TileFactory.Create(strip, $"{name}_{r}_{c}", tileTag, BoardLayout.Control(r, c, w),
                    isMark ? MarkPad : SetPad, 14f, redX: !isMark, dimWhenNotMarked: isMark, look: isMark ? TileLook.MarkControl : TileLook.Cell);
                // Only pencil controls get an outline, to set off their faint fill; a tile without
                // an Image is left as it is.
                if (isMark && tile.Owner.GetComponent<Image>() is { } pad)
                {
                    pad.OutlineColor = CoolBlue;
                    pad.OutlineThickness = 3f;
                }
                tiles[r, c] = tile;
            }
        // Runs after the tile loop so that the buttons follow all the tiles among the strip's
        // children.
        for (int r = 0; r < w; r++)
            for (int c = 0; c < w; c++)
                buttons[r, c] = TileFactory.TransparentButton(strip, $"{name}Button_{r}_{c}", buttonTag, BoardLayout.Control(r, c, w));
        return new BoardStrip(strip, tiles, buttons);
    }

    private sealed record MainMenuParts(SceneObject Menu, Label LevelText, Button NewGame, Button Continue);

    private static MainMenuParts BuildMainMenuControls(SceneObject root, GameManager gm)
    {
        var menu = new SceneObject("MainMenuControls", root) { Rect = new RectF(0, 860, 720, 420) };
        var level = ButtonOf(menu, "LevelButton", new RectF(160, 20, 400, 88), "Easy", CoolBlue, gm.DifficultyButtonHandler, 32f);
        Text(menu, "LevelCaption", new RectF(160, 110, 400, 30), Ui.Texts.Menu.LevelCaption, 20f, CoolBlue);
        // Starts at the wide, centred place because Continue is hidden. That place spans x 160 to
        // 560 and Continue begins at 370, so whoever shows Continue must also move this button to
        // NewGameBesideContinue.
        var newGame = ButtonOf(menu, "NewGameButton", MainMenuLayout.NewGameAlone, Ui.Texts.Menu.NewGame, Amber, gm.NewGameButtonHandler, 36f);
        var resume = ButtonOf(menu, "ContinueButton", MainMenuLayout.Continue, Ui.Texts.Menu.Continue, Amber, gm.ContinueClicked, 36f);
        resume.Owner.SetActive(false);
        // Help, Preferences, About and Settings follow from the menus.
        return new MainMenuParts(menu, level.Owner.Find("Text")!.GetComponent<Label>()!, newGame, resume);
    }

    private sealed record HighScoreParts(SceneObject Panel, List<HighScoreEntry> Entries, Label LevelGamesPlayed, Label NumOfGamesPlayed, Label PercentOfWins);

    private static HighScoreParts BuildHighScores(SceneObject root)
    {
        // Shares the board's exact rectangle, so the table takes the board's place in both the
        // portrait and the landscape layout.
        var panel = UiFactory.Image(root, "HighestScoresPanel", BoardLayout.Board, Card, 24f);
        Text(panel, "HighScoresTitle", new RectF(0, 20, 664, 52), Ui.Texts.Results.HighScores, 40f, Ink, bold: true);
        var entries = new List<HighScoreEntry>();
        for (int rank = 0; rank < 10; rank++)
        {
            // Rows are 44 high, 46 apart; the tenth starts at 504 and ends at 548, clear of the
            // statistics at 570.
            float y = 90 + rank * 46;
            var row = new SceneObject($"HighScoreRow{rank}", panel) { Rect = new RectF(32, y, 600, 44) };
            Text(row, "Rank", new RectF(0, 0, 50, 44), $"{rank + 1}.", 26f, Ink, TextAnchor.Left, bold: true);
            var entry = row.AddComponent<HighScoreEntry>();
            // The rank is kept zero-based, as populateHighestScores passes it to PlayerData; only
            // the printed number adds one.
            entry.HighScoreNumber = rank;
            entry.NameText = Text(row, "Name", new RectF(56, 0, 300, 44), "", 26f, Ink, TextAnchor.Left);
            entry.ScoreText = Text(row, "Score", new RectF(356, 0, 130, 44), "", 26f, Ink, TextAnchor.Right, bold: true);
            entry.TimeText = Text(row, "Time", new RectF(496, 0, 104, 44), "", 26f, Ink, TextAnchor.Right);
            entries.Add(entry);
        }
        return new HighScoreParts(panel, entries,
            Text(panel, "LevelGamesPlayed", new RectF(32, 570, 260, 48), "", 28f, Ink, TextAnchor.Left, bold: true),
            Text(panel, "NumOfGamesPlayed", new RectF(300, 570, 100, 48), "", 28f, Ink, TextAnchor.Left),
            WonCaptionThen(panel, Text(panel, "PercentOfWins", new RectF(532, 570, 100, 48), "", 28f, Ink, TextAnchor.Right, bold: true)));
    }

    // The percentage of games solved carries its own caption.
    private static Label WonCaptionThen(SceneObject panel, Label percent)
    {
        // Hands back the label it was given, so the caption can be added from within the argument
        // list of HighScoreParts.
        Text(panel, "PercentOfWinsCaption", new RectF(400, 570, 128, 48), Ui.Texts.Results.Solved, 28f, Ink, TextAnchor.Right, bold: true);
        return percent;
    }

    private static (SceneObject Parent, Tile Piece) BuildFallingPiece(SceneObject root)
    {
        // 70 × 70 is the size of a cell on the 9×9 board.
        var parent = new SceneObject("FallingTileParent", root) { Rect = new RectF(0, 0, 70, 70) };
        var piece = TileFactory.Create(parent, "FallingQuibb", "FallingTile", new RectF(0, 0, 70, 70), null, 0f);
        piece.Owner.Rect = new RectF(0, 0, 70, 70);
        return (parent, piece);
    }

    private sealed record BonusParts(SceneObject Panel, Animator Animator, BonusPanelView View, BonusLines Lines, (Label, Label) Hints);

    private static BonusParts BuildBonusPanel(SceneObject root, GameManager gm)
    {
        // Spans the whole tall canvas, so LandscapeLayout stretches it and shifts its children by
        // (280, -280): the card's top goes from 300 to 20 and, at 620 high, it fits unshrunk.
        var panel = UiFactory.Image(root, "BonusPanel", new RectF(0, 0, 720, 1280), new Color(10, 16, 32, 150));
        // The full-screen panel is itself the button, so a tap beside the card counts too. While
        // the lines are being revealed it shortens a wait; afterwards it closes the panel.
        panel.AddComponent<Button>().OnClick.AddListener(gm.OnBonusPanelClicked);
        var card = UiFactory.Image(panel, "BonusBackground", new RectF(60, 300, 600, 620), Card, 28f);
        // Has the same rectangle as the card and is its sibling; BonusPanelView.ShowGreatJob turns
        // it off together with the header.
        var front = UiFactory.Image(panel, "BonusFrontColor", new RectF(60, 300, 600, 620), new Color(255, 240, 200), 28f);
        var header = UiFactory.Image(card, "BonusHeaderImage", new RectF(150, 20, 300, 80), Amber, 20f);
        var badge = UiFactory.Image(card, "GreatJobImage", new RectF(200, 10, 200, 200), Color.White, 0, new StarBadgeDrawable());
        // Wider than its 200-unit badge: starting at -50 with a width of 300 keeps the text
        // centred on it, with 50 over on each side.
        Text(badge, "GreatJobText", new RectF(-50, 70, 300, 60), Ui.Texts.Results.GreatJob, 40f, Ink, bold: true);
        // The name must stay equal to the trigger that SlowlyShowObjects sets, or the badge will
        // not spin when the reveal starts.
        var animator = badge.AddComponent<Animator>().Register(Animations.Rotate("SpinGreatJob", turns: 1f, length: 0.8f));

        var view = panel.AddComponent<BonusPanelView>();
        view.GreatJobImage = badge.GetComponent<Image>();
        view.BonusHeaderImage = header.GetComponent<Image>();
        view.BonusBackground = card.GetComponent<Image>();
        view.BonusFrontColor = front.GetComponent<Image>();

        // Captions run from x 40 to 380 and values from 380 to 560, leaving 40 on both sides of
        // the 600-wide card. The texts start empty; ShowBonusPanel fills them.
        Label Caption(string name, float y) => Text(card, name, new RectF(40, y, 340, 56), "", 30f, Ink, TextAnchor.Left, bold: true);
        Label Value(string name, float y) => Text(card, name, new RectF(380, y, 180, 56), "", 32f, Ink, TextAnchor.Right, bold: true);
        // Argument order matters: caption then value, top to bottom, is the order of the reveal,
        // and the sound at indices 1, 3 and 5 falls on the first three values.
        var lines = new BonusLines(
            Caption("CompletionBonusText", 240), Value("CompletionBonusScore", 240),
            Caption("TimeUsedText", 310), Value("TimeUsed", 310),
            Caption("TimeBonusText", 380), Value("TimeBonusScore", 380),
            Caption("MistakesText", 450), Value("Mistakes", 450));
        // Kept out of BonusLines because this line is shown together with the last one, and only
        // if hints were used. It ends at 566, just above the tap hint at 572.
        var hints = (Caption("HintsUsedText", 510), Value("HintsUsed", 510));
        Text(card, "BonusTapHint", new RectF(0, 572, 600, 40), Ui.Texts.Board.BonusHint, 22f, new Color(27, 42, 74, 160));
        panel.SetActive(false);
        return new BonusParts(panel, animator, view, lines, hints);
    }

    private static (SceneObject Panel, TextInput Input) BuildHighScoreEntry(SceneObject root, GameManager gm)
    {
        var panel = UiFactory.Panel(root, "EnterHighScorePanel", new RectF(60, 380, 600, 440));
        // The name "Card" is relied on here and in LandscapeLayout, which looks for it to tell a
        // panel from other full-screen parts. Positions below are relative to this 600 × 440 card.
        var card = panel.Find("Card")!;
        Text(card, "HighScoreHeaderText", new RectF(20, 30, 560, 56), Ui.Texts.Results.HighScoreHeader, 40f, Ink, bold: true);
        Text(card, "EnterNameText", new RectF(20, 110, 560, 44), Ui.Texts.Results.HighScorePrompt, 28f, Ink);
        var input = UiFactory.TextInput(card, "HighScoreNameInput", new RectF(60, 180, 480, 72), "Your name", 24).GetComponent<TextInput>()!;
        // Both buttons end in the same handler, and the flag decides: false leaves the score
        // unsaved, true stores it under the typed name.
        ButtonOf(card, "CancelButton", new RectF(60, 320, 220, 80), Ui.Texts.Results.Cancel, CoolBlue, () => gm.OnHighScoreEntered(false), 32f);
        var ok = ButtonOf(card, "OkButton", new RectF(320, 320, 220, 80), Ui.Texts.Results.Ok, Amber, () => gm.OnHighScoreEntered(true), 32f);
        // Enter in the field is the OK button, whichever entry borrows the panel.
        input.OnSubmit.AddListener(_ => ok.Click());
        return (panel, input);
    }

    private static SceneObject BuildPausePanel(SceneObject root, GameManager gm)
    {
        var panel = UiFactory.Panel(root, "PausePanel", new RectF(110, 440, 500, 320), Ui.Texts.PausePanel.Title);
        var card = panel.Find("Card")!;
        // Centred across the 500-wide card, with 100 free on either side, and placed low to leave
        // room for the panel's title.
        ButtonOf(card, "ResumeButton", new RectF(100, 170, 300, 96), Ui.Texts.PausePanel.Resume, Amber, gm.ResumeClicked, 36f);
        return panel;
    }
}
