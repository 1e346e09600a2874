/*
 * Drives a whole game world by key presses to check that the quit question holds back the keyboard
 * while it is shown.
 */
using Quibboku.Engine.Input;
using Quibboku.Game;
using Quibboku.Tests.Game;
using Quibboku.Ui;

namespace Quibboku.Tests.Ui;

public class QuitQuestionTests
{
    [Fact]
    public void While_the_quit_question_is_shown_no_key_reaches_the_game_Esc_means_No_and_Space_does_not_quit()
    {
        using var w = new GameWorld();
        Assert.Equal(GameState.MainMenu, w.Game.CurrentState);
        w.Key(Key.Escape);
        var question = w.Object("InfoWindow").GetComponent<InfoWindow>()!;
        Assert.True(question.IsShown);

        // N is the telling key here: the last step of the test shows that it does leave the main
        // menu once the question is gone.
        foreach (var key in new[] { Key.N, Key.Space, Key.P, Key.D1, Key.Right })
            w.Key(key);
        Assert.Equal(GameState.MainMenu, w.Game.CurrentState);
        Assert.False(w.Host.QuitRequested);
        Assert.True(question.IsShown);

        w.Key(Key.Escape);
        // IsShown is read after half a second of world time, so the question need not vanish at
        // the key press itself.
        w.Advance(0.5);
        Assert.False(question.IsShown);
        Assert.False(w.Host.QuitRequested);
        w.Key(Key.N);                            // the question gone, N starts a game again
        Assert.NotEqual(GameState.MainMenu, w.Game.CurrentState);
    }
}
