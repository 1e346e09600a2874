/*
 * Runs AudioManager inside a HeadlessHost and judges it by the sounds the host records in
 * Sounds.Played. Each test puts an in-memory preference store in place, creates the host, takes
 * AudioManager.Instance and steps one frame before playing anything. Time moves only through Step
 * and Advance, so returns to the pool and late starts can be checked without real waiting.
 */
using Quibboku.Engine.Hosting;
using Quibboku.Game.Audio;
using Quibboku.Persistence;

namespace Quibboku.Tests.Audio;

public class AudioManagerTests
{
    [Fact]
    public void Pooled_sounds_use_prepared_sources_that_come_back_two_seconds_after_the_clip()
    {
        using var prefs = PreferenceStore.Use(new MemoryPreferenceStore());
        using var host = new HeadlessHost(fixedStep: 0.05f);
        var audio = AudioManager.Instance;
        host.Step();

        Assert.Equal(AudioManager.ObjectName, audio.Owner.Name);
        Assert.Equal(AudioManager.PoolSize, audio.Pool.FreeCount);
        for (var i = 0; i < 5; i++) audio.Pop.Play2D();
        Assert.Equal(AudioManager.PoolSize - 5, audio.Pool.FreeCount);
        // A source stays out for the clip's length plus the return delay. The extra 0.1 s is two
        // of the 0.05 s steps, so the check does not sit on the boundary.
        host.Advance(audio.Pop!.Length + AudioManager.ReturnDelaySeconds + 0.1);

        Assert.Equal(AudioManager.PoolSize, audio.Pool.FreeCount);
        Assert.Equal(5, host.Sounds.Played.Count(p => p.Clip == "Pop"));
    }

    [Fact]
    public void With_sound_off_nothing_plays_but_a_running_loop_goes_on()
    {
        using var prefs = PreferenceStore.Use(new MemoryPreferenceStore());
        using var host = new HeadlessHost();
        var audio = AudioManager.Instance;
        host.Step();
        // This loop has to start while sound is still on, because the later PlayLoop on GameWon is
        // expected to stay silent.
        audio.fanfare_a.PlayLoop();

        PlayerData.SoundOn = false;
        audio.Pop.Play2D();
        audio.Play2DClipAtPoint(audio.GoodMove);
        audio.PlayAudioClip(audio.BadMove, 2);
        audio.GameWon.PlayLoop();
        // Three seconds give a delayed start time to show up in the record.
        host.Advance(3);

        // Distinct leaves the test independent of how often the running loop is recorded.
        Assert.Equal(["fanfare_a"], host.Sounds.Played.Select(p => p.Clip).Distinct());
        Assert.True(audio.loopSourcePerClip[audio.fanfare_a!].GetComponent<Quibboku.Engine.Audio.AudioSource>()!.IsPlaying);
    }

    /// <summary>
    /// Without replay the second call leaves the running loop alone, so one start at volume 1 is
    /// recorded. With replay a second start follows at 0.5.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void A_second_loop_start_restarts_only_when_asked(bool replay, int starts)
    {
        using var prefs = PreferenceStore.Use(new MemoryPreferenceStore());
        using var host = new HeadlessHost();
        var audio = AudioManager.Instance;
        host.Step();

        audio.Pop.PlayLoop();
        audio.Pop.PlayLoop(0.5f, replay);
        audio.Pop.StopLoop();
        host.Advance(1);

        Assert.Equal(starts, host.Sounds.Played.Count);
        Assert.Equal(replay ? 0.5f : 1f, host.Sounds.Played[^1].Volume);
    }

    [Fact]
    public void A_destroyed_loop_object_is_made_again_and_a_missing_clip_is_silent()
    {
        using var prefs = PreferenceStore.Use(new MemoryPreferenceStore());
        using var host = new HeadlessHost();
        var audio = AudioManager.Instance;
        host.Step();
        audio.Pop.PlayLoop();
        audio.loopSourcePerClip[audio.Pop!].Destroy();
        // The step lets the host process the destruction before the loop is asked for again.
        host.Step();

        audio.Pop.PlayLoop();
        ((Quibboku.Engine.Audio.AudioClip?)null).Play2D();
        audio.PlayAudioClipInStoppableLoop(null, 1, true);

        // The two are the first loop and its replacement; the calls with a null clip neither throw
        // nor record anything.
        Assert.Equal(2, host.Sounds.Played.Count);
        Assert.False(audio.loopSourcePerClip[audio.Pop!].IsDestroyed);
    }
}
