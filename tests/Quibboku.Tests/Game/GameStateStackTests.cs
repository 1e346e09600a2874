/*
 * Takes one state stack through push, pop, replace and reset, comparing the whole list as it goes.
 * States are listed from the top down, so Exit comes last.
 */
using Quibboku.Game;

namespace Quibboku.Tests.Game;

public class GameStateStackTests
{
    [Fact]
    public void PushPopReplaceWorkOnTheTop()
    {
        var stack = new GameStateStack();
        Assert.Null(stack.Top);
        // Top is still null here, so this pop has to pass without throwing.
        stack.Pop();
        stack.ResetToMainMenu();
        stack.Push(GameState.Playing);
        stack.Push(GameState.Help);
        Assert.Equal([GameState.Help, GameState.Playing, GameState.MainMenu, GameState.Exit], stack.States);
        stack.Pop();
        stack.Replace(GameState.BeforeBonusPanel);
        Assert.Equal([GameState.BeforeBonusPanel, GameState.MainMenu, GameState.Exit], stack.States);
        stack.ResetToMainMenu();
        Assert.Equal([GameState.MainMenu, GameState.Exit], stack.States);
    }
}
