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
using static Quibboku.Game.Scene.SceneParts;

namespace Quibboku.Game.Scene;

/// <summary>
/// Builds the main scene in code: backdrop, top bar, both boards with their pencil marks and strips, the
/// main-menu and play controls, the falling piece and the panels; then wires the controller's fields and
/// buttons. Registration of the board is left to <see cref="GameManager.initGameManager"/>.
/// </summary>
public static class MainScene
{
    private static readonly Color Card = new(245, 247, 252);
    private static readonly Color MarkPad = new(255, 255, 255, 70);
    private static readonly Color SetPad = new(236, 242, 252);

    /// <summary>Builds the scene under <paramref name="root"/> and returns its controller.</summary>
    public static GameManager Build(SceneObject root)
    {
        new SceneObject("Backdrop", root) { Rect = new RectF(0, 0, 720, 1280) }.AddComponent<Image>().Drawable = new BackdropDrawable();
        new SceneObject(AudioManager.ObjectName, root).AddComponent<AudioManager>();
        new SceneObject("TileStyleHolder", root).AddComponent<TileStyleHolder>();
        var gm = new SceneObject("GameManager", root).AddComponent<GameManager>();

        BuildTopBar(root, gm);
        BuildBoard9(root, gm);
        BuildBoard4(root, gm);
        BuildPlayControls(root, gm);
        BuildMainMenuControls(root, gm);
        BuildHighScores(root, gm);
        BuildFallingPiece(root, gm);
        BuildBonusPanel(root, gm);
        BuildHighScoreEntry(root, gm);
        BuildPausePanel(root, gm);
        MenuScene.Build(root, gm);
        EffectsScene.Build(root, gm);
        return gm;
    }

    private static void BuildTopBar(SceneObject root, GameManager gm)
    {
        var bar = new SceneObject("TopBar", root) { Rect = new RectF(0, 24, 720, 120) };
        Text(bar, "Title", new RectF(0, 0, 720, 64), "Quibboku", 56f, Color.White, bold: true);
        gm.DifficultyText = Text(bar, "DifficultyText", new RectF(28, 72, 200, 44), "", 30f, CoolBlue, TextAnchor.Left, bold: true);
        var scoreObject = new SceneObject("ScoreTracker", bar) { Rect = new RectF(230, 72, 260, 44) };
        var score = scoreObject.AddComponent<ScoreTracker>();
        var timerObject = new SceneObject("Timer", bar) { Rect = new RectF(480, 72, 130, 44) };
        var timer = timerObject.AddComponent<Timer>();
        // Score and clock belong to the game in play; the main menu shows only the level.
        var status = new SceneObject("PlayStatus", bar) { Rect = new RectF(0, 0, 720, 120) };
        gm.PlayStatus = status;
        score.ScoreText = Text(status, "ScoreText", new RectF(230, 72, 260, 44), "00000", 34f, Color.White, bold: true);
        timer.TimeText = Text(status, "TimeText", new RectF(480, 72, 130, 44), "00:00", 34f, Color.White, TextAnchor.Right, bold: true);
        status.SetActive(false);
    }

    private static void BuildBoard9(SceneObject root, GameManager gm)
    {
        var field = UiFactory.Image(root, "GameField", BoardLayout.Board, new Color(14, 22, 44), 16f);
        gm.GameField = field;
        BuildCells(field, 9, BoardTags.Tile, BoardTags.QuibbMark, BoardTags.TileTransparentButton);
    }

    private static void BuildBoard4(SceneObject root, GameManager gm)
    {
        var field = UiFactory.Image(root, "GameFieldChild", BoardLayout.Board, new Color(14, 22, 44), 16f);
        gm.GameFieldChild = field;
        BuildCells(field, 4, BoardTags.TileChild, BoardTags.QuibbMarkChild, BoardTags.TileTransparentButtonChild);
        field.SetActive(false);
    }

    /// <summary>
    /// Cells, marks and buttons of one board. Tiles are registered backwards in listing order, so cells and marks are
    /// created from the last position to the first; buttons are registered forwards and created row by row.
    /// </summary>
    private static void BuildCells(SceneObject field, int n, string cellTag, string markTag, string buttonTag)
    {
        float corner = n == 9 ? 8f : 14f;
        for (int r = n - 1; r >= 0; r--)
            for (int c = n - 1; c >= 0; c--)
            {
                var cell = TileFactory.Create(field, $"Cell_{r}_{c}", cellTag, BoardLayout.Cell(r, c, n), Color.White, corner);
                var outline = UiFactory.Image(cell.Owner, "SelectionOutline", new RectF(0, 0, cell.Owner.Rect.Width, cell.Owner.Rect.Height), Color.Transparent, corner);
                var outlineImage = outline.GetComponent<Image>()!;
                outlineImage.OutlineColor = new Color(255, 140, 30);
                outlineImage.OutlineThickness = 4f;
                outline.SetActive(false);
            }

        var marks = new SceneObject("Marks", field) { Rect = new RectF(0, 0, BoardLayout.Board.Width, BoardLayout.Board.Height) };
        int b = n == 9 ? 3 : 2, screen = n * b;
        for (int line = screen - 1; line >= 0; line--)
            for (int col = screen - 1; col >= 0; col--)
            {
                int r = line / b, i = line % b, c = col / b, j = col % b;
                var mask = new Color(255, 255, 255, 0);
                TileFactory.Create(marks, $"Mark_{r}_{c}_{i}_{j}", markTag, BoardLayout.Mark(r, c, i, j, n), mask, 4f);
            }

        for (int r = 0; r < n; r++)
            for (int c = 0; c < n; c++)
                TileFactory.TransparentButton(field, n == 9 ? $"CellButton_{r}_{c}" : $"ChildCellButton_{r}_{c}", buttonTag, BoardLayout.Cell(r, c, n));
    }

    private static void BuildPlayControls(SceneObject root, GameManager gm)
    {
        var play = new SceneObject("PlayControls", root) { Rect = new RectF(0, 850, 720, 430) };
        gm.PlayControls = play;
        Text(play, "SetCaption", new RectF(BoardLayout.SetStripLeft, 8, BoardLayout.StripSize, 36), "Place", 26f, Color.White);
        Text(play, "MarkCaption", new RectF(BoardLayout.MarkStripLeft, 8, BoardLayout.StripSize, 36), "Pencil", 26f, CoolBlue);
        float top = BoardLayout.StripTop - 850;
        gm.SetQuibbsControl = BuildStrip(play, "SetQuibbsControl", BoardLayout.SetStripLeft, top, 3,
            BoardTags.QuibbSetTileControl, BoardTags.SetTileControlTransBtn, isMark: false);
        gm.MarkQuibbsControl = BuildStrip(play, "MarkQuibbsControl", BoardLayout.MarkStripLeft, top, 3,
            BoardTags.QuibbMarkTileControl, BoardTags.MarkTileControlTransBtn, isMark: true);
        gm.SetQuibbsControlChild = BuildStrip(play, "SetQuibbsControlChild", BoardLayout.SetStripLeft, top, 2,
            BoardTags.QuibbSetTileControlChild, BoardTags.SetTileControlTransBtnChild, isMark: false);
        gm.MarkQuibbsControlChild = BuildStrip(play, "MarkQuibbsControlChild", BoardLayout.MarkStripLeft, top, 2,
            BoardTags.QuibbMarkTileControlChild, BoardTags.MarkTileControlTransBtnChild, isMark: true);
        gm.SetQuibbsControlChild.SetActive(false);
        gm.MarkQuibbsControlChild.SetActive(false);

        ButtonOf(play, "EndGameButton", new RectF(40, 346, 300, 72), "End Game", CoolBlue, gm.EndGameClicked, 28f);
        ButtonOf(play, "PauseButton", new RectF(380, 346, 300, 72), "Pause", CoolBlue, gm.PauseClicked, 28f);
        play.SetActive(false);
    }

    private static SceneObject BuildStrip(SceneObject parent, string name, float left, float top, int w, string tileTag, string buttonTag, bool isMark)
    {
        var strip = new SceneObject(name, parent) { Rect = new RectF(left, top, BoardLayout.StripSize, BoardLayout.StripSize) };
        for (int r = w - 1; r >= 0; r--)
            for (int c = w - 1; c >= 0; c--)
            {
                var tile = TileFactory.Create(strip, $"{name}_{r}_{c}", tileTag, BoardLayout.Control(r, c, w),
                    isMark ? MarkPad : SetPad, 14f, redX: !isMark, dimWhenNotMarked: isMark);
                if (isMark && tile.Owner.GetComponent<Image>() is { } pad)
                {
                    pad.OutlineColor = CoolBlue;
                    pad.OutlineThickness = 3f;
                }
            }
        for (int r = 0; r < w; r++)
            for (int c = 0; c < w; c++)
                TileFactory.TransparentButton(strip, $"{name}Button_{r}_{c}", buttonTag, BoardLayout.Control(r, c, w));
        return strip;
    }

    private static void BuildMainMenuControls(SceneObject root, GameManager gm)
    {
        var menu = new SceneObject("MainMenuControls", root) { Rect = new RectF(0, 860, 720, 420) };
        gm.MainMenuControls = menu;
        var level = ButtonOf(menu, "LevelButton", new RectF(160, 20, 400, 88), "Easy", CoolBlue, gm.DifficultyButtonHandler, 32f);
        gm.LevelButtonText = level.Owner.Find("Text")!.GetComponent<Label>();
        Text(menu, "LevelCaption", new RectF(160, 110, 400, 30), "tap to change the level", 20f, CoolBlue);
        ButtonOf(menu, "NewGameButton", new RectF(160, 160, 400, 104), "New Game", Amber, gm.NewGameButtonHandler, 40f);
        // Help, Preferences, About and Settings follow from the menus.
    }

    private static void BuildHighScores(SceneObject root, GameManager gm)
    {
        var panel = UiFactory.Image(root, "HighestScoresPanel", BoardLayout.Board, Card, 24f);
        gm.HighestScoresPanel = panel;
        Text(panel, "HighScoresTitle", new RectF(0, 20, 664, 52), "High Scores", 40f, Ink, bold: true);
        for (int rank = 0; rank < 10; rank++)
        {
            float y = 90 + rank * 46;
            var row = new SceneObject($"HighScoreRow{rank}", panel) { Rect = new RectF(32, y, 600, 44) };
            Text(row, "Rank", new RectF(0, 0, 50, 44), $"{rank + 1}.", 26f, Ink, TextAnchor.Left, bold: true);
            var entry = row.AddComponent<HighScoreEntry>();
            entry.HighScoreNumber = rank;
            entry.NameText = Text(row, "Name", new RectF(56, 0, 300, 44), "", 26f, Ink, TextAnchor.Left);
            entry.ScoreText = Text(row, "Score", new RectF(356, 0, 130, 44), "", 26f, Ink, TextAnchor.Right, bold: true);
            entry.TimeText = Text(row, "Time", new RectF(496, 0, 104, 44), "", 26f, Ink, TextAnchor.Right);
            gm.HighScoreEntries.Add(entry);
        }
        gm.LevelGamesPlayed = Text(panel, "LevelGamesPlayed", new RectF(32, 570, 260, 48), "", 28f, Ink, TextAnchor.Left, bold: true);
        gm.NumOfGamesPlayed = Text(panel, "NumOfGamesPlayed", new RectF(300, 570, 120, 48), "", 28f, Ink, TextAnchor.Left);
        gm.PercentOfWins = Text(panel, "PercentOfWins", new RectF(460, 570, 172, 48), "", 28f, Ink, TextAnchor.Right, bold: true);
    }

    private static void BuildFallingPiece(SceneObject root, GameManager gm)
    {
        var parent = new SceneObject("FallingTileParent", root) { Rect = new RectF(0, 0, 70, 70) };
        var piece = TileFactory.Create(parent, "FallingQuibb", "FallingTile", new RectF(0, 0, 70, 70), null, 0f);
        piece.Owner.Rect = new RectF(0, 0, 70, 70);
        gm.FallingTileParent = parent;
        gm.FallingQuibb = piece;
    }

    private static void BuildBonusPanel(SceneObject root, GameManager gm)
    {
        var panel = UiFactory.Image(root, "BonusPanel", new RectF(0, 0, 720, 1280), new Color(10, 16, 32, 150));
        panel.AddComponent<Button>().OnClick.AddListener(gm.OnBonusPanelClicked);
        gm.BonusPanel = panel;
        var card = UiFactory.Image(panel, "BonusBackground", new RectF(60, 300, 600, 620), Card, 28f);
        var front = UiFactory.Image(panel, "BonusFrontColor", new RectF(60, 300, 600, 620), new Color(255, 240, 200), 28f);
        var header = UiFactory.Image(card, "BonusHeaderImage", new RectF(150, 20, 300, 80), Amber, 20f);
        var badge = UiFactory.Image(card, "GreatJobImage", new RectF(200, 10, 200, 200), Color.White, 0, new StarBadgeDrawable());
        Text(badge, "GreatJobText", new RectF(-50, 70, 300, 60), "Great Job!", 40f, Ink, bold: true);
        gm.BonusPanelAnimator = badge.AddComponent<Animator>().Register(Animations.Rotate("SpinGreatJob", turns: 1f, length: 0.8f));

        var view = panel.AddComponent<BonusPanelView>();
        view.GreatJobImage = badge.GetComponent<Image>();
        view.BonusHeaderImage = header.GetComponent<Image>();
        view.BonusBackground = card.GetComponent<Image>();
        view.BonusFrontColor = front.GetComponent<Image>();
        gm.BonusPanelView = view;

        Label Caption(string name, float y) => Text(card, name, new RectF(40, y, 340, 56), "", 30f, Ink, TextAnchor.Left, bold: true);
        Label Value(string name, float y) => Text(card, name, new RectF(380, y, 180, 56), "", 32f, Ink, TextAnchor.Right, bold: true);
        gm.CompletionBonusText = Caption("CompletionBonusText", 240);
        gm.CompletionBonusScore = Value("CompletionBonusScore", 240);
        gm.TimeUsedText = Caption("TimeUsedText", 310);
        gm.TimeUsed = Value("TimeUsed", 310);
        gm.TimeBonusText = Caption("TimeBonusText", 380);
        gm.TimeBonusScore = Value("TimeBonusScore", 380);
        gm.MistakesText = Caption("MistakesText", 450);
        gm.Mistakes = Value("Mistakes", 450);
        Text(card, "BonusTapHint", new RectF(0, 550, 600, 40), "tap to continue", 22f, new Color(27, 42, 74, 160));
        panel.SetActive(false);
    }

    private static void BuildHighScoreEntry(SceneObject root, GameManager gm)
    {
        var panel = UiFactory.Panel(root, "EnterHighScorePanel", new RectF(60, 380, 600, 440));
        var card = panel.Find("Card")!;
        Text(card, "HighScoreHeaderText", new RectF(20, 30, 560, 56), "EXCELLENT SCORE!", 40f, Ink, bold: true);
        Text(card, "EnterNameText", new RectF(20, 110, 560, 44), "Enter your name, exalted one:", 28f, Ink);
        var input = UiFactory.TextInput(card, "HighScoreNameInput", new RectF(60, 180, 480, 72), "Your name", 24);
        gm.HighScoreNameInput = input.GetComponent<TextInput>();
        gm.HighScoreNameInput!.OnSubmit.AddListener(_ => gm.OnHighScoreEntered(true));
        ButtonOf(card, "CancelButton", new RectF(60, 320, 220, 80), "Cancel", CoolBlue, () => gm.OnHighScoreEntered(false), 32f);
        ButtonOf(card, "OkButton", new RectF(320, 320, 220, 80), "OK", Amber, () => gm.OnHighScoreEntered(true), 32f);
        gm.EnterHighScorePanel = panel;
    }

    private static void BuildPausePanel(SceneObject root, GameManager gm)
    {
        var panel = UiFactory.Panel(root, "PausePanel", new RectF(110, 440, 500, 320), "Paused");
        var card = panel.Find("Card")!;
        ButtonOf(card, "ResumeButton", new RectF(100, 170, 300, 96), "Resume", Amber, gm.ResumeClicked, 36f);
        gm.PausePanel = panel;
    }
}
