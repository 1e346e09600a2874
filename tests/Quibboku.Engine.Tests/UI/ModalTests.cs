/*
 * Checks who receives keys and taps while a modal window is open. Scene builds the same small game
 * for each test, and the game's key listener, the buttons and the window's back action all write
 * to one list, Seen, so a test can compare who was reached and in what order. Input queued through
 * Host.Input is followed by a Step before the results are checked. The window starts out not shown
 * to the player until a test calls Show on its panel.
 */
using System.Numerics;
using Quibboku.Engine.Core;
using Quibboku.Engine.Hosting;
using Quibboku.Engine.Input;
using Quibboku.Engine.Scene;
using Quibboku.Engine.UI;

namespace Quibboku.Engine.Tests.UI;

public class ModalTests
{
    // A game behind a window: a button and a key listener, and a window with Yes (selected) and No whose back key is No.
    private sealed class Scene : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly List<string> Seen = [];
        public readonly SceneObject Window;
        public readonly SceneObject Behind;

        public Scene(bool blocksTaps = true)
        {
            Behind = Button(Host.World.Root, "Behind", new RectF(0, 0, 200, 100));
            Host.Input.KeyDown += e => Seen.Add($"game {e.Key}");
            Window = UiFactory.Panel(Host.World.Root, "Window", new RectF(100, 400, 500, 300));
            // With false, the window's own image no longer stops taps, so it is left to the Modal
            // to keep them from the button behind.
            Window.GetComponent<Image>()!.BlocksTaps = blocksTaps;
            var card = Window.Find("Card")!;
            var yes = Button(card, "Yes", new RectF(20, 200, 200, 80));
            Button(card, "No", new RectF(280, 200, 200, 80));
            // Back only records the call and does not hide the window, so the window keeps the
            // keys after the back key has been answered.
            Window.AddComponent(new Modal { Back = () => Seen.Add("back") });
            // The selection is what Enter acts on, so a test can click Yes without a tap.
            Host.Input.Selected = yes;
            Host.Step();
        }

        private SceneObject Button(SceneObject parent, string name, RectF rect)
        {
            var o = UiFactory.Button(parent, name, rect, name);
            o.GetComponent<Button>()!.OnClick.AddListener(() => Seen.Add($"click {name}"));
            return o;
        }

        public void Show()
        {
            Window.GetComponent<Panel>()!.Show();
            Host.Step();
        }

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(Key.N, "")]
    [InlineData(Key.Space, "")]
    [InlineData(Key.D5, "")]
    [InlineData(Key.Escape, "back")]
    [InlineData(Key.Enter, "click Yes")]
    public void A_shown_modal_window_takes_every_key_and_the_game_behind_sees_none(Key key, string seen)
    {
        using var s = new Scene();
        s.Show();
        s.Host.Input.PressKey(key);
        s.Host.Step();
        // The game can learn of a key from the KeyDown event or by asking for its state. Seen
        // covers the event, and this covers the asking.
        Assert.False(s.Host.Input.GetKeyDown(key));
        Assert.Equal(seen, string.Join(",", s.Seen));

        s.Window.GetComponent<Panel>()!.Hide();
        // The key sent to the window may have left an entry such as "back", which would spoil the
        // comparison below.
        s.Seen.Clear();
        s.Host.PressKey(Key.N);                  // the window gone, the game has its keys again
        Assert.Equal(["game N"], s.Seen);
    }

    [Fact]
    public void Keys_queued_after_the_key_that_opens_the_window_go_to_the_window()
    {
        using var s = new Scene();
        // This handler joins the one Scene added, so the Escape that opens the window is still
        // recorded as "game Escape". The window must take the keys from the moment Show runs,
        // without waiting for the next step.
        s.Host.Input.KeyDown += e =>
        {
            if (e.IsBack) s.Window.GetComponent<Panel>()!.Show();
        };
        s.Host.Input.PressKey(Key.Escape);       // opens the window (as the game's back key asks to quit)
        s.Host.Input.PressKey(Key.N);            // then N, in the same frame: not a new game behind it
        s.Host.Input.PressKey(Key.Escape);       // and the back key answers the window
        s.Host.Step();
        Assert.Equal(["game Escape", "back"], s.Seen);
    }

    [Fact]
    public void Taps_reach_only_the_window_and_a_press_made_before_it_opened_does_not_click()
    {
        using var s = new Scene(blocksTaps: false);
        // The press lands on Behind, which covers x 0 to 200 and y 0 to 100. The release comes
        // after the window has opened, so the pair must not count as a click.
        s.Host.Input.PointerDown(new Vector2(100, 50));
        s.Host.Step();
        s.Show();
        s.Host.Input.PointerUp(new Vector2(100, 50));
        s.Host.Step();
        s.Host.Tap(new Vector2(100, 50));        // on the game's button, not covered by a backdrop
        s.Host.Tap(s.Window.Find("Card/No")!);
        Assert.Equal(["click No"], s.Seen);
    }

    [Fact]
    public void Of_two_windows_the_one_drawn_on_top_has_the_keys_and_a_field_inside_it_types()
    {
        using var s = new Scene();
        s.Show();
        // Top hangs under the overlay root and the other window under the ordinary root, which
        // puts Top in front and gives it the keys.
        var top = UiFactory.Panel(s.Host.World.OverlayRoot, "Top", new RectF(100, 100, 500, 300));
        var field = UiFactory.TextInput(top.Find("Card")!, "Name", new RectF(20, 20, 400, 72));
        top.AddComponent(new Modal { Back = () => s.Seen.Add("top back") });
        top.GetComponent<Panel>()!.Show();
        s.Host.Step();
        s.Host.Tap(field);
        s.Host.TypeText("Ann");
        s.Host.PressKey(Key.Escape);
        // Escape in a text field puts back the text it had when it gained the focus, here none.
        // That "Ann" is still there shows that the window took the key before the field could.
        Assert.Equal("Ann", field.GetComponent<TextInput>()!.Text);
        Assert.Equal(["top back"], s.Seen);

        // Destroying the top window without hiding it must also hand the keys back to the window
        // beneath, whose own back action then runs.
        top.Destroy();
        s.Host.Step();
        s.Host.PressKey(Key.Escape);
        Assert.Equal(["top back", "back"], s.Seen);
    }
}
