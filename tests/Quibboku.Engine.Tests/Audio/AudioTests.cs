/*
 * Checks AudioSource and AudioClip on a headless host, where plays are recorded in host.Sounds and
 * the host's clock decides when a sound ends. Time moves only through host.Step, 0.25 s a frame
 * here, so each test steps first and then reads IsPlaying or the record.
 */
using Quibboku.Engine.Audio;
using Quibboku.Engine.Diagnostics;
using Quibboku.Engine.Hosting;
using Quibboku.Engine.Scene;

namespace Quibboku.Engine.Tests.Audio;

public class AudioTests
{
    private static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(22050 * seconds)], 22050);

    [Fact]
    public void Without_a_device_plays_are_recorded_and_logged_with_the_clock_time_and_last_their_length()
    {
        using var host = new HeadlessHost(0.25f);
        using var log = Log.Capture();
        var source = new SceneObject("AudioManager").AddComponent<AudioSource>();
        source.Clip = Clip("GoodMove", 0.5f);
        source.Volume = 0.5f;
        Assert.Equal(0.5f, source.Length, 3);
        // Two frames bring the clock to 0.5 s, the time that the record and the log line must
        // show. The clip lasts 0.5 s, so it still plays one frame after Play and has ended after
        // two.
        host.Step(2);
        source.Play();
        host.Step();
        Assert.True(source.IsPlaying);
        host.Step();
        Assert.False(source.IsPlaying);
        Assert.Equal([new PlayedSound("GoodMove", 0.5, 0.5f)], host.Sounds.Played);
        Assert.True(log.Contains(LogLevel.Info, "'GoodMove' at 0.500 s"));
    }

    [Fact]
    public void A_loop_restarts_until_stopped_and_hiding_the_object_stops_it()
    {
        using var host = new HeadlessHost(0.25f);
        host.Sounds.LogPlays = false;
        var source = new SceneObject("Music").AddComponent<AudioSource>();
        source.Clip = Clip("Loop", 0.5f);
        source.Loop = true;
        source.Play();
        // Five frames make 1.25 s, so the third round is still under way when the object is
        // hidden.
        host.Step(5);
        Assert.True(source.IsPlaying);
        Assert.Equal(3, host.Sounds.Played.Count);       // at 0, 0.5 and 1.0 s
        source.Owner.SetActive(false);
        Assert.False(source.IsPlaying);
        host.Step(4);
        Assert.Equal(3, host.Sounds.Played.Count);
    }

    /// <summary>
    /// Each row breaks one rule and keeps the other, so neither check can hide behind the other.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(44100, 3)]
    public void A_clip_needs_a_positive_rate_and_one_or_two_channels(int rate, int channels)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("bad", new float[10], rate, channels));
    }
}
