/*
 * Measures saving by counting: a CountingPreferenceStore wraps the memory store, and each counting
 * test notes Commits, acts, and checks the difference. Between whole seconds the saved clock lags
 * behind the running one, and a pause, loss of focus or quitting must close that gap.
 */
using Quibboku.Persistence;
using Quibboku.Tests.Persistence;

namespace Quibboku.Tests.Game;

/// <summary>What play writes to the store: the clock once per shown second and at pause, each action in one commit.</summary>
public class SavingSceneTests
{
    [Fact]
    public void TheClockIsSavedOncePerSecondAndWhenPlayPauses()
    {
        var store = new CountingPreferenceStore(new MemoryPreferenceStore());
        using var w = new GameWorld(store);
        w.Play(GameWorld.Puzzle9((0, 0), (4, 4)));
        // Starts the count half a second away from a change of second, so that 10 s of play cross
        // exactly ten.
        w.Headless.Advance(0.5);
        int before = store.Commits;
        w.Headless.Advance(10);
        Assert.Equal(10, store.Commits - before);
        // About 10.5 s have been played, but the last save was at second 10.
        Assert.Equal(10, (int)PlayerData.currentTimer);

        before = store.Commits;
        w.Game.PauseClicked();
        Assert.Equal(1, store.Commits - before);
        Assert.Equal(Quibboku.Game.Timer.Instance.CurTimerSeconds, PlayerData.currentTimer);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LosingTheFocusOrQuittingSavesTheClockAsItIs(bool quit)
    {
        using var w = new GameWorld();
        w.Play(GameWorld.Puzzle9((0, 0)));
        w.Headless.Advance(2.5);
        var clock = Quibboku.Game.Timer.Instance;
        // At 2.5 s the saved value is still that of the last full second; without this gap the
        // final check would prove nothing.
        Assert.NotEqual(clock.CurTimerSeconds, PlayerData.currentTimer);
        if (quit) w.Game.OnApplicationQuit();
        else w.Game.OnApplicationFocus(false);
        Assert.Equal(clock.CurTimerSeconds, PlayerData.currentTimer);
    }

    [Theory]
    [InlineData("correct")]
    [InlineData("wrong")]
    [InlineData("mark")]
    public void EachActionOnTheBoardIsOneCommit(string action)
    {
        var store = new CountingPreferenceStore(new MemoryPreferenceStore());
        using var w = new GameWorld(store);
        w.Play(GameWorld.Puzzle9((0, 0), (4, 4)));
        // Stays clear of a change of second, whose clock save would add a commit to the count.
        w.Headless.Advance(0.3);
        w.TapCell(0, 0);
        // The digit missing at (4, 4) serves as the wrong one for (0, 0), and also as the pencil
        // mark.
        int solution = GameWorld.Solved(0, 0), other = GameWorld.Solved(4, 4);
        int before = store.Commits;
        switch (action)
        {
            case "correct": w.TapSet(solution); break;
            case "wrong": w.TapSet(other); break;
            default: w.TapMark(other); break;
        }
        Assert.Equal(1, store.Commits - before);
    }
}
