/*
 * Checks keyboard focus: how Tab and the arrows move the ring, how Enter and Space press the
 * focused control, when keys go to the game instead, and when the ring is drawn. Each test builds
 * a Screen, opens its panel or modal window if needed, and sends keys through Screen.Keys, which
 * runs a frame after each key. Results are read from the ring's target, the Clicked list, the
 * KeyDown event or the recorded draw commands.
 */
using Quibboku.Engine.Core;
using Quibboku.Engine.Hosting;
using Quibboku.Engine.Input;
using Quibboku.Engine.Scene;
using Quibboku.Engine.UI;

namespace Quibboku.Engine.Tests.Input;

public class FocusNavigationTests
{
    // A screen with two buttons in a row, a toggle under them and a cell button that opts out; a panel over it
    // with Back and Next, and a modal window with No and Yes.
    private sealed class Screen : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly List<string> Clicked = [];
        public readonly SceneObject Panel, Window;

        public Screen()
        {
            var root = Host.World.Root;
            Button(root, "Left", new RectF(40, 100, 200, 80));
            Button(root, "Right", new RectF(400, 100, 200, 80));
            var toggle = UiFactory.Toggle(root, "Sound", new RectF(40, 300, 300, 60), "Sound");
            toggle.GetComponent<Toggle>()!.OnValueChanged.AddListener(on => Clicked.Add($"Sound {on}"));
            Button(root, "Cell", new RectF(40, 500, 80, 80)).GetComponent<Button>()!.Focusable = false;
            Panel = UiFactory.Panel(root, "Panel", new RectF(60, 300, 600, 500));
            // The buttons hang under the panel's Card and their rectangles are relative to it:
            // this one ends at y 460 of the card's 500.
            Button(Panel.Find("Card")!, "Back", new RectF(40, 380, 200, 80));
            Button(Panel.Find("Card")!, "Next", new RectF(360, 380, 200, 80));
            Window = UiFactory.Panel(Host.World.OverlayRoot, "Window", new RectF(60, 400, 600, 300));
            Button(Window.Find("Card")!, "No", new RectF(40, 200, 200, 80));
            Button(Window.Find("Card")!, "Yes", new RectF(360, 200, 200, 80));
            Window.AddComponent(new Modal());
            Host.Step();
        }

        private SceneObject Button(SceneObject parent, string name, RectF rect)
        {
            var o = UiFactory.Button(parent, name, rect, name);
            o.GetComponent<Button>()!.OnClick.AddListener(() => Clicked.Add(name));
            return o;
        }

        /// <summary>
        /// Sends the keys one at a time and returns the name of the ring's target after each, or
        /// "-" when there is none, joined by spaces. The frame after each key lets it take effect
        /// before the target is read. Modifiers goes with every key except Up, which is sent bare.
        /// </summary>
        public string Keys(params Key[] keys)
        {
            var seen = new List<string>();
            foreach (var k in keys)
            {
                Host.Input.PressKey(k, k == Key.Up ? KeyModifiers.None : Modifiers);
                Host.Step();
                seen.Add(Host.Input.Navigation.RingTarget?.Name ?? "-");
            }
            return string.Join(" ", seen);
        }

        public KeyModifiers Modifiers { get; set; }

        public void Show(SceneObject panel)
        {
            panel.GetComponent<Panel>()!.Show();
            Host.Step();
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Each row gives what is opened, whether Shift is held, the keys, and the ring's target after
    /// each key. With Shift the first Tab starts from the end, at Sound. In the arrow row the
    /// second Right finds nothing further and stays, and Up from Sound picks Left, which lies
    /// nearer than Right.
    /// </summary>
    [Theory]
    // Reading order, wrapping round; the cell that opts out is never reached.
    [InlineData("", false, "Tab Tab Tab Tab", "Left Right Sound Left")]
    [InlineData("", true, "Tab Tab Tab", "Sound Right Left")]
    // Arrows go the nearest way in their direction and stay at the edge.
    [InlineData("", false, "Tab Right Right Down Up", "Left Right Right Sound Left")]
    // An open panel keeps the focus inside it; a modal window over it does too.
    [InlineData("Panel", false, "Tab Tab Tab", "Back Next Back")]
    [InlineData("Panel Window", false, "Tab Right Left Tab Tab", "No Yes No Yes No")]
    public void Tab_and_the_arrows_walk_every_control_of_the_window_on_top(string shown, bool shift, string keys, string expected)
    {
        using var s = new Screen();
        // Removing empty entries matters: an empty string would otherwise give one empty name,
        // which the line below would take for the window. The names are opened in order, so "Panel
        // Window" puts the window on top.
        foreach (var name in shown.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            s.Show(name == "Panel" ? s.Panel : s.Window);
        s.Modifiers = shift ? KeyModifiers.Shift : KeyModifiers.None;
        Assert.Equal(expected, s.Keys(keys.Split(' ').Select(Enum.Parse<Key>).ToArray()));
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void Enter_and_Space_press_the_focused_control_a_toggle_included(Key press)
    {
        using var s = new Screen();
        // The third Tab lands on Sound, which starts switched off, so one press must report True.
        s.Keys(Key.Tab, Key.Tab, Key.Tab, press);
        Assert.Equal(["Sound True"], s.Clicked);

        // Opening the window takes the focus from the toggle: the first Tab goes to No, the second
        // to Yes.
        s.Show(s.Window);
        s.Keys(Key.Tab, Key.Tab, press);
        Assert.Equal(["Sound True", "Yes"], s.Clicked);
    }

    [Fact]
    public void Arrows_reach_the_game_until_a_key_moves_the_focus_and_a_press_of_the_pointer_hides_the_ring()
    {
        using var s = new Screen();
        var gameKeys = new List<Key>();
        s.Host.Input.KeyDown += e => gameKeys.Add(e.Key);
        // Nothing has the focus yet, so the arrow is passed on as a KeyDown event.
        s.Keys(Key.Down);
        Assert.Equal([Key.Down], gameKeys);

        Assert.Equal("Left Right", s.Keys(Key.Tab, Key.Right));
        // Tab and Right moved the ring and were used up by that, so the game's list has not grown.
        Assert.Equal([Key.Down], gameKeys);

        // The point is clear of all the controls, so the press does no more than hide the ring;
        // after that Down belongs to the game again.
        s.Host.Input.Tap(new System.Numerics.Vector2(700, 1200));
        s.Host.Step();
        Assert.Null(s.Host.Input.Navigation.RingTarget);
        s.Keys(Key.Down);
        Assert.Equal([Key.Down, Key.Down], gameKeys);
    }

    [Fact]
    public void The_renderer_draws_the_ring_only_around_the_focused_control()
    {
        using var s = new Screen();
        s.Host.Canvas.Record = true;
        s.Host.Step();
        // This also shows that no widget uses the ring's colour, so a match after the Tab can only
        // come from the ring.
        Assert.DoesNotContain(s.Host.Canvas.Commands, c => c.Color == Drawing.SceneRenderer.FocusRingColor);
        s.Keys(Key.Tab);
        Assert.Contains(s.Host.Canvas.Commands, c => c.Color == Drawing.SceneRenderer.FocusRingColor);
    }
}
