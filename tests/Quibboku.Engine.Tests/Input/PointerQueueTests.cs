/*
 * Checks that pointer presses and releases queued between two frames are handled one by one, not
 * merged into the last state. Each row is replayed on the host's input without a frame in between,
 * and a single Step then delivers them all.
 */
using System.Numerics;
using Quibboku.Engine.Core;
using Quibboku.Engine.Hosting;
using Quibboku.Engine.UI;

namespace Quibboku.Engine.Tests.Input;

public class PointerQueueTests
{
    // Presses (D) and releases (U) queued between two frames, on the button (b) or beside it (o).
    [Theory]
    [InlineData("Db Ub", 1)]
    [InlineData("Db Ub Db Ub", 2)]
    [InlineData("Db Uo", 0)]
    [InlineData("Do Ub", 0)]
    [InlineData("Db", 0)]
    public void Presses_and_releases_between_two_frames_are_each_dispatched_in_order(string events, int clicks)
    {
        using var host = new HeadlessHost();
        var button = UiFactory.Button(host.World.Root, "Button", new RectF(100, 100, 200, 100), "b").GetComponent<Button>()!;
        int clicked = 0;
        button.OnClick.AddListener(() => clicked++);
        host.Step();
        // The first letter picks the call and the second the place: (200, 150) is the button's
        // centre and (500, 500) is well outside it. A click needs both halves on the button, so
        // "Db Uo" and "Do Ub" give none.
        foreach (var e in events.Split(' '))
        {
            var at = e[1] == 'b' ? new Vector2(200, 150) : new Vector2(500, 500);
            if (e[0] == 'D') host.Input.PointerDown(at);
            else host.Input.PointerUp(at);
        }
        host.Step();
        Assert.Equal(clicks, clicked);
    }
}
