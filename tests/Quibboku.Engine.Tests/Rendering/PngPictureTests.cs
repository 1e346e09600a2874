/*
 * Checks that PngPicture reads a picture's size from the first bytes of a PNG and keeps its
 * proportions when it draws on a canvas that is not the window's. The data is a bare header with
 * no image behind it, so nothing here can depend on decoding.
 */
using Quibboku.Engine.Core;
using Quibboku.Engine.Drawing;
using Quibboku.Engine.Rendering;

namespace Quibboku.Engine.Tests.Rendering;

public sealed class PngPictureTests
{
    // Signature, then the header chunk's length and type, then width and height.
    private static byte[] Png(uint width, uint height) =>
    [
        0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52,
        (byte)(width >> 24), (byte)(width >> 16), (byte)(width >> 8), (byte)width,
        (byte)(height >> 24), (byte)(height >> 16), (byte)(height >> 8), (byte)height, 8, 6, 0, 0, 0,
    ];

    /// <summary>
    /// Anything that gives no usable size must yield (0, 0), not an exception. The cut to 20 bytes
    /// keeps the width but loses the height.
    /// </summary>
    public static TheoryData<byte[], int, int> Sizes => new()
    {
        { Png(320, 50), 320, 50 },
        { Png(0, 50), 0, 0 },                      // no picture has no width
        { Png(20000, 50), 0, 0 },                  // beyond what is loaded
        { Png(320, 50)[..20], 0, 0 },              // cut short
        { [0xFF, 0xD8, 0xFF, 0xE0, 0, 16, 0x4A, 0x46, 0x49, 0x46, 0, 1, 1, 0, 0, 1, 0, 1, 0, 0, 0, 0, 0, 0], 0, 0 }, // a JPEG
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_size_is_read_from_a_png_header_only(byte[] bytes, int width, int height) =>
        Assert.Equal((width, height), PngPicture.PngSize(bytes));

    [Fact]
    public void Off_the_window_a_panel_of_the_pictures_shape_stands_in_centred_in_its_area()
    {
        var canvas = new RecordingCanvas { Record = true };
        // The width limits the fit: 480 / 320 = 1.5 is less than 100 / 50 = 2. The panel is thus
        // 480 by 75, and the 25 left over put it 12.5 down.
        new PngPicture(Png(320, 50)).Draw(canvas, new RectF(0, 0, 480, 100), new DrawContext(0, 0, null, Color.White));
        var drawn = Assert.Single(canvas.Commands);
        Assert.Equal(new RectF(0, 12.5f, 480, 75), drawn.Bounds);
    }
}
