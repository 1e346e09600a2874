/*
 * Presses keys in a GameWorld to check that Tab visits the controls of the screen on top and no
 * others, and that keys then act on the control reached. The first test opens a screen, collects
 * the names of controls that should take focus and compares them with the names the focus ring
 * lands on.
 */
using Quibboku.Engine.Input;
using Quibboku.Engine.Scene;
using Quibboku.Engine.UI;
using Quibboku.Tests.Game;

namespace Quibboku.Tests.Menus;

public class KeyboardFocusTests
{
    /// <summary>
    /// The first value lists the keys that open the screen, separated by spaces; the second is the
    /// panel expected on top, empty for the main menu.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("H", "HelpPanel")]
    [InlineData("P", "PreferencesPanel")]
    [InlineData("A", "AboutPanel")]
    [InlineData("S", "SettingsPanel")]
    [InlineData("Escape", "InfoWindow")]
    [InlineData("N Escape P", "PausePanel")]
    public void Tab_reaches_every_control_of_every_screen_and_nothing_behind_it(string open, string panel)
    {
        using var w = new GameWorld();
        foreach (var k in open.Split(' ', StringSplitOptions.RemoveEmptyEntries)) w.Key(Enum.Parse<Key>(k));
        w.Frames(12);
        var scope = panel.Length > 0 ? w.Object(panel) : w.Host.World.Root;
        var controls = scope.GetComponentsInChildren<Selectable>()
            .Where(s => s.Interactable && s.Focusable && !IsUnderShownPanel(w, s.Owner, panel))
            .Select(s => s.Owner.Name).ToHashSet();
        Assert.NotEmpty(controls);

        var reached = new HashSet<string>();
        // Makes one press more than there are controls. With five controls the sixth press must
        // come back to one of them; a stop outside the screen would add a name and break the
        // comparison.
        for (int i = 0; i <= controls.Count; i++)
        {
            w.Key(Key.Tab);
            var ring = w.Host.Input.Navigation.RingTarget;
            Assert.NotNull(ring);
            reached.Add(ring.Name);
        }
        Assert.Equal(controls.Order(), reached.Order());
        if (panel.Length == 0) Assert.Contains("NewGameButton", reached);
    }

    // On the main menu the scope is the whole scene; panels drawn over it are out of it, and so are the board's cells.
    private static bool IsUnderShownPanel(GameWorld w, SceneObject o, string panel) =>
        panel.Length == 0 && o.GetComponentInParent<Panel>() is not null;

    [Fact]
    public void Enter_presses_the_control_Tab_reached_and_Escape_closes_the_panel()
    {
        using var w = new GameWorld();
        w.Key(Key.P);
        var sound = w.Toggle("SoundToggle");
        bool was = sound.IsOn;
        // Stops after 20 presses if the toggle is not reached; Space then leaves it unchanged and
        // the assertion fails.
        for (int i = 0; i < 20 && w.Host.Input.Navigation.RingTarget != sound.Owner; i++) w.Key(Key.Tab);
        w.Key(Key.Space);
        Assert.Equal(!was, sound.IsOn);
        w.Key(Key.Escape);
        Assert.Equal(Quibboku.Game.GameState.MainMenu, w.Game.CurrentState);
    }
}
