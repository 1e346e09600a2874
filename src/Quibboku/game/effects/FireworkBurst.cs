using Quibboku.Engine.Animation;

namespace Quibboku.Game.Effects;

/// <summary>One spark of a burst at one instant: offset from the burst's centre in layout units, size, colour and opacity.</summary>
public readonly record struct Spark(float X, float Y, float Radius, byte R, byte G, byte B, float Alpha);

/// <summary>
/// A fireworks burst: a white flash, then a ring of sparks flung outwards that slow down, sink under
/// gravity, twinkle and fade. Each burst picks two neighbouring hues, so bursts differ in colour.
/// Everything is a pure function of the time since the burst, so a frame can be drawn at any moment.
/// </summary>
public sealed class FireworkBurst
{
    /// <summary>How long a burst lasts at speed 1.</summary>
    public const float Seconds = 1.4f;

    private readonly (float Angle, float Speed, float Size, float Twinkle, byte R, byte G, byte B)[] sparks;
    private readonly float reach;

    /// <summary>Makes a burst of <paramref name="count"/> sparks that fly about <paramref name="reach"/> layout units.</summary>
    public FireworkBurst(Random random, float reach = 180, int count = 56)
    {
        this.reach = reach;
        var hue = random.NextSingle() * 360;
        sparks = new (float, float, float, float, byte, byte, byte)[count];
        for (var i = 0; i < count; i++)
        {
            var angle = (i + random.NextSingle() * 0.6f) / count * MathF.Tau;
            var speed = 0.55f + random.NextSingle() * 0.45f;
            var (r, g, b) = FromHue(hue + (i % 2 == 0 ? 0 : 40) + random.NextSingle() * 15);
            sparks[i] = (angle, speed, 3 + random.NextSingle() * 3, random.NextSingle() * MathF.Tau, r, g, b);
        }
    }

    /// <summary>How many sparks the burst flings.</summary>
    public int Count => sparks.Length;

    /// <summary>Whether the sparks show at <paramref name="t"/> seconds (from the start to the end).</summary>
    public static bool IsLive(float t) => t is >= 0 and <= Seconds;

    /// <summary>Spark <paramref name="index"/> at <paramref name="t"/> seconds of a live burst (a value, so a frame allocates nothing).</summary>
    public Spark SparkAt(int index, float t)
    {
        var p = t / Seconds;
        // Distance out grows fast then levels off (drag); gravity pulls the whole burst down.
        var outwards = 1 - MathF.Exp(-4.5f * p);
        var sink = 0.35f * reach * p * p;
        var fade = 1 - Easing.InQuad(p);
        var s = sparks[index];
        var d = outwards * reach * s.Speed;
        var twinkle = 0.65f + 0.35f * MathF.Sin(s.Twinkle + t * 30);
        return new Spark(MathF.Cos(s.Angle) * d, MathF.Sin(s.Angle) * d + sink, s.Size * (1 - 0.5f * p), s.R, s.G, s.B, fade * twinkle);
    }

    /// <summary>The sparks at <paramref name="t"/> seconds; none before the start or after the end.</summary>
    public IEnumerable<Spark> SparksAt(float t)
    {
        if (!IsLive(t))
            yield break;
        for (int i = 0; i < sparks.Length; i++)
            yield return SparkAt(i, t);
    }

    /// <summary>Radius and opacity of the white flash at the centre, which lasts the first tenth of the burst.</summary>
    public (float Radius, float Alpha) FlashAt(float t)
    {
        var p = t / (Seconds * 0.12f);
        return p is < 0 or > 1 ? (0, 0) : (reach * 0.25f * Easing.OutQuad(p), 1 - p);
    }

    private static (byte, byte, byte) FromHue(float hue)
    {
        // Bright, fairly saturated colours: HSV with s = 0.75, v = 1.
        var h = (hue % 360 + 360) % 360 / 60;
        var x = 1 - Math.Abs(h % 2 - 1);
        var (r, g, b) = (int)h switch
        {
            0 => (1f, x, 0f),
            1 => (x, 1f, 0f),
            2 => (0f, 1f, x),
            3 => (0f, x, 1f),
            4 => (x, 0f, 1f),
            _ => (1f, 0f, x),
        };
        static byte Mix(float c) => (byte)(255 * (0.25f + 0.75f * c));
        return (Mix(r), Mix(g), Mix(b));
    }
}
