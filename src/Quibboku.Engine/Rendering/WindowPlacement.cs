namespace Quibboku.Engine.Rendering;

/// <summary>Where the window is and how large it is when not fullscreen, and whether it is fullscreen.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen);
