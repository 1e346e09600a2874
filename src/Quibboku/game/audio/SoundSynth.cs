namespace Quibboku.Game.Audio;

/// <summary>Oscillator shapes of <see cref="SoundSynth"/>.</summary>
public enum Wave { Sine, Triangle, Square, Saw }

/// <summary>
/// A tiny additive synthesiser that writes mono float samples (−1 to 1) at 44.1 kHz into a buffer.
/// Notes are mixed in, so several voices can overlap; <see cref="Finish"/> normalises the mix and
/// softens its ends so that no clip clicks.
/// </summary>
public sealed class SoundSynth
{
    /// <summary>Samples per second of every clip the game makes.</summary>
    public const int SampleRate = 44100;

    private readonly float[] buffer;
    private readonly Random noise;

    /// <summary>Creates a silent buffer of the given length; the seed fixes the noise, so clips are identical on every run.</summary>
    public SoundSynth(double seconds, int seed = 1)
    {
        buffer = new float[(int)Math.Ceiling(seconds * SampleRate)];
        noise = new Random(seed);
    }

    /// <summary>Length of the buffer in seconds.</summary>
    public double Seconds => buffer.Length / (double)SampleRate;

    /// <summary>
    /// Mixes in one note starting at <paramref name="start"/> seconds: the frequency glides
    /// exponentially from <paramref name="hz"/> to <paramref name="toHz"/>, the amplitude rises
    /// linearly over <paramref name="attack"/> and then decays exponentially with time constant
    /// <paramref name="decay"/>; <paramref name="overtones"/> adds quieter octaves for a brighter tone.
    /// </summary>
    public SoundSynth Note(double start, double length, double hz, double? toHz = null, Wave wave = Wave.Sine,
        double gain = 0.5, double attack = 0.005, double decay = 0.25, int overtones = 0, double vibrato = 0)
    {
        var end = toHz ?? hz;
        var first = (int)(start * SampleRate);
        var count = (int)(length * SampleRate);
        var phase = 0.0;
        for (var i = 0; i < count && first + i < buffer.Length; i++)
        {
            var t = i / (double)SampleRate;
            var progress = i / (double)count;
            var freq = hz * Math.Pow(end / hz, progress) * (1 + vibrato * Math.Sin(2 * Math.PI * 6 * t));
            phase += freq / SampleRate;
            var env = (t < attack ? t / attack : Math.Exp(-(t - attack) / decay)) * Release(count - i);
            var sample = Oscillate(wave, phase);
            for (var k = 1; k <= overtones; k++)
                sample += Oscillate(Wave.Sine, phase * (k + 1)) / (2 * (k + 1));
            buffer[first + i] += (float)(gain * env * sample);
        }
        return this;
    }

    /// <summary>
    /// Mixes in filtered noise: a one-pole low-pass whose cut-off glides from <paramref name="fromHz"/>
    /// to <paramref name="toHz"/> (a rising cut-off reads as a whoosh), under the same envelope as a note.
    /// </summary>
    public SoundSynth Noise(double start, double length, double fromHz, double toHz, double gain = 0.5,
        double attack = 0.005, double decay = 0.2)
    {
        var first = (int)(start * SampleRate);
        var count = (int)(length * SampleRate);
        var low = 0.0;
        for (var i = 0; i < count && first + i < buffer.Length; i++)
        {
            var t = i / (double)SampleRate;
            var cut = fromHz * Math.Pow(toHz / fromHz, i / (double)count);
            var alpha = 1 - Math.Exp(-2 * Math.PI * cut / SampleRate);
            low += alpha * (noise.NextDouble() * 2 - 1 - low);
            var env = (t < attack ? t / attack : Math.Exp(-(t - attack) / decay)) * Release(count - i);
            buffer[first + i] += (float)(gain * env * low);
        }
        return this;
    }

    /// <summary>Mixes in <paramref name="count"/> tiny random clicks between two times: the crackle of sparks.</summary>
    public SoundSynth Crackle(double from, double to, int count, double gain = 0.4)
    {
        for (var n = 0; n < count; n++)
        {
            var at = from + noise.NextDouble() * (to - from);
            var hz = 2500 + noise.NextDouble() * 4000;
            Note(at, 0.012, hz, wave: Wave.Square, gain: gain * (0.4 + 0.6 * noise.NextDouble()), attack: 0.0005, decay: 0.004);
        }
        return this;
    }

    /// <summary>Scales the mix so its loudest sample is <paramref name="peak"/>, fades the first and last 3 ms and returns the samples.</summary>
    public float[] Finish(double peak = 0.8)
    {
        var max = 0f;
        foreach (var s in buffer)
            max = Math.Max(max, Math.Abs(s));
        var scale = max > 0 ? (float)(peak / max) : 0f;
        var fade = (int)(0.003 * SampleRate);
        for (var i = 0; i < buffer.Length; i++)
        {
            var edge = Math.Min(1f, Math.Min(i, buffer.Length - 1 - i) / (float)fade);
            buffer[i] *= scale * edge;
        }
        return buffer;
    }

    // A 4 ms linear release at the end of every voice, so notes stop without a click.
    private static double Release(int samplesLeft) => Math.Min(1.0, samplesLeft / (0.004 * SampleRate));

    private static double Oscillate(Wave wave, double phase)
    {
        var p = phase - Math.Floor(phase);
        return wave switch
        {
            Wave.Sine => Math.Sin(2 * Math.PI * p),
            Wave.Triangle => 1 - 4 * Math.Abs(p - 0.5),
            Wave.Square => p < 0.5 ? 0.6 : -0.6,
            _ => 2 * p - 1,
        };
    }
}
