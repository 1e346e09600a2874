/*
 * Runs a button, a routine and the drawing together once on a headless host, as a quick check that
 * the main parts of the engine work with each other.
 */
using System.Collections;
using System.Numerics;
using Quibboku.Engine.Core;
using Quibboku.Engine.Hosting;
using Quibboku.Engine.Routines;
using Quibboku.Engine.Scene;
using Quibboku.Engine.UI;

namespace Quibboku.Engine.Tests.Scene;

public class SmokeTests
{
    [Fact]
    public void A_scene_with_a_button_and_a_routine_runs_headless()
    {
        using var host = new HeadlessHost(0.25f);
        var clicks = 0;
        var button = UiFactory.Button(host.World.Root, "Go", new RectF(100, 100, 200, 80), "Go");
        button.GetComponent<Button>()!.OnClick.AddListener(() => clicks++);
        // The point lies inside the button, which spans x 100 to 300 and y 100 to 180.
        host.Tap(new Vector2(150, 130));
        Assert.Equal(1, clicks);

        var holder = new SceneObject("Holder").AddComponent<Marker>();
        bool done = false;
        holder.StartRoutine(Wait(() => done = true));
        // Three frames of 0.25 make 0.75 seconds, short of the one-second wait; the fourth reaches
        // it.
        host.Step(3);
        Assert.False(done);
        host.Step();
        Assert.True(done);
        Assert.True(host.Canvas.CommandCount > 0);
    }

    private static IEnumerator Wait(Action then)
    {
        yield return new WaitForSeconds(1f);
        then();
    }

    /// <summary>
    /// Has no behaviour; it only gives the routine an owner.
    /// </summary>
    private sealed class Marker : Component;
}
