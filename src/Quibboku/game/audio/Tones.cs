using Quibboku.Engine.Audio;

namespace Quibboku.Game.Audio;

/// <summary>Synthesised placeholder sounds: a gliding chime and a low buzz.</summary>
public static class Tones
{
    private const int Rate = 22050;

    /// <summary>A sine tone gliding from one pitch to another with a soft decay.</summary>
    public static AudioClip Chime(string name, float fromHz, float toHz, float seconds)
    {
        var samples = new float[(int)(Rate * seconds)];
        double phase = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)samples.Length;
            phase += 2 * Math.PI * (fromHz + (toHz - fromHz) * t) / Rate;
            samples[i] = (float)Math.Sin(phase) * 0.3f * (1f - t) * MathF.Min(1f, i / 200f);
        }
        return new AudioClip(name, samples, Rate);
    }

    /// <summary>A square-ish low tone with a fast decay.</summary>
    public static AudioClip Buzz(string name, float hz, float seconds)
    {
        var samples = new float[(int)(Rate * seconds)];
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)samples.Length;
            double s = Math.Sin(2 * Math.PI * hz * i / Rate);
            samples[i] = (float)Math.Sign(s) * 0.2f * (1f - t) * (1f - t);
        }
        return new AudioClip(name, samples, Rate);
    }
}
