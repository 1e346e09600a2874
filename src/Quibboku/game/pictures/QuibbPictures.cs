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

    // The pale characters (ghost, skull) carry this outline, so they stand out on the pale cells.
    private const float OutlineWidth = 0.045f;

    /// <summary>
    /// The shapes of a character at an animation phase (seconds scaled by the animator's speed; one idle cycle
    /// per unit). Returns an empty list for an unknown trigger.
    /// </summary>
    public static IReadOnlyList<PictureShape> Draw(string trigger, float phase)
    {
        var sketch = new PictureSketch();
        Draw(sketch, trigger, phase);
        return sketch.Shapes.ToArray();
    }

    /// <summary>Adds the shapes of <see cref="Draw(string, float)"/> to <paramref name="sketch"/>, so a drawer can reuse one sketch every frame.</summary>
    public static void Draw(PictureSketch sketch, string trigger, float phase)
    {
        float wave = MathF.Sin(phase * MathF.Tau);
        bool blink = Frac(phase * 0.37f) > 0.93f;
        switch (trigger)
        {
            case "BlueOldQuibb": BlueBlob(sketch, wave, blink); break;
            case "RedOldQuibb": RedHorns(sketch, wave, blink); break;
            case "GreenOldQuibb": GreenAntennae(sketch, wave, blink); break;
            case "WhiteAndBlueOldQuibb": StripedGhost(sketch, wave, blink); break;
            case "OrangeOldQuibb": OrangeStar(sketch, wave, blink); break;
            case "GreyOldQuibb": GreyRock(sketch, wave); break;
            case "PurpleOldQuibb": PurplePear(sketch, wave, blink); break;
            case "SkullOldQuibb": Skull(sketch, wave); break;
            case "MultiOldQuibb": RainbowSwirl(sketch, phase); break;
            case RobotTrigger: Robot(sketch, wave, phase); break;
        }
    }

    private static float Frac(float v) => v - MathF.Floor(v);

    private static Vector2 V(float x, float y) => new(x, y);

    private static void Eye(PictureSketch sketch, Vector2 at, float r, bool blink)
    {
        if (blink)
        {
            sketch.Line(r * 0.5f, Ink, false, at - V(r, 0), at + V(r, 0));
            return;
        }
        sketch.Circle(at, r, White, false);
        sketch.Circle(at + V(r * 0.2f, r * 0.15f), r * 0.5f, Ink, false);
    }

    // A round blob with one big eye; it bobs.
    private static void BlueBlob(PictureSketch sketch, float wave, bool blink)
    {
        float y = 0.55f + 0.03f * wave;
        var blue = new Rgba(58, 134, 255);
        sketch.Ellipse(V(0.5f, y), V(0.38f, 0.34f + 0.01f * wave), blue);
        Eye(sketch, V(0.5f, y - 0.05f), 0.15f, blink);
        sketch.Line(0.03f, Ink, false, V(0.42f, y + 0.18f), V(0.58f, y + 0.18f));
    }

    // A triangle with two small horns; it sways.
    private static void RedHorns(PictureSketch sketch, float wave, bool blink)
    {
        float s = 0.03f * wave;
        var red = new Rgba(230, 57, 70);
        sketch.Polygon(red, true, V(0.5f + s, 0.2f), V(0.92f, 0.9f), V(0.08f, 0.9f));
        sketch.Polygon(new Rgba(150, 20, 35), true, V(0.36f + s, 0.42f), V(0.26f + s, 0.1f), V(0.44f + s, 0.36f));
        sketch.Polygon(new Rgba(150, 20, 35), true, V(0.64f + s, 0.42f), V(0.74f + s, 0.1f), V(0.56f + s, 0.36f));
        Eye(sketch, V(0.42f + s, 0.62f), 0.07f, blink);
        Eye(sketch, V(0.58f + s, 0.62f), 0.07f, blink);
    }

    // The antennae's yellow tips, which stay put while the head breathes.
    private static readonly PictureShape[] AntennaTips =
    [
        PictureShape.Circle(V(0.28f, 0.1f), 0.06f, new Rgba(255, 214, 10)),
        PictureShape.Circle(V(0.72f, 0.1f), 0.06f, new Rgba(255, 214, 10)),
    ];

    // A rounded square with two antennae; it breathes.
    private static void GreenAntennae(PictureSketch sketch, float wave, bool blink)
    {
        float g = 0.01f * wave;
        var green = new Rgba(46, 196, 120);
        float l = 0.16f - g, r = 0.84f + g, t = 0.34f - g, b = 0.9f;
        sketch.Polygon(green, true, V(l + 0.06f, t), V(r - 0.06f, t), V(r, t + 0.06f), V(r, b - 0.06f),
            V(r - 0.06f, b), V(l + 0.06f, b), V(l, b - 0.06f), V(l, t + 0.06f));
        sketch.Line(0.04f, green, true, V(0.36f, t), V(0.28f, 0.1f));
        sketch.Line(0.04f, green, true, V(0.64f, t), V(0.72f, 0.1f));
        sketch.Add(AntennaTips);
        Eye(sketch, V(0.38f, 0.56f), 0.08f, blink);
        Eye(sketch, V(0.62f, 0.56f), 0.08f, blink);
    }

    // The ghost's round top, a half circle of radius 0.32 about (0.5, 0.45): x, and y before the float.
    private static readonly Vector2[] GhostDome = [.. Enumerable.Range(0, 13).Select(i =>
    {
        float a = MathF.PI + i * MathF.PI / 12;
        return V(0.5f + 0.32f * MathF.Cos(a), 0.32f * MathF.Sin(a));
    })];

    // A ghost with a wavy hem and blue stripes; it floats.
    private static void StripedGhost(PictureSketch sketch, float wave, bool blink)
    {
        float y = 0.03f * wave;
        var white = new Rgba(245, 247, 255);
        var stripe = new Rgba(72, 120, 220);
        // One point more than the outline, repeating the first, so the same points close the stroke around it.
        Span<Vector2> body = stackalloc Vector2[GhostDome.Length + 8];
        for (int i = 0; i < GhostDome.Length; i++) body[i] = V(GhostDome[i].X, 0.45f + y + GhostDome[i].Y);
        int hem = GhostDome.Length;
        body[hem] = V(0.82f, 0.9f + y);
        body[hem + 1] = V(0.71f, 0.8f + y);
        body[hem + 2] = V(0.6f, 0.9f + y);
        body[hem + 3] = V(0.5f, 0.8f + y);
        body[hem + 4] = V(0.4f, 0.9f + y);
        body[hem + 5] = V(0.29f, 0.8f + y);
        body[hem + 6] = V(0.18f, 0.9f + y);
        body[hem + 7] = body[0];
        sketch.Polygon(white, true, body[..^1]);
        sketch.Line(0.05f, stripe, false, V(0.2f, 0.62f + y), V(0.8f, 0.62f + y));
        sketch.Line(0.05f, stripe, false, V(0.19f, 0.74f + y), V(0.81f, 0.74f + y));
        sketch.Line(OutlineWidth, Ink, false, body);
        Eye(sketch, V(0.4f, 0.42f + y), 0.07f, blink);
        Eye(sketch, V(0.6f, 0.42f + y), 0.07f, blink);
    }

    // A five-pointed spiky star; it turns a little.
    private static void OrangeStar(PictureSketch sketch, float wave, bool blink)
    {
        var orange = new Rgba(255, 140, 30);
        Span<Vector2> points = stackalloc Vector2[10];
        float turn = 0.08f * wave;
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2 + turn + i * MathF.PI / 5;
            float r = i % 2 == 0 ? 0.45f : 0.2f;
            points[i] = V(0.5f + r * MathF.Cos(a), 0.54f + r * MathF.Sin(a));
        }
        sketch.Polygon(orange, true, points);
        Eye(sketch, V(0.43f, 0.52f), 0.06f, blink);
        Eye(sketch, V(0.57f, 0.52f), 0.06f, blink);
    }

    // The rock's sleepy half-closed eyes, which never move.
    private static readonly PictureShape[] RockFace =
    [
        PictureShape.Line(0.04f, Ink, false, V(0.33f, 0.62f), V(0.43f, 0.62f)),
        PictureShape.Line(0.04f, Ink, false, V(0.57f, 0.62f), V(0.67f, 0.62f)),
        PictureShape.Ellipse(V(0.38f, 0.65f), V(0.05f, 0.025f), Ink, false),
        PictureShape.Ellipse(V(0.62f, 0.65f), V(0.05f, 0.025f), Ink, false),
    ];

    // A lumpy rock with sleepy half-closed eyes; it breathes slowly.
    private static void GreyRock(PictureSketch sketch, float wave)
    {
        // A warm grey, well apart from the robot's slate blue.
        var grey = new Rgba(170, 140, 105);
        float g = 0.015f * wave;
        sketch.Ellipse(V(0.5f, 0.68f), V(0.42f + g, 0.22f), grey);
        sketch.Circle(V(0.34f, 0.5f), 0.17f + g, grey);
        sketch.Circle(V(0.6f, 0.44f), 0.21f + g, grey);
        sketch.Add(RockFace);
    }

    private static readonly Rgba Purple = new(142, 68, 173);

    // The pear's body and head, which stay put while the ears sway.
    private static readonly PictureShape[] PearBody =
    [
        PictureShape.Ellipse(V(0.5f, 0.7f), V(0.26f, 0.22f), Purple),
        PictureShape.Ellipse(V(0.5f, 0.44f), V(0.16f, 0.2f), Purple),
    ];

    // A tall pear with long ears; its ears sway.
    private static void PurplePear(PictureSketch sketch, float wave, bool blink)
    {
        float s = 0.04f * wave;
        sketch.Add(PearBody);
        sketch.Ellipse(V(0.38f - s, 0.16f), V(0.05f, 0.15f), Purple);
        sketch.Ellipse(V(0.62f + s, 0.16f), V(0.05f, 0.15f), Purple);
        Eye(sketch, V(0.44f, 0.46f), 0.055f, blink);
        Eye(sketch, V(0.56f, 0.46f), 0.055f, blink);
    }

    // Where the skull's cranium (centre 0.5, 0.42; radii 0.36, 0.32) meets the jaw's slanted sides, at y 0.693, as
    // an angle below the horizontal: the outline follows the cranium above it and the jaw below.
    private static readonly float SkullJoint = MathF.Asin((0.693f - 0.42f) / 0.32f);
    private const int SkullArcPoints = 17;

    // A skull with dark eye holes and teeth; it nods.
    private static void Skull(PictureSketch sketch, float wave)
    {
        // A warm cream, well apart from the ghost's white.
        var bone = new Rgba(240, 222, 180);
        float y = 0.02f * wave;
        sketch.Ellipse(V(0.5f, 0.42f + y), V(0.36f, 0.32f), bone);
        sketch.Polygon(bone, true, V(0.3f, 0.6f + y), V(0.7f, 0.6f + y), V(0.66f, 0.9f + y), V(0.34f, 0.9f + y));
        Span<Vector2> outline = stackalloc Vector2[SkullArcPoints + 3];
        float sweep = MathF.PI + 2 * SkullJoint;
        for (int i = 0; i < SkullArcPoints; i++)
        {
            float a = SkullJoint - i * sweep / (SkullArcPoints - 1);
            outline[i] = V(0.5f + 0.36f * MathF.Cos(a), 0.42f + y + 0.32f * MathF.Sin(a));
        }
        outline[SkullArcPoints] = V(0.34f, 0.9f + y);
        outline[SkullArcPoints + 1] = V(0.66f, 0.9f + y);
        outline[SkullArcPoints + 2] = outline[0];
        sketch.Line(OutlineWidth, Ink, false, outline);
        sketch.Ellipse(V(0.37f, 0.45f + y), V(0.09f, 0.1f), Ink, false);
        sketch.Ellipse(V(0.63f, 0.45f + y), V(0.09f, 0.1f), Ink, false);
        sketch.Polygon(Ink, false, V(0.5f, 0.58f + y), V(0.46f, 0.66f + y), V(0.54f, 0.66f + y));
        sketch.Line(0.025f, Ink, false, V(0.42f, 0.76f + y), V(0.42f, 0.88f + y));
        sketch.Line(0.025f, Ink, false, V(0.5f, 0.76f + y), V(0.5f, 0.88f + y));
        sketch.Line(0.025f, Ink, false, V(0.58f, 0.76f + y), V(0.58f, 0.88f + y));
    }

    private static readonly Rgba[] RainbowColours =
        [new(236, 72, 200), new(230, 57, 70), new(255, 140, 30), new(255, 214, 10), new(46, 196, 120), new(58, 134, 255), new(142, 68, 173)];

    // The swirl's still centre.
    private static readonly PictureShape[] SwirlEye =
    [
        PictureShape.Circle(V(0.5f, 0.5f), 0.12f, White, false),
        PictureShape.Circle(V(0.5f, 0.5f), 0.05f, Ink, false),
    ];

    // A rainbow swirl of several colours; it turns.
    private static void RainbowSwirl(PictureSketch sketch, float phase)
    {
        var colours = RainbowColours;
        float turn = phase * 0.5f * MathF.Tau;
        for (int i = 0; i < colours.Length; i++)
        {
            float a = turn + i * MathF.Tau / colours.Length;
            var tip = V(0.5f + 0.46f * MathF.Cos(a), 0.5f + 0.46f * MathF.Sin(a));
            var side = V(0.5f + 0.22f * MathF.Cos(a + 0.9f), 0.5f + 0.22f * MathF.Sin(a + 0.9f));
            sketch.Polygon(colours[i], true, V(0.5f, 0.5f), tip, side);
        }
        sketch.Add(SwirlEye);
    }

    // A square robot head with an antenna and a blinking light.
    private static void Robot(PictureSketch sketch, float wave, float phase)
    {
        // Slate blue, well apart from the rock's warm grey.
        var slate = new Rgba(100, 124, 160);
        bool lightOn = Frac(phase) < 0.5f;
        float y = 0.015f * wave;
        sketch.Polygon(slate, true, V(0.2f, 0.34f + y), V(0.8f, 0.34f + y), V(0.8f, 0.86f + y), V(0.2f, 0.86f + y));
        sketch.Polygon(slate, true, V(0.12f, 0.5f + y), V(0.2f, 0.5f + y), V(0.2f, 0.7f + y), V(0.12f, 0.7f + y));
        sketch.Polygon(slate, true, V(0.8f, 0.5f + y), V(0.88f, 0.5f + y), V(0.88f, 0.7f + y), V(0.8f, 0.7f + y));
        sketch.Line(0.035f, slate, true, V(0.5f, 0.34f + y), V(0.5f, 0.14f + y));
        sketch.Circle(V(0.5f, 0.12f + y), 0.06f, lightOn ? new Rgba(255, 60, 60) : new Rgba(120, 30, 30));
        sketch.Polygon(new Rgba(40, 200, 255), false, V(0.3f, 0.48f + y), V(0.44f, 0.48f + y), V(0.44f, 0.6f + y), V(0.3f, 0.6f + y));
        sketch.Polygon(new Rgba(40, 200, 255), false, V(0.56f, 0.48f + y), V(0.7f, 0.48f + y), V(0.7f, 0.6f + y), V(0.56f, 0.6f + y));
        sketch.Line(0.03f, Ink, false, V(0.34f, 0.74f + y), V(0.66f, 0.74f + y));
    }
}
