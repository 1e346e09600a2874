using System.Numerics;

namespace Quibboku.Game.Pictures;

/// <summary>
/// The nine picture characters, drawn from simple shapes. Each differs by silhouette as well as colour so
/// that a colour-blind player can tell them apart; eyes blink now and then and an idle motion (bob, sway or
/// breathe) runs on the phase the tile's animator supplies.
/// </summary>
public static class QuibbPictures
{
    /// <summary>The trigger names a picture animator knows, index d − 1, plus the alternative character for 9.</summary>
    public static readonly string[] Triggers =
    [
        "BlueOldQuibb", "RedOldQuibb", "GreenOldQuibb", "WhiteAndBlueOldQuibb", "OrangeOldQuibb",
        "GreyOldQuibb", "PurpleOldQuibb", "SkullOldQuibb", "MultiOldQuibb", RobotTrigger,
    ];

    /// <summary>The robot, which the remote settings can put in place of the ninth character.</summary>
    public const string RobotTrigger = "ZarvoRobotQuibb";

    private static readonly Rgba Ink = new(30, 34, 52);
    private static readonly Rgba White = new(255, 255, 255);

    /// <summary>
    /// The shapes of a character at an animation phase (seconds scaled by the animator's speed; one idle cycle
    /// per unit). Returns an empty list for an unknown trigger.
    /// </summary>
    public static IReadOnlyList<PictureShape> Draw(string trigger, float phase)
    {
        float wave = MathF.Sin(phase * MathF.Tau);
        bool blink = Frac(phase * 0.37f) > 0.93f;
        return trigger switch
        {
            "BlueOldQuibb" => BlueBlob(wave, blink),
            "RedOldQuibb" => RedHorns(wave, blink),
            "GreenOldQuibb" => GreenAntennae(wave, blink),
            "WhiteAndBlueOldQuibb" => StripedGhost(wave, blink),
            "OrangeOldQuibb" => OrangeStar(wave, blink),
            "GreyOldQuibb" => GreyRock(wave),
            "PurpleOldQuibb" => PurplePear(wave, blink),
            "SkullOldQuibb" => Skull(wave),
            "MultiOldQuibb" => RainbowSwirl(phase),
            RobotTrigger => Robot(wave, phase),
            _ => [],
        };
    }

    private static float Frac(float v) => v - MathF.Floor(v);

    private static Vector2 V(float x, float y) => new(x, y);

    private static IEnumerable<PictureShape> Eye(Vector2 at, float r, bool blink)
    {
        if (blink)
        {
            yield return PictureShape.Line(r * 0.5f, Ink, false, at - V(r, 0), at + V(r, 0));
            yield break;
        }
        yield return PictureShape.Circle(at, r, White, false);
        yield return PictureShape.Circle(at + V(r * 0.2f, r * 0.15f), r * 0.5f, Ink, false);
    }

    // A round blob with one big eye; it bobs.
    private static List<PictureShape> BlueBlob(float wave, bool blink)
    {
        float y = 0.55f + 0.03f * wave;
        var blue = new Rgba(58, 134, 255);
        var list = new List<PictureShape> { PictureShape.Ellipse(V(0.5f, y), V(0.38f, 0.34f + 0.01f * wave), blue) };
        list.AddRange(Eye(V(0.5f, y - 0.05f), 0.15f, blink));
        list.Add(PictureShape.Line(0.03f, Ink, false, V(0.42f, y + 0.18f), V(0.58f, y + 0.18f)));
        return list;
    }

    // A triangle with two small horns; it sways.
    private static List<PictureShape> RedHorns(float wave, bool blink)
    {
        float s = 0.03f * wave;
        var red = new Rgba(230, 57, 70);
        var list = new List<PictureShape>
        {
            PictureShape.Polygon(red, true, V(0.5f + s, 0.2f), V(0.92f, 0.9f), V(0.08f, 0.9f)),
            PictureShape.Polygon(new Rgba(150, 20, 35), true, V(0.36f + s, 0.42f), V(0.26f + s, 0.1f), V(0.44f + s, 0.36f)),
            PictureShape.Polygon(new Rgba(150, 20, 35), true, V(0.64f + s, 0.42f), V(0.74f + s, 0.1f), V(0.56f + s, 0.36f)),
        };
        list.AddRange(Eye(V(0.42f + s, 0.62f), 0.07f, blink));
        list.AddRange(Eye(V(0.58f + s, 0.62f), 0.07f, blink));
        return list;
    }

    // A rounded square with two antennae; it breathes.
    private static List<PictureShape> GreenAntennae(float wave, bool blink)
    {
        float g = 0.01f * wave;
        var green = new Rgba(46, 196, 120);
        float l = 0.16f - g, r = 0.84f + g, t = 0.34f - g, b = 0.9f;
        var list = new List<PictureShape>
        {
            PictureShape.Polygon(green, true, V(l + 0.06f, t), V(r - 0.06f, t), V(r, t + 0.06f), V(r, b - 0.06f),
                V(r - 0.06f, b), V(l + 0.06f, b), V(l, b - 0.06f), V(l, t + 0.06f)),
            PictureShape.Line(0.04f, green, true, V(0.36f, t), V(0.28f, 0.1f)),
            PictureShape.Line(0.04f, green, true, V(0.64f, t), V(0.72f, 0.1f)),
            PictureShape.Circle(V(0.28f, 0.1f), 0.06f, new Rgba(255, 214, 10)),
            PictureShape.Circle(V(0.72f, 0.1f), 0.06f, new Rgba(255, 214, 10)),
        };
        list.AddRange(Eye(V(0.38f, 0.56f), 0.08f, blink));
        list.AddRange(Eye(V(0.62f, 0.56f), 0.08f, blink));
        return list;
    }

    // A ghost with a wavy hem and blue stripes; it floats.
    private static List<PictureShape> StripedGhost(float wave, bool blink)
    {
        float y = 0.03f * wave;
        var white = new Rgba(245, 247, 255);
        var stripe = new Rgba(72, 120, 220);
        var body = new List<Vector2>();
        for (int i = 0; i <= 12; i++)
        {
            float a = MathF.PI + i * MathF.PI / 12;
            body.Add(V(0.5f + 0.32f * MathF.Cos(a), 0.45f + y + 0.32f * MathF.Sin(a)));
        }
        body.Add(V(0.82f, 0.9f + y));
        body.Add(V(0.71f, 0.8f + y));
        body.Add(V(0.6f, 0.9f + y));
        body.Add(V(0.5f, 0.8f + y));
        body.Add(V(0.4f, 0.9f + y));
        body.Add(V(0.29f, 0.8f + y));
        body.Add(V(0.18f, 0.9f + y));
        var list = new List<PictureShape>
        {
            PictureShape.Polygon(white, true, [.. body]),
            PictureShape.Line(0.05f, stripe, false, V(0.2f, 0.62f + y), V(0.8f, 0.62f + y)),
            PictureShape.Line(0.05f, stripe, false, V(0.19f, 0.74f + y), V(0.81f, 0.74f + y)),
        };
        list.AddRange(Eye(V(0.4f, 0.42f + y), 0.07f, blink));
        list.AddRange(Eye(V(0.6f, 0.42f + y), 0.07f, blink));
        return list;
    }

    // A five-pointed spiky star; it turns a little.
    private static List<PictureShape> OrangeStar(float wave, bool blink)
    {
        var orange = new Rgba(255, 140, 30);
        var points = new Vector2[10];
        float turn = 0.08f * wave;
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2 + turn + i * MathF.PI / 5;
            float r = i % 2 == 0 ? 0.45f : 0.2f;
            points[i] = V(0.5f + r * MathF.Cos(a), 0.54f + r * MathF.Sin(a));
        }
        var list = new List<PictureShape> { PictureShape.Polygon(orange, true, points) };
        list.AddRange(Eye(V(0.43f, 0.52f), 0.06f, blink));
        list.AddRange(Eye(V(0.57f, 0.52f), 0.06f, blink));
        return list;
    }

    // A lumpy rock with sleepy half-closed eyes; it breathes slowly.
    private static List<PictureShape> GreyRock(float wave)
    {
        var grey = new Rgba(140, 146, 158);
        float g = 0.015f * wave;
        var list = new List<PictureShape>
        {
            PictureShape.Ellipse(V(0.5f, 0.68f), V(0.42f + g, 0.22f), grey),
            PictureShape.Circle(V(0.34f, 0.5f), 0.17f + g, grey),
            PictureShape.Circle(V(0.6f, 0.44f), 0.21f + g, grey),
            PictureShape.Line(0.04f, Ink, false, V(0.33f, 0.62f), V(0.43f, 0.62f)),
            PictureShape.Line(0.04f, Ink, false, V(0.57f, 0.62f), V(0.67f, 0.62f)),
            PictureShape.Ellipse(V(0.38f, 0.65f), V(0.05f, 0.025f), Ink, false),
            PictureShape.Ellipse(V(0.62f, 0.65f), V(0.05f, 0.025f), Ink, false),
        };
        return list;
    }

    // A tall pear with long ears; its ears sway.
    private static List<PictureShape> PurplePear(float wave, bool blink)
    {
        var purple = new Rgba(142, 68, 173);
        float s = 0.04f * wave;
        var list = new List<PictureShape>
        {
            PictureShape.Ellipse(V(0.5f, 0.7f), V(0.26f, 0.22f), purple),
            PictureShape.Ellipse(V(0.5f, 0.44f), V(0.16f, 0.2f), purple),
            PictureShape.Ellipse(V(0.38f - s, 0.16f), V(0.05f, 0.15f), purple),
            PictureShape.Ellipse(V(0.62f + s, 0.16f), V(0.05f, 0.15f), purple),
        };
        list.AddRange(Eye(V(0.44f, 0.46f), 0.055f, blink));
        list.AddRange(Eye(V(0.56f, 0.46f), 0.055f, blink));
        return list;
    }

    // A skull with dark eye holes and teeth; it nods.
    private static List<PictureShape> Skull(float wave)
    {
        var bone = new Rgba(236, 230, 214);
        float y = 0.02f * wave;
        return
        [
            PictureShape.Ellipse(V(0.5f, 0.42f + y), V(0.36f, 0.32f), bone),
            PictureShape.Polygon(bone, true, V(0.3f, 0.6f + y), V(0.7f, 0.6f + y), V(0.66f, 0.9f + y), V(0.34f, 0.9f + y)),
            PictureShape.Ellipse(V(0.37f, 0.45f + y), V(0.09f, 0.1f), Ink, false),
            PictureShape.Ellipse(V(0.63f, 0.45f + y), V(0.09f, 0.1f), Ink, false),
            PictureShape.Polygon(Ink, false, V(0.5f, 0.58f + y), V(0.46f, 0.66f + y), V(0.54f, 0.66f + y)),
            PictureShape.Line(0.025f, Ink, false, V(0.42f, 0.76f + y), V(0.42f, 0.88f + y)),
            PictureShape.Line(0.025f, Ink, false, V(0.5f, 0.76f + y), V(0.5f, 0.88f + y)),
            PictureShape.Line(0.025f, Ink, false, V(0.58f, 0.76f + y), V(0.58f, 0.88f + y)),
        ];
    }

    // A rainbow swirl of several colours; it turns.
    private static List<PictureShape> RainbowSwirl(float phase)
    {
        Rgba[] colours = [new(236, 72, 200), new(230, 57, 70), new(255, 140, 30), new(255, 214, 10), new(46, 196, 120), new(58, 134, 255), new(142, 68, 173)];
        var list = new List<PictureShape>();
        float turn = phase * 0.5f * MathF.Tau;
        for (int i = 0; i < colours.Length; i++)
        {
            float a = turn + i * MathF.Tau / colours.Length;
            var tip = V(0.5f + 0.46f * MathF.Cos(a), 0.5f + 0.46f * MathF.Sin(a));
            var side = V(0.5f + 0.22f * MathF.Cos(a + 0.9f), 0.5f + 0.22f * MathF.Sin(a + 0.9f));
            list.Add(PictureShape.Polygon(colours[i], true, V(0.5f, 0.5f), tip, side));
        }
        list.Add(PictureShape.Circle(V(0.5f, 0.5f), 0.12f, White, false));
        list.Add(PictureShape.Circle(V(0.5f, 0.5f), 0.05f, Ink, false));
        return list;
    }

    // A square robot head with an antenna and a blinking light.
    private static List<PictureShape> Robot(float wave, float phase)
    {
        var silver = new Rgba(190, 198, 210);
        bool lightOn = Frac(phase) < 0.5f;
        float y = 0.015f * wave;
        return
        [
            PictureShape.Polygon(silver, true, V(0.2f, 0.34f + y), V(0.8f, 0.34f + y), V(0.8f, 0.86f + y), V(0.2f, 0.86f + y)),
            PictureShape.Polygon(silver, true, V(0.12f, 0.5f + y), V(0.2f, 0.5f + y), V(0.2f, 0.7f + y), V(0.12f, 0.7f + y)),
            PictureShape.Polygon(silver, true, V(0.8f, 0.5f + y), V(0.88f, 0.5f + y), V(0.88f, 0.7f + y), V(0.8f, 0.7f + y)),
            PictureShape.Line(0.035f, silver, true, V(0.5f, 0.34f + y), V(0.5f, 0.14f + y)),
            PictureShape.Circle(V(0.5f, 0.12f + y), 0.06f, lightOn ? new Rgba(255, 60, 60) : new Rgba(120, 30, 30)),
            PictureShape.Polygon(new Rgba(40, 200, 255), false, V(0.3f, 0.48f + y), V(0.44f, 0.48f + y), V(0.44f, 0.6f + y), V(0.3f, 0.6f + y)),
            PictureShape.Polygon(new Rgba(40, 200, 255), false, V(0.56f, 0.48f + y), V(0.7f, 0.48f + y), V(0.7f, 0.6f + y), V(0.56f, 0.6f + y)),
            PictureShape.Line(0.03f, Ink, false, V(0.34f, 0.74f + y), V(0.66f, 0.74f + y)),
        ];
    }
}
