/*
 * Plays with keys alone where it can, sending each through GameWorld.Key, which runs a frame while
 * the key is down so the game can react before its release.
 */
using Quibboku.Engine.Input;
using Quibboku.Game;

namespace Quibboku.Tests.Game;

public class KeyboardSceneTests
{
    [Fact]
    public void ArrowsDigitsAndShiftPlayTheBoard()
    {
        using var w = new GameWorld();
        // Row 0: (0,1) and (0,4) empty, everything between filled; (3,4) below.
        w.Play(GameWorld.Puzzle9((0, 1), (0, 4), (3, 4)));
        // Arrows stop on empty cells only: from (0, 1) Right jumps over two givens to (0, 4), and
        // with no empty cell beyond it the selection stays.
        w.Key(Key.Right);
        Assert.Same(w.Cell(0, 1), w.Game.selectedTile);
        w.Key(Key.Right);
        Assert.Same(w.Cell(0, 4), w.Game.selectedTile);
        w.Key(Key.Right);
        Assert.Same(w.Cell(0, 4), w.Game.selectedTile);
        w.Key(Key.Down);
        Assert.Same(w.Cell(3, 4), w.Game.selectedTile);

        // Shift makes the digit a mark for one press, while M switches marking on until pressed
        // again.
        w.Key(Key.D2, KeyModifiers.Shift);
        Assert.Equal(2, w.Game.Boards.AllMarkers[3, 4, 0, 1].Number);
        w.Key(Key.M);
        w.Key(Key.D6);
        Assert.Equal(6, w.Game.Boards.AllMarkers[3, 4, 1, 2].Number);
        w.Key(Key.M);

        // An empty cell holds its solution negated: -6 here, so the key is D6.
        int digit = -w.Cell(3, 4).Number;
        w.Key(Key.D0 + digit);
        Assert.Equal(digit, w.Cell(3, 4).Number);
        Assert.Null(w.Game.selectedTile);
    }

    [Fact]
    public void EscapeIsTheBackKeyAndNAndPStartAndPause()
    {
        using var w = new GameWorld();
        w.Key(Key.N);
        Assert.Equal(GameState.Help, w.Game.CurrentState);
        w.Key(Key.Escape);
        Assert.Equal(GameState.Playing, w.Game.CurrentState);
        w.Key(Key.P);
        Assert.Equal(GameState.Paused, w.Game.CurrentState);
        w.Key(Key.Escape);
        Assert.Equal(GameState.Playing, w.Game.CurrentState);
        w.EndGame();
        // On the main menu Escape opens the info window without changing the state.
        w.Key(Key.Escape);
        Assert.True(w.Object("InfoWindow").ActiveInHierarchy);
        Assert.Equal(GameState.MainMenu, w.Game.CurrentState);
    }
}
