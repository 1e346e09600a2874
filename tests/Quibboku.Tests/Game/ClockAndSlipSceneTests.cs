/*
 * Plays through the scene as a player would, with GameWorld tapping buttons, pressing keys and
 * advancing time. Results are read from the game state, the labels, PlayerData and the shared
 * Timer instance. The stored callback sets up preferences for tests that depend on them, such as
 * the help being shown at the start.
 */
using Quibboku.Engine.Input;
using Quibboku.Game;
using Quibboku.Game.Play;
using Quibboku.Persistence;

namespace Quibboku.Tests.Game;

/// <summary>The clock counts only time at the puzzle; a slip (End Game, Esc at the name entry) loses nothing.</summary>
public class ClockAndSlipSceneTests
{
    private static float Clock => Quibboku.Game.Timer.Instance.CurTimerSeconds;

    [Fact]
    public void TheClockWaitsWhileTheHelpShownAtTheStartIsOpen()
    {
        using var w = new GameWorld(stored: () => PlayerData.ShowHelp = true);
        w.Tap("LevelButton");
        w.Tap("NewGameButton");
        Assert.Equal(GameState.Help, w.Game.CurrentState);
        w.Advance(5);
        Assert.Equal(0f, Clock);
        w.Tap("HelpOkButton");
        w.Advance(2);
        // The five seconds spent in the help must be missing here; the margin allows for time
        // advancing in frames.
        Assert.InRange(Clock, 1.9f, 2.1f);
    }

    /// <summary>
    /// Each entry pairs a way of leaving the window with the way back, so one test covers both.
    /// </summary>
    public static TheoryData<string, Action<GameWorld>, Action<GameWorld>> Leaving => new()
    {
        { "focus lost", w => w.Host.SetFocus(false), w => w.Host.SetFocus(true) },
        { "minimised", w => w.Host.SetPaused(true), w => w.Host.SetPaused(false) },
    };

    [Theory]
    [MemberData(nameof(Leaving))]
    public void LeavingTheWindowDuringPlayPausesUntilResume(string name, Action<GameWorld> leave, Action<GameWorld> back)
    {
        _ = name;
        using var w = new GameWorld();
        w.Play(GameWorld.Puzzle9((0, 0), (5, 5)));
        w.Advance(1);
        float before = Clock;
        leave(w);
        w.Advance(3);
        back(w);
        // Coming back is not enough: these three seconds must not count either, and the cells stay
        // hidden until Resume is tapped.
        w.Advance(3);
        Assert.Equal(before, Clock);
        Assert.Equal(GameState.Paused, w.Game.CurrentState);
        Assert.False(w.Cell(0, 1).Owner.ActiveSelf);
        w.Tap("ResumeButton");
        w.Advance(1);
        Assert.InRange(Clock, before + 0.9f, before + 1.1f);
    }

    [Fact]
    public void EndGameAsksFirstAndKeepPlayingKeepsTheGame()
    {
        using var w = new GameWorld();
        w.Play(GameWorld.Puzzle9((0, 0), (5, 5)));
        w.Tap("EndGameButton");
        Assert.Equal(PlayController.EndGameQuestion, w.Label("InfoWindow/Card/InfoLabel"));
        // A hint asked meanwhile does not take the question's place.
        w.Key(Key.H);
        Assert.Equal(PlayController.EndGameQuestion, w.Label("InfoWindow/Card/InfoLabel"));
        w.Tap("InfoNoButton");
        Assert.Equal(GameState.Playing, w.Game.CurrentState);
        // The flag must survive the refused question, since Continue depends on it.
        Assert.True(PlayerData.gameInProgress);
        w.EndGame();
        Assert.Equal(GameState.MainMenu, w.Game.CurrentState);
    }

    [Fact]
    public void TheHelpOpenedFromTheMenuDoesNotOfferDontShowAgain()
    {
        using var w = new GameWorld(stored: () => PlayerData.ShowHelp = true);
        w.Tap("HelpButton");
        Assert.False(w.Object("HelpDontShowButton").ActiveInHierarchy);
        // D must do nothing while the button is not on offer. If it cleared ShowHelp, the new game
        // below would not open the help either.
        w.Key(Key.D);
        Assert.True(PlayerData.ShowHelp);
        w.Tap("HelpOkButton");
        w.Tap("NewGameButton");
        Assert.True(w.Object("HelpDontShowButton").ActiveInHierarchy);
    }

    [Fact]
    public void TheNameEntryOffersTheLastNameUsedTrimmed()
    {
        using var w = new GameWorld(stored: () => PlayerData.LastHighScoreName = "  Ada  ");
        w.Play(GameWorld.Puzzle9((0, 0)));
        // This is the puzzle's one empty cell, so the right digit finishes the game and leads to
        // the bonus panel and then the name entry.
        w.Place(0, 0, GameWorld.Solved(0, 0));
        w.Advance(10);
        w.Tap("BonusPanel");
        Assert.Equal(GameState.EnterHighScore, w.Game.CurrentState);
        Assert.Equal("Ada", w.Object("HighScoreNameInput").GetComponent<Quibboku.Engine.UI.TextInput>()!.Text);
        w.Tap("OkButton");
        // Accepting the name untouched stores the trimmed form in first place, not the padded one
        // from the preferences.
        Assert.Equal("Ada", PlayerData.GetBestScoresNames(Quibboku.Puzzles.DifficultyEnum.Easy, 0));
    }

    [Fact]
    public void TheTopBarCountsMistakesAndShowsPencilMode()
    {
        using var w = new GameWorld();
        w.Play(GameWorld.Puzzle9((0, 0), (5, 5)));
        w.TapCell(0, 0);
        // The digit belongs to (5,5), which is still empty, and is wrong at (0,0), so it counts as
        // one mistake.
        w.TapSet(GameWorld.Solved(5, 5));
        Assert.Equal("1", w.Label("MistakesCount"));
        Assert.False(w.Object("PencilModeBadge").ActiveSelf);
        w.Key(Key.M);
        Assert.True(w.Object("PencilModeBadge").ActiveInHierarchy);
        w.Key(Key.M);
        Assert.False(w.Object("PencilModeBadge").ActiveSelf);
    }
}
