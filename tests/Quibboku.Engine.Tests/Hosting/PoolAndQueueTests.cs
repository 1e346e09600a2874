/*
 * Checks ObjectPool, alone and with audio sources, and the host's main-thread queue. The pool
 * tests count what the factory made and follow the take and return callbacks. The queue test fills
 * the queue from worker threads and shows that nothing runs until host.Step, which then runs the
 * actions on the thread that called it.
 */
using Quibboku.Engine.Audio;
using Quibboku.Engine.Diagnostics;
using Quibboku.Engine.Hosting;
using Quibboku.Engine.Pooling;
using Quibboku.Engine.Scene;

namespace Quibboku.Engine.Tests.Hosting;

public class PoolAndQueueTests
{
    [Fact]
    public void A_pool_hands_out_warmed_copies_takes_them_back_once_and_grows_when_empty()
    {
        int made = 0;
        var taken = new List<string>();
        // The factory numbers its copies through made, so the counter tells a new copy from a
        // reused one.
        var pool = new ObjectPool<object>(() => new { Id = ++made }, onTake: o => taken.Add("take"), onReturn: o => taken.Add("back"));
        pool.WarmUp(2);
        // WarmUp makes the copies without calling onTake or onReturn; the list at the end has no
        // entry for it.
        Assert.Equal((2, 2, 0), (made, pool.FreeCount, pool.InUseCount));
        var a = pool.Take();
        var b = pool.Take();
        var c = pool.Take();                 // the pool is empty: a third copy is made
        Assert.Equal(3, made);
        Assert.True(pool.GiveBack(a));
        Assert.False(pool.GiveBack(a));      // twice
        // An object the pool did not hand out is refused like a second return, and neither refusal
        // calls onReturn, so taken holds a single "back".
        Assert.False(pool.GiveBack(new object()));
        Assert.Same(a, pool.Take());         // reused, not made
        Assert.Equal((3, 0, 3), (made, pool.FreeCount, pool.InUseCount));
        Assert.Equal(["take", "take", "take", "back", "take"], taken);
        _ = (b, c);
    }

    [Fact]
    public void Pooled_sound_sources_can_be_warmed_taken_and_returned()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("SoundPool");
        var pool = new ObjectPool<AudioSource>(() => new SceneObject("Source", parent).AddComponent<AudioSource>(),
            onReturn: s => s.Stop());
        pool.WarmUp(15);
        Assert.Equal(15, parent.Children.Count);
        var s = pool.Take();
        s.Clip = new AudioClip("Pop", new float[4410]);
        s.Play();
        Assert.True(s.IsPlaying);
        // Stop is called only by the onReturn callback, so a silent source proves that GiveBack
        // ran it.
        pool.GiveBack(s);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public async Task Actions_posted_from_other_threads_run_on_the_next_frame_in_order()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var ran = new List<int>();
        var threads = new HashSet<int>();
        // Four tasks post 25 actions each, 100 in all. The list and the set have no lock of their
        // own; they rely on the actions running one after another on the stepping thread.
        await Task.WhenAll(Enumerable.Range(0, 4).Select(t => Task.Run(() =>
        {
            for (int i = 0; i < 25; i++) host.MainThread.Enqueue(() => { ran.Add(t); threads.Add(Environment.CurrentManagedThreadId); });
        })));
        host.MainThread.Enqueue(() => throw new InvalidOperationException("boom"));
        // The inner action is posted while the queue is being run, so it must wait for the
        // following frame: 99 is missing after the first Step and last after the second.
        host.MainThread.Enqueue(() => host.MainThread.Enqueue(() => ran.Add(99)));
        Assert.Empty(ran);
        // Read after the await, which may resume on another thread, and with no await before Step,
        // so this is the thread that runs the queue.
        int mainThread = Environment.CurrentManagedThreadId;
        host.Step();
        Assert.Equal(100, ran.Count);
        Assert.Equal([mainThread], threads);
        host.Step();
        Assert.Equal(99, ran[^1]);
        Assert.True(log.Contains(LogLevel.Exception, "main-thread action"));
    }
}
