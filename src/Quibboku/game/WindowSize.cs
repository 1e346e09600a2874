namespace Quibboku.Game;

/// <summary>The window's size in screen pixels, as given by <c>--window WIDTHxHEIGHT</c>.</summary>
public readonly record struct WindowSize(int Width, int Height)
{
    /// <summary>The smallest window the layout is made for.</summary>
    public static readonly WindowSize Smallest = new(360, 640);

    /// <summary>The smallest window wider than tall (the landscape layout).</summary>
    public static readonly WindowSize SmallestWide = new(640, 360);

    private const int Largest = 16384;

    /// <summary>Reads <c>WIDTHxHEIGHT</c>; throws <see cref="ArgumentException"/> naming the fault.</summary>
    public static WindowSize Parse(string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length != 2 || !int.TryParse(parts[0], out int width) || !int.TryParse(parts[1], out int height))
            throw new ArgumentException($"--window wants WIDTHxHEIGHT in pixels, for example 360x640, not '{text}'");
        var smallest = width > height ? SmallestWide : Smallest;
        if (width < smallest.Width || height < smallest.Height)
            throw new ArgumentException($"--window {text} is smaller than the smallest window, {Smallest.Width}x{Smallest.Height} " +
                                        $"({SmallestWide.Width}x{SmallestWide.Height} when wider than tall)");
        if (width > Largest || height > Largest)
            throw new ArgumentException($"--window {text} is larger than {Largest}x{Largest}");
        return new WindowSize(width, height);
    }
}
