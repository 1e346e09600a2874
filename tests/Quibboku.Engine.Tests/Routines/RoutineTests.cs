/*
 * Runs routines on a headless host with a fixed frame length and checks in which frame they
 * resume, and what ends them. The host is made first, because the owners are created without a
 * parent and join its tree. A routine runs up to its first yield inside StartRoutine; after that
 * only host.Step moves it on, so frame counts are exact and no test waits for real time.
 */
using System.Collections;
using Quibboku.Engine.Diagnostics;
using Quibboku.Engine.Hosting;
using Quibboku.Engine.Routines;
using Quibboku.Engine.Scene;
using Quibboku.Engine.Tests.Support;

namespace Quibboku.Engine.Tests.Routines;

public class RoutineTests
{
    // (frame length, seconds waited, time scale, frames until the routine resumes)
    [Theory]
    [InlineData(0.25f, 1f, 1f, 4)]
    [InlineData(0.1f, 1f, 1f, 10)]       // ten decimal steps sum to 0.9999999 but still land on frame 10
    [InlineData(1f / 60f, 0.5f, 1f, 30)]
    [InlineData(0.25f, 1f, 0.5f, 8)]     // scaled time runs at half speed
    [InlineData(0.25f, 0f, 1f, 1)]       // a zero wait resumes next frame
    [InlineData(0.3f, 1f, 1f, 4)]        // the first frame at or after the deadline
    public void Wait_for_seconds_resumes_in_the_first_frame_that_reaches_the_deadline(float step, float wait, float scale, int frames)
    {
        using var host = new HeadlessHost(step);
        host.Clock.TimeScale = scale;
        var owner = new SceneObject("Owner").AddComponent<Probe>();
        // Stays at -1 if the routine never resumes, which no expected frame count can match.
        long resumedAt = -1;
        owner.StartRoutine(Body());
        // Two frames more than needed, so a routine that resumes late records its wrong frame
        // instead of looking as if it never ran.
        host.Step(frames + 2);
        Assert.Equal(frames, resumedAt);

        IEnumerator Body()
        {
            yield return new WaitForSeconds(wait);
            resumedAt = host.Clock.FrameCount;
        }
    }

    [Fact]
    public void Realtime_waits_ignore_the_time_scale_and_a_frozen_clock()
    {
        using var host = new HeadlessHost(0.25f);
        host.Clock.TimeScale = 0;
        var owner = new SceneObject("Owner").AddComponent<Probe>();
        var scaled = owner.StartRoutine(Wait(new WaitForSeconds(0.5f)));
        var real = owner.StartRoutine(Wait(new WaitForSecondsRealtime(0.5f)));
        // Two frames of 0.25 make the 0.5 seconds of the realtime wait; at time scale 0 the scaled
        // wait has not advanced at all.
        host.Step(2);
        Assert.False(real.IsRunning);
        Assert.True(scaled.IsRunning);
    }

    [Fact]
    public void Frames_conditions_nesting_and_waiting_on_another_routine_follow_each_other()
    {
        using var host = new HeadlessHost(0.25f);
        var owner = new SceneObject("Owner").AddComponent<Probe>();
        var trace = new List<string>();
        bool gate = false;
        Routine? inner = null;

        IEnumerator Child()
        {
            trace.Add($"child starts {host.Clock.FrameCount}");
            yield return null;
            trace.Add($"child ends {host.Clock.FrameCount}");
        }
        IEnumerator Other()
        {
            yield return new WaitForFrames(3);
            trace.Add($"other ends {host.Clock.FrameCount}");
        }
        IEnumerator Main()
        {
            trace.Add($"start {host.Clock.FrameCount}");
            yield return null;
            trace.Add($"frame {host.Clock.FrameCount}");
            // A yielded enumerator starts in the same frame, hence "child starts 1" right after
            // "frame 1".
            yield return Child();
            yield return new WaitUntil(() => gate);
            trace.Add($"gate {host.Clock.FrameCount}");
            inner = owner.StartRoutine(Other());
            yield return inner;
            trace.Add($"after other {host.Clock.FrameCount}");
        }

        owner.StartRoutine(Main());
        host.Step(4);
        // The gate opens between frames 4 and 5, so the condition is first seen as true in frame
        // 5. Other starts at once in that frame, and its three frames end in frame 8.
        gate = true;
        host.Step(6);
        // Main resumes in frame 9, one frame after the routine it waits on has ended.
        Assert.Equal(["start 0", "frame 1", "child starts 1", "child ends 2", "gate 5", "other ends 8", "after other 9"], trace);
    }

    [Fact]
    public void Stopping_one_or_all_and_destroying_or_hiding_the_owner_end_routines()
    {
        using var host = new HeadlessHost();
        var a = new SceneObject("A").AddComponent<Probe>();
        var b = new SceneObject("B").AddComponent<Probe>();
        var c = new SceneObject("C").AddComponent<Probe>();
        var one = a.StartRoutine(Forever());
        var two = a.StartRoutine(Forever());
        var three = b.StartRoutine(Forever());
        var four = c.StartRoutine(Forever());
        one.Stop();
        // Stopping a routine that has already ended does nothing, and the owner's other routine
        // runs on.
        one.Stop();
        Assert.True(two.IsRunning);
        a.StopAllRoutines();
        Assert.False(two.IsRunning);
        b.Owner.Destroy();
        // Checked before any frame has run: destroying or hiding the owner ends its routines at
        // once, not at the next step.
        Assert.False(three.IsRunning);
        c.Owner.SetActive(false);
        Assert.False(four.IsRunning);
        // An inactive owner still hands back a Routine, but one that is not running, so callers
        // need no null check.
        Assert.False(c.StartRoutine(Forever()).IsRunning);
        host.Step();
        Assert.Equal(0, host.Routines.Count);
    }

    [Fact]
    public void A_failing_routine_is_logged_with_its_owner_and_others_go_on()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var owner = new SceneObject("Fireworks").AddComponent<Probe>();
        int ticks = 0;
        var bad = owner.StartRoutine(Throws());
        var good = owner.StartRoutine(Count());
        host.Step(3);
        Assert.False(bad.IsRunning);
        Assert.True(good.IsRunning);
        // The bad routine throws in frame 1, yet the good one gets its tick in all three frames.
        Assert.Equal(3, ticks);
        Assert.True(log.Contains(LogLevel.Exception, "'Fireworks'"));

        IEnumerator Count()
        {
            while (true) { yield return null; ticks++; }
        }
    }

    /// <summary>
    /// Yields once before throwing, so the exception comes up while the host runs a frame and not
    /// inside StartRoutine.
    /// </summary>
    private static IEnumerator Throws()
    {
        yield return null;
        throw new InvalidOperationException("boom");
    }

    private static IEnumerator Wait(WaitInstruction w)
    {
        yield return w;
    }

    private static IEnumerator Forever()
    {
        while (true) yield return null;
    }
}
