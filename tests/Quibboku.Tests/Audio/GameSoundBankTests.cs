/*
 * Renders the sounds named by GameSoundBank into sample arrays and measures them, with no host or
 * audio device. Rms gives loudness, Similarity compares two clips and DominantHz finds the pitch
 * of a fanfare's last note. The helpers are pure functions of the samples, so the tests share no
 * state and can run in any order.
 */
using Quibboku.Game.Audio;

namespace Quibboku.Tests.Audio;

public class GameSoundBankTests
{
    /// <summary>
    /// Taken from the bank itself, so a sound added there is tested without a change here.
    /// </summary>
    public static TheoryData<string> Names => new(GameSoundBank.Names);

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_sound_is_short_audible_unclipped_click_free_and_repeatable(string name)
    {
        var samples = GameSoundBank.Render(name);
        var seconds = samples.Length / (double)SoundSynth.SampleRate;

        Assert.InRange(seconds, 0.05, 2.0);
        Assert.True(Rms(samples) > 0.05, $"{name} is nearly silent (RMS {Rms(samples):F3})");
        Assert.All(samples, s => Assert.InRange(s, -1f, 1f));
        // A jump from silence to a large first sample, or from a large last one back to silence,
        // is heard as a click. The limit is 1% of full scale.
        Assert.True(Math.Abs(samples[0]) < 0.01 && Math.Abs(samples[^1]) < 0.01, $"{name} starts or ends with a click");
        // A second render must match sample for sample, which rules out unseeded randomness.
        Assert.Equal(samples, GameSoundBank.Render(name));
    }

    [Fact]
    public void No_two_sounds_are_alike()
    {
        var clips = GameSoundBank.Names.ToDictionary(n => n, GameSoundBank.Render);
        // The ordinal comparison takes each pair once and keeps a sound from being compared with
        // itself.
        foreach (var a in GameSoundBank.Names)
            foreach (var b in GameSoundBank.Names.Where(b => string.CompareOrdinal(a, b) < 0))
                Assert.True(Similarity(clips[a], clips[b]) < 0.5, $"{a} and {b} sound alike");
    }

    [Fact]
    public void The_fanfares_rise_by_a_third_each_from_row_to_column_to_box()
    {
        var a = DominantHz(GameSoundBank.Render("fanfare_a"));
        var b = DominantHz(GameSoundBank.Render("fanfare_b"));
        var bonus = DominantHz(GameSoundBank.Render("fanfare_bonus"));

        // A major third is a ratio of about 1.25 to 1.26 and a minor third about 1.19 to 1.20. The
        // two bands allow for either tuning and for the 1 Hz scan step.
        Assert.InRange(b / a, 1.22, 1.30);
        Assert.InRange(bonus / b, 1.16, 1.23);
    }

    [Fact]
    public void An_unknown_name_is_refused_with_the_name()
    {
        var error = Assert.Throws<ArgumentException>(() => GameSoundBank.Render("Ding"));
        Assert.Contains("Ding", error.Message);
    }

    private static double Rms(float[] s) => Math.Sqrt(s.Sum(x => (double)x * x) / s.Length);

    // Normalised correlation at zero lag over the common length, combined with how much the lengths differ.
    private static double Similarity(float[] a, float[] b)
    {
        // Identical clips give 1 and unrelated ones come near 0. Abs makes an inverted copy count
        // as alike, and the length ratio caps a clip against one twice as long at 0.5.
        var n = Math.Min(a.Length, b.Length);
        double ab = 0, aa = 0, bb = 0;
        for (var i = 0; i < n; i++)
        {
            ab += a[i] * b[i];
            aa += a[i] * a[i];
            bb += b[i] * b[i];
        }
        var lengthRatio = n / (double)Math.Max(a.Length, b.Length);
        return Math.Abs(ab) / Math.Sqrt(aa * bb) * lengthRatio;
    }

    // The strongest frequency of the held last note (0.35 s to 0.55 s), by a Hann-windowed DFT scan.
    private static double DominantHz(float[] s)
    {
        // The clip must last at least 0.55 s, or the indexing below runs past its end.
        var start = (int)(0.35 * SoundSynth.SampleRate);
        var n = (int)(0.2 * SoundSynth.SampleRate);
        var best = (Hz: 0.0, Power: 0.0);
        for (var hz = 300.0; hz <= 3000; hz += 1)
        {
            double re = 0, im = 0;
            for (var i = 0; i < n; i++)
            {
                // The window fades both ends of the slice to zero, so cutting the note mid-wave
                // does not smear its power over other frequencies.
                var w = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1));
                var angle = 2 * Math.PI * hz * i / SoundSynth.SampleRate;
                re += w * s[start + i] * Math.Cos(angle);
                im += w * s[start + i] * Math.Sin(angle);
            }
            var power = re * re + im * im;
            if (power > best.Power)
                best = (hz, power);
        }
        return best.Hz;
    }
}
