using System.Buffers.Binary;
using System.Numerics;
using Quibboku.Engine.Core;
using Quibboku.Engine.Diagnostics;
using Quibboku.Engine.Drawing;
using Raylib_cs;
using Color = Quibboku.Engine.Core.Color;

namespace Quibboku.Engine.Rendering;

/// <summary>
/// A picture from the bytes of a PNG (or JPEG) file, drawn whole into its area, keeping its proportions.
/// In the window it becomes a texture the first time it is drawn (the graphics context lives on the drawing
/// thread); any other canvas — headless, recording — gets a plain panel of the picture's shape in its place.
/// Dispose it on the main thread to free the texture.
/// </summary>
public sealed unsafe class PngPicture : IDrawable, IDisposable
{
    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly Color StandIn = new(205, 214, 232);

    private readonly byte[] _bytes;
    private Texture2D _texture;
    private bool _loaded, _failed;

    /// <summary>The picture in <paramref name="bytes"/>; its size is read from a PNG header (JPEG sizes are known once loaded).</summary>
    public PngPicture(byte[] bytes)
    {
        _bytes = bytes;
        (Width, Height) = PngSize(bytes);
    }

    /// <summary>Width in pixels; 0 until known.</summary>
    public int Width { get; private set; }

    /// <summary>Height in pixels; 0 until known.</summary>
    public int Height { get; private set; }

    /// <summary>The width and height a PNG file's header gives, or (0, 0) for anything else.</summary>
    public static (int Width, int Height) PngSize(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 24 || !bytes[..8].SequenceEqual(PngSignature)) return (0, 0);
        var w = BinaryPrimitives.ReadUInt32BigEndian(bytes[16..]);
        var h = BinaryPrimitives.ReadUInt32BigEndian(bytes[20..]);
        return w is 0 or > 16384 || h is 0 or > 16384 ? (0, 0) : ((int)w, (int)h);
    }

    /// <summary>The largest rectangle of the picture's proportions centred in <paramref name="area"/>.</summary>
    public RectF Fit(RectF area)
    {
        if (Width <= 0 || Height <= 0) return area;
        float s = MathF.Min(area.Width / Width, area.Height / Height);
        return RectF.FromCenter(area.Center, Width * s, Height * s);
    }

    public void Draw(ICanvas canvas, RectF area, in DrawContext context)
    {
        if (canvas is not RaylibCanvas || !EnsureTexture())
        {
            canvas.FillRect(Fit(area), StandIn);
            return;
        }
        var r = Fit(area);
        var m = canvas.Transform;
        var tint = context.Tint;
        byte alpha = (byte)Math.Clamp(tint.A * canvas.Opacity, 0, 255);
        Rlgl.SetTexture(_texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        RlglBatch.Color4ub(255, 255, 255, alpha);
        Corner(m, r.X, r.Y, 0, 0);
        Corner(m, r.X, r.Bottom, 0, 1);
        Corner(m, r.Right, r.Bottom, 1, 1);
        Corner(m, r.Right, r.Y, 1, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
        // Back to the white texel every untextured shape samples.
        RlglBatch.TexCoord2f(0.5f, 0.5f);
    }

    private static void Corner(Matrix3x2 m, float x, float y, float u, float v)
    {
        var p = Vector2.Transform(new Vector2(x, y), m);
        RlglBatch.TexCoord2f(u, v);
        RlglBatch.Vertex2f(p.X, p.Y);
    }

    private bool EnsureTexture()
    {
        if (_loaded) return true;
        if (_failed) return false;
        var type = PngSize(_bytes).Width > 0 ? ".png" : ".jpg";
        var image = Raylib.LoadImageFromMemory(type, _bytes);
        if (!Raylib.IsImageValid(image))
        {
            _failed = true;
            Log.Warning("A picture could not be read; a plain panel is shown in its place.");
            return false;
        }
        _texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
        (Width, Height) = (_texture.Width, _texture.Height);
        _loaded = true;
        return true;
    }

    public void Dispose()
    {
        if (!_loaded) return;
        _loaded = false;
        Raylib.UnloadTexture(_texture);
    }
}
