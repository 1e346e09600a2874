/*
 * Takes one game through a failing store and its recovery. Writes pass from the game to
 * FailSafePreferenceStore, on to FlakyStore, which fails while Failing is set, and end in the
 * memory store. Reading that lowest store directly shows what was really saved, while the panels,
 * the clock label and the log show how play went on meanwhile.
 */
using Quibboku.Engine.Diagnostics;
using Quibboku.Persistence;
using Quibboku.Tests.Persistence;
using Quibboku.Ui;

namespace Quibboku.Tests.Game;

public class SavingFailureSceneTests
{
    private const string Folder = "/home/ann/.local/share/Quibboku";

    /// <summary>
    /// Leaves out destroyed panels, so that a message already closed is not counted as a second
    /// one.
    /// </summary>
    private static List<InfoPanel> Panels(GameWorld w) =>
        w.Host.World.Root.GetComponentsInChildren<InfoPanel>().Where(p => !p.IsDestroyed).ToList();

    [Fact]
    public void A_store_that_fails_mid_game_keeps_the_game_going_says_so_once_and_saves_everything_when_it_recovers()
    {
        var below = new MemoryPreferenceStore();
        var flaky = new FlakyStore(below);
        using var w = new GameWorld(new FailSafePreferenceStore(flaky, Folder));
        using var log = Log.Capture();
        var empty = new[] { (0, 0), (4, 4), (8, 8) };
        w.Play(GameWorld.Puzzle9(empty));
        w.Place(0, 0, GameWorld.Solved(0, 0));
        // Both values are taken after a successful save, as the state that the failure must leave
        // untouched.
        var gamesBefore = below.GetInt("NumOfEasyGames");
        var savedPuzzle = below.GetString(PlayerData.KEY_CURRENT_PUZZLE_STATE);

        flaky.Failing = true;
        w.Place(4, 4, GameWorld.Solved(4, 4));
        w.Frames(1);

        // One message says why and where; once it is closed, play and the clock go on.
        var panel = Assert.Single(Panels(w));
        Assert.Equal(SavingProblemNotice.FailedTitle, panel.Title.Text);
        Assert.Contains(FlakyStore.Reason, panel.description.Text);
        Assert.Contains(Folder, panel.description.Text);
        w.Tap("InfoPanel/Card/Button1");
        var clock = w.Label("TimeText");
        w.Advance(3);
        Assert.NotEqual(clock, w.Label("TimeText"));
        Assert.True(w.Cell(4, 4).Number > 0);
        Assert.Empty(Panels(w));
        // The placement and the clock's seconds all try to save, yet the whole failure gives a
        // single error entry.
        Assert.Single(log.Entries, e => e.Level >= LogLevel.Error);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Exception);
        // Nothing already stored is touched meanwhile.
        Assert.Equal((gamesBefore, savedPuzzle), (below.GetInt("NumOfEasyGames"), below.GetString(PlayerData.KEY_CURRENT_PUZZLE_STATE)));

        // The next write (the clock's next second at the latest) stores everything.
        flaky.Failing = false;
        // 1.1 s is sure to cross a change of second, so a write happens without any action by the
        // player.
        w.Advance(1.1);

        var again = Assert.Single(Panels(w));
        Assert.Equal(SavingProblemNotice.WorksAgainTitle, again.Title.Text);
        // Filled cells are stored as positive digits and the open one as its negated solution.
        // Cell (4, 4) was filled during the failure, so its digit must have been kept until now.
        var stored = PlayerPrefsEx.SingleToMulti(PlayerPrefsEx.unpackIntArray(below.GetString(PlayerData.KEY_CURRENT_PUZZLE_STATE)));
        Assert.Equal((GameWorld.Solved(0, 0), GameWorld.Solved(4, 4), -GameWorld.Solved(8, 8)), (stored[0, 0], stored[4, 4], stored[8, 8]));
        Assert.Equal(w.Score, below.GetInt(PlayerData.KEY_CURRENT_SCORE));
    }
}
