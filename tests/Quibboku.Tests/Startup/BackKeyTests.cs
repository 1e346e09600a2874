/*
 * Fixes the back-key action for each state in the list and for the case of no state at all.
 * BackKey.ActionFor is generic over the state type, so the tests call it with an enum of their own
 * and need no running game.
 */
using Quibboku.Game.Startup;

namespace Quibboku.Tests.Startup;

public sealed class BackKeyTests
{
    /// <summary>
    /// Has to be public because a public theory method takes it as a parameter.
    /// </summary>
    public enum States { MainMenu, Playing, BeforeBonusPanel, BonusPanel, AfterBonusPanel, EnterHighScore, Paused, Preferences, Help, About, Settings, Exit }

    [Theory]
    [InlineData(States.MainMenu, BackKeyAction.CloseFriendsPanelOrShowQuitPrompt)]
    [InlineData(States.Playing, BackKeyAction.Pause)]
    [InlineData(States.BeforeBonusPanel, BackKeyAction.None)]
    [InlineData(States.BonusPanel, BackKeyAction.BonusPanelTap)]
    [InlineData(States.AfterBonusPanel, BackKeyAction.BonusPanelTap)]
    [InlineData(States.EnterHighScore, BackKeyAction.LeaveHighScoreEntry)]
    [InlineData(States.Paused, BackKeyAction.Resume)]
    [InlineData(States.Preferences, BackKeyAction.ClosePanel)]
    [InlineData(States.Help, BackKeyAction.ClosePanel)]
    [InlineData(States.About, BackKeyAction.ClosePanel)]
    [InlineData(States.Settings, BackKeyAction.ClosePanel)]
    [InlineData(States.Exit, BackKeyAction.ShowQuitPrompt)]
    public void Each_state_has_its_back_key_action(States state, BackKeyAction action) =>
        Assert.Equal(action, BackKey.ActionFor<States>(state));

    /// <summary>
    /// A null state stands for the empty stack and gives the same action as Exit.
    /// </summary>
    [Fact]
    public void An_empty_stack_asks_to_quit() =>
        Assert.Equal(BackKeyAction.ShowQuitPrompt, BackKey.ActionFor<States>(null));
}
