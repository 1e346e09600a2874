using System.Numerics;
using Quibboku.Game.Pictures;

namespace Quibboku.Game.Window;

/// <summary>The window's icon: the blue character on a rounded dark square, drawn from its picture's shapes.</summary>
public static class GameIcon
{
    public const int Size = 64;
    private const int Samples = 4;
    private static readonly Rgba Back = new(14, 22, 44);

    /// <summary><see cref="Size"/> × <see cref="Size"/> pixels of 8-bit RGBA, row by row, each pixel averaged over 4 × 4 samples.</summary>
    public static byte[] Pixels()
    {
        var shapes = QuibbPictures.Draw(QuibbPictures.Triggers[0], 0f);
        var pixels = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                Vector4 sum = Vector4.Zero;
                for (int sy = 0; sy < Samples; sy++)
                    for (int sx = 0; sx < Samples; sx++)
                        sum += Sample(shapes, new Vector2((x + (sx + 0.5f) / Samples) / Size, (y + (sy + 0.5f) / Samples) / Size));
                var c = sum / (Samples * Samples);
                int i = (y * Size + x) * 4;
                pixels[i] = (byte)c.X;
                pixels[i + 1] = (byte)c.Y;
                pixels[i + 2] = (byte)c.Z;
                pixels[i + 3] = (byte)c.W;
            }
        return pixels;
    }

    // The colour at a point of the unit square: the topmost shape there over the rounded back, or nothing outside it.
    private static Vector4 Sample(IReadOnlyList<PictureShape> shapes, Vector2 p)
    {
        if (!InRoundedSquare(p, 0.2f)) return Vector4.Zero;
        // The character fills the middle 84 % of the square.
        var q = (p - new Vector2(0.08f)) / 0.84f;
        for (int i = shapes.Count - 1; i >= 0; i--)
            if (shapes[i].Contains(q))
            {
                var c = shapes[i].Color;
                var back = new Vector4(Back.R, Back.G, Back.B, 255);
                return Vector4.Lerp(back, new Vector4(c.R, c.G, c.B, 255), c.A / 255f);
            }
        return new Vector4(Back.R, Back.G, Back.B, 255);
    }

    private static bool InRoundedSquare(Vector2 p, float radius)
    {
        var d = Vector2.Max(Vector2.Abs(p - new Vector2(0.5f)) - new Vector2(0.5f - radius), Vector2.Zero);
        return d.LengthSquared() <= radius * radius;
    }
}
