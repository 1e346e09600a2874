/*
 * Changes the shape of a scene that has settled and checks that the drawing and the updates
 * follow. A test steps the host a few times so that whatever is kept between frames is in place,
 * makes its change and steps again. Drawing is measured by the canvas's command count, updating by
 * the Ticker, which counts its own calls.
 */
using Quibboku.Engine.Core;
using Quibboku.Engine.Hosting;
using Quibboku.Engine.Scene;
using Quibboku.Engine.UI;

namespace Quibboku.Engine.Tests.Scene;

/// <summary>The update list and the renderer's empty subtrees are kept between frames: each change of shape must show at once.</summary>
public class TreeShapeCacheTests
{
    private sealed class Ticker : Component, IUpdatable
    {
        public int Ticks;
        public void Update() => Ticks++;
    }

    // A picture deep in a subtree that draws nothing, and a ticker beside it, both off until the change.
    [Theory]
    [InlineData("enable the image")]
    [InlineData("activate the object")]
    [InlineData("add a component")]
    [InlineData("move it under a drawn parent")]
    public void A_change_of_shape_is_drawn_and_updated_in_the_next_frame(string change)
    {
        using var host = new HeadlessHost();
        var group = new SceneObject("Group", host.World.Root);
        var holder = new SceneObject("Holder", group);
        var leaf = new SceneObject("Leaf", holder) { Rect = new RectF(0, 0, 10, 10) };
        var image = leaf.AddComponent<Image>();
        var ticker = leaf.AddComponent<Ticker>();
        // Both are off before the first frame, so the whole Group subtree starts out with nothing
        // to draw or update.
        image.Enabled = ticker.Enabled = false;
        var outside = new SceneObject("Outside", host.World.Root) { Rect = new RectF(0, 0, 10, 10) };
        var elsewhere = new SceneObject("Elsewhere", host.World.Root);
        elsewhere.AddComponent<Image>();
        host.Step(3);
        // Holds what the scene draws without the change, including the image on Elsewhere, so only
        // the difference counts.
        int before = host.Canvas.CommandCount;

        switch (change)
        {
            case "enable the image": image.Enabled = ticker.Enabled = true; break;
            case "activate the object":
                image.Enabled = ticker.Enabled = true;
                // The holder is hidden before the enabled image has been drawn, and the baseline
                // is taken again. Showing the holder is then the only change being measured.
                holder.SetActive(false);
                host.Step(2);
                before = host.Canvas.CommandCount;
                holder.SetActive(true);
                break;
            case "add a component": outside.AddComponent<Image>(); outside.AddComponent<Ticker>(); break;
            case "move it under a drawn parent":
                var moved = new SceneObject("Moved", null) { Rect = new RectF(0, 0, 10, 10) };
                moved.AddComponent<Image>();
                moved.AddComponent<Ticker>();
                moved.SetActive(false);
                // One frame passes with the object inactive, so its components already exist when
                // it moves into the holder's subtree, which has drawn nothing so far.
                host.Step();
                moved.SetParent(holder);
                moved.SetActive(true);
                break;
        }
        host.Step(2);

        // Whichever change was made, exactly one image has become visible, and an image adds one
        // command.
        Assert.Equal(before + 1, host.Canvas.CommandCount);
        // The sum covers all tickers in the world; those left disabled add 0.
        int ticks = host.World.FindAll<Ticker>().Sum(t => t.Ticks);
        Assert.True(ticks >= 1, "the newly enabled updatable got no update");
    }

    [Fact]
    public void A_component_disabled_during_a_frame_gets_no_more_updates()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("O", host.World.Root);
        var ticker = o.AddComponent<Ticker>();
        host.Step(2);
        ticker.Enabled = false;
        host.Step(2);
        o.Destroy();
        host.Step();
        // Only the two frames before the switch-off count; neither the disabled frames nor the
        // destruction adds a tick.
        Assert.Equal(2, ticker.Ticks);
    }
}
