/*
 * Checks how an Animator moves between states and what pose it leaves on its object. A headless
 * host advances time by a fixed amount per step, so progress is plain arithmetic and no test waits
 * for real time. The tests register animations, set a trigger, step the host and then read the
 * state, the normalized time or the pose. The last one leaves out host and animator and evaluates
 * ready-made animations directly.
 */
using System.Numerics;
using Quibboku.Engine.Animation;
using Quibboku.Engine.Hosting;
using Quibboku.Engine.Scene;

namespace Quibboku.Engine.Tests.Animation;

public class AnimatorTests
{
    [Fact]
    public void A_trigger_plays_its_animation_then_returns_to_the_default_state()
    {
        // At 0.05 seconds a step, the 0.2 second jump takes four steps, so two steps reach a
        // normalized time of 0.5.
        using var host = new HeadlessHost(0.05f);
        var cell = new SceneObject("NumberedCell");
        var anim = cell.AddComponent<Animator>();
        anim.Register(Animations.Jump("NumberedCellJump", height: 30, length: 0.2f))
            .Register(Animations.Bob("Idle", amplitude: 4, period: 1f));
        anim.DefaultState = "Idle";
        host.Step();
        Assert.Equal("Idle", anim.CurrentState);

        anim.SetTrigger("NumberedCellJump");
        host.Step(2);                                  // half way: at the top
        // Y grows downwards, so a jump of height 30 has an offset of -30 at its top.
        Assert.Equal(-30f, cell.Pose.Offset.Y, 2);
        Assert.Equal(0.5f, anim.NormalizedTime, 3);
        host.Step(2);
        Assert.Equal("Idle", anim.CurrentState);

        anim.SetTrigger("NoSuchTrigger");              // remembered, nothing else
        Assert.Equal("NoSuchTrigger", anim.LastTrigger);
        Assert.Equal("Idle", anim.CurrentState);
    }

    [Fact]
    public void Speed_scales_progress_and_zero_freezes_it()
    {
        using var host = new HeadlessHost(0.1f);
        var anim = new SceneObject("Quibb").AddComponent<Animator>();
        anim.Register(Animations.Rotate("Spin", turns: 1, length: 1f));
        host.Step();
        anim.Speed = 0.5f;
        anim.SetTrigger("Spin");
        host.Step(4);
        // Four steps of 0.1 seconds at half speed make 0.2 seconds of a one-second animation.
        Assert.Equal(0.2f, anim.NormalizedTime, 3);
        // Zero speed holds the progress reached so far; it neither ends the animation nor starts
        // it again.
        anim.Speed = 0;
        host.Step(5);
        Assert.Equal(0.2f, anim.NormalizedTime, 3);
    }

    [Fact]
    public void Start_and_completion_actions_chain_states_and_fade_out_holds_its_pose()
    {
        using var host = new HeadlessHost(0.1f);
        var piece = new SceneObject("FallingTile");
        var anim = piece.AddComponent<Animator>();
        var events = new List<string>();
        // The fall takes three steps and the fade two, so the six steps below run past the end of
        // both. "Gone" names no successor and no default state is set, which is why the current
        // state ends as null.
        anim.Register(Animations.Fall("FallingTile", distance: 100, length: 0.3f)
                .WithStart(_ => events.Add("start"))
                .WithComplete(_ => events.Add("done"))
                .Then("Gone"))
            .Register(Animations.FadeOut("Gone", length: 0.2f));
        var states = new List<string>();
        // The event can repeat for the same state, so only a change from the last entry is
        // recorded.
        anim.StateUpdated += (state, _) => { if (states.Count == 0 || states[^1] != state) states.Add(state); };
        host.Step();
        anim.SetTrigger("FallingTile");
        host.Step(6);
        Assert.Equal(["start", "done"], events);
        Assert.Equal(["FallingTile", "Gone"], states);
        Assert.Null(anim.CurrentState);
        // The fade has ended, yet its opacity of 0 remains: finishing without a next state does
        // not reset the pose.
        Assert.Equal(0f, piece.Pose.Opacity, 3);
    }

    [Theory]
    [InlineData("pulse")]
    [InlineData("appear")]
    [InlineData("merge")]
    [InlineData("breathe")]
    [InlineData("sway")]
    public void Ready_made_animations_end_at_rest_and_loops_join_seamlessly(string kind)
    {
        // "sway" is handled by the default arm, so a new kind without an arm of its own would
        // silently test Sway.
        var a = kind switch
        {
            "pulse" => Animations.Pulse("x", 1.2f, 0.3f, 2),
            "appear" => Animations.Appear("x"),
            "merge" => Animations.Merge("x"),
            "breathe" => Animations.Breathe("x"),
            _ => Animations.Sway("x"),
        };
        var frame = new AnimationFrame();
        // A loop is checked at 0 and at 1, since equal poses at both ends mean no jump when it
        // wraps. The others need to be at rest only at the end; they may start from another pose.
        foreach (float t in a.Loop ? new[] { 0f, 1f } : [1f])
        {
            frame.NormalizedTime = t;
            // The frame is reused, so the pose is reset to keep the result at 0 from leaking into
            // the check at 1.
            frame.Pose = AnimationPose.Identity;
            a.PoseAt(frame);
            Assert.Equal(1f, frame.Pose.Scale.Y, 2);
            Assert.Equal(0f, frame.Pose.Rotation, 2);
            Assert.Equal(Vector2.Zero, frame.Pose.Offset);
        }
    }
}
