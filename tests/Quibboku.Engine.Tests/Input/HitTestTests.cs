/*
 * Checks which control receives a tap, drag, wheel turn or key. Most tests take a host, a click
 * list and a button factory from Setup, act on the host, and compare the names in the order they
 * were clicked. host.Tap and host.PressKey deliver their input before they return, while calls on
 * host.Input wait for the next host.Step. The caller owns the host from Setup and must dispose it.
 */
using System.Numerics;
using Quibboku.Engine.Core;
using Quibboku.Engine.Hosting;
using Quibboku.Engine.Input;
using Quibboku.Engine.Scene;
using Quibboku.Engine.UI;

namespace Quibboku.Engine.Tests.Input;

public class HitTestTests
{
    private static (HeadlessHost Host, List<string> Clicks, Func<string, SceneObject> Add) Setup()
    {
        var host = new HeadlessHost();
        var clicks = new List<string>();
        SceneObject Add(string name)
        {
            // The buttons share one rectangle, 100 to 300 both ways, so when several overlap only
            // their order among the siblings decides which is hit.
            var o = UiFactory.Button(host.World.Root, name, new RectF(100, 100, 200, 200), name);
            o.GetComponent<Button>()!.OnClick.AddListener(() => clicks.Add(name));
            return o;
        }
        return (host, clicks, Add);
    }

    [Fact]
    public void The_button_drawn_last_wins_and_sibling_moves_change_the_winner()
    {
        var (host, clicks, add) = Setup();
        using var _ = host;
        var below = add("Below");
        var above = add("Above");
        host.Tap(new Vector2(150, 150));
        below.SetAsLastSibling();
        host.Tap(new Vector2(150, 150));
        below.SetAsFirstSibling();
        // Below is now the lowest again and would lose, but a hidden button takes no taps, so it
        // still gets the third one.
        above.SetActive(false);
        host.Tap(new Vector2(150, 150));
        host.Tap(new Vector2(50, 50));   // outside both
        Assert.Equal(["Above", "Below", "Below"], clicks);
    }

    [Fact]
    public void A_child_is_above_its_parent_and_a_blocking_image_swallows_taps()
    {
        var (host, clicks, add) = Setup();
        using var _ = host;
        var parent = add("Parent");
        // The rectangle is relative to the parent, so the child covers 100 to 150 on the screen.
        // The tap at 110 hits both yet clicks only the child; the one at 250 hits the parent
        // alone.
        var child = UiFactory.Button(parent, "Child", new RectF(0, 0, 50, 50), "c");
        child.GetComponent<Button>()!.OnClick.AddListener(() => clicks.Add("Child"));
        host.Tap(new Vector2(110, 110));
        host.Tap(new Vector2(250, 250));
        // The panel's own rectangle is only 10 by 10, but while shown it blocks taps far outside
        // it, here at (250, 250).
        var panel = UiFactory.Panel(host.World.Root, "Modal", new RectF(0, 0, 10, 10));
        panel.GetComponent<Panel>()!.Show();
        host.Tap(new Vector2(250, 250));
        Assert.Equal(["Child", "Parent"], clicks);
    }

    [Fact]
    public void Scale_rotation_and_a_scroll_list_clip_shape_the_tappable_area()
    {
        var (host, clicks, add) = Setup();
        using var _ = host;
        var b = add("Spun");
        // Turned about its centre (200, 200), the square reaches 141 units along each axis, and a
        // point is inside if its x and y distances add up to no more than that. (105, 105) gives
        // 95 + 95 = 190 and misses; (200, 70) gives 0 + 130 and hits.
        b.Rotation = 45;                        // the square's corner region is no longer inside
        host.Tap(new Vector2(105, 105));
        host.Tap(new Vector2(200, 70));         // beyond the top edge but inside the rotated diamond
        b.Rotation = 0;
        b.Scale = new Vector2(0.5f);            // now spans 150..250
        host.Tap(new Vector2(120, 200));
        Assert.Equal(["Spun"], clicks);

        var list = UiFactory.ScrollList(host.World.Root, "List", new RectF(400, 400, 200, 200)).GetComponent<ScrollList>()!;
        for (int i = 0; i < 5; i++)
        {
            var row = UiFactory.Button(host.World.Root, $"Row{i}", new RectF(0, 0, 0, 100), $"{i}");
            // The loop variable is shared by all the rounds, so a handler that captured i would
            // report Row5 for every row; the copy keeps each number.
            int n = i;
            row.GetComponent<Button>()!.OnClick.AddListener(() => clicks.Add($"Row{n}"));
            list.AddRow(row);
        }
        host.Tap(new Vector2(500, 640));        // Row2 lies here but is clipped away
        // Row2 must be in the lower half of the list for the tap at y 560 to hit it. Had it been
        // moved to the top of the list it would end at y 500.
        list.ScrollTo(list.Rows[2]);
        host.Step();
        host.Tap(new Vector2(500, 560));
        Assert.Equal(["Spun", "Row2"], clicks);
    }

    [Fact]
    public void Dragging_in_a_list_scrolls_instead_of_clicking_and_the_wheel_scrolls_too()
    {
        var (host, clicks, _) = Setup();
        using var __ = host;
        var list = UiFactory.ScrollList(host.World.Root, "List", new RectF(0, 0, 400, 300)).GetComponent<ScrollList>()!;
        for (int i = 0; i < 10; i++)
        {
            var row = UiFactory.Button(host.World.Root, $"Row{i}", new RectF(0, 0, 0, 100), $"{i}");
            row.GetComponent<Button>()!.OnClick.AddListener(() => clicks.Add("row"));
            list.AddRow(row);
        }
        // Press and release are both over rows, so without the drag between them this could count
        // as a click. Moving up by 100 scrolls the list down by the same 100.
        host.Input.PointerDown(new Vector2(200, 250));
        host.Input.PointerMove(new Vector2(200, 150));
        host.Input.PointerUp(new Vector2(200, 150));
        host.Step();
        Assert.Empty(clicks);
        Assert.Equal(100f, list.ScrollOffset, 3);
        // 5000 is far more than the ten rows need, so the offset must stop at MaxOffset.
        host.Input.Wheel(new Vector2(200, 150), 5000);
        host.Step();
        Assert.Equal(list.MaxOffset, list.ScrollOffset, 3);
    }

    [Fact]
    public void Keys_are_offered_as_events_and_per_frame_state_and_enter_clicks_the_selected_button()
    {
        var (host, clicks, add) = Setup();
        using var _ = host;
        var events = new List<Key>();
        host.Input.KeyDown += e => events.Add(e.Key);
        bool backSeen = false;
        // The probe reads BackPressed during Update because it holds for a frame only; |= keeps a
        // true value when later frames read false.
        new SceneObject("Watcher").AddComponent(new Support.Probe { OnUpdate = () => backSeen |= host.Input.BackPressed });
        host.Input.Selected = add("Ok");
        host.PressKey(Key.Escape);
        Assert.True(backSeen);
        host.Step();
        Assert.False(host.Input.GetKeyDown(Key.Escape));
        // Enter clicks the selected button and is still raised as a KeyDown event, so it appears
        // in both lists.
        host.PressKey(Key.Enter);
        Assert.Equal([Key.Escape, Key.Enter], events);
        Assert.Equal(["Ok"], clicks);
    }
}
