using Quibboku.Engine.Core;

namespace Quibboku.Engine.Rendering;

/// <summary>How the window opens. Defaults: 540 × 960, resizable down to 360 × 640, high-DPI, 60 frames per second.</summary>
public sealed record WindowOptions
{
    public string Title { get; init; } = "Quibboku";
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public int MinWidth { get; init; } = 360;
    public int MinHeight { get; init; } = 640;
    public bool Resizable { get; init; } = true;

    /// <summary>Where the window's top-left corner goes on the desktop (null: where the desktop puts it).</summary>
    public (int X, int Y)? Position { get; init; }

    /// <summary>Open covering the screen (borderless), as F11 and Alt+Enter toggle.</summary>
    public bool Fullscreen { get; init; }
    public bool HighDpi { get; init; } = true;

    /// <summary>
    /// Ask for 4× multisampling (smoother edges where the driver offers it) when OpenGL draws on a graphics card.
    /// A display where it draws in software opens the window much slower with it, so there it is asked for only
    /// with <see cref="AntialiasInSoftware"/>.
    /// </summary>
    public bool Antialias { get; init; } = true;

    /// <summary>Ask for <see cref="Antialias"/>'s multisampling on a display that draws in software too (pictures that should look as on a card).</summary>
    public bool AntialiasInSoftware { get; init; }

    /// <summary>Frames per second the loop is held to, sleeping between frames (0 for no limit).</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>Open the sound device (false: record sounds only).</summary>
    public bool Audio { get; init; } = true;

    /// <summary>Colour of the bars around the canvas when the window's shape differs from the canvas.</summary>
    public Color LetterboxColor { get; init; } = new(12, 18, 34);
}
