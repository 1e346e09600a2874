using System.Text.Json;
using Quibboku.Engine.Diagnostics;
using Quibboku.Engine.Rendering;

namespace Quibboku.Game.Window;

/// <summary>
/// The window's place, size and fullscreen state, kept in "window.json" in the data folder between runs.
/// A missing or damaged file, or one whose size is below the smallest window, means the default window.
/// </summary>
public static class WindowMemory
{
    public const string FileName = "window.json";

    /// <summary>The placement stored in <paramref name="dataDir"/>, or null when there is none that can be used.</summary>
    public static WindowPlacement? Load(string dataDir)
    {
        string path = Path.Combine(dataDir, FileName);
        if (!File.Exists(path)) return null;
        try
        {
            var p = JsonSerializer.Deserialize<WindowPlacement>(File.ReadAllText(path), Options);
            var smallest = p.Width > p.Height ? WindowSize.SmallestWide : WindowSize.Smallest;
            if (p.Width >= smallest.Width && p.Height >= smallest.Height && p.Width <= 16384 && p.Height <= 16384) return p;
            Log.Warning($"The remembered window size {p.Width}x{p.Height} in {path} is not usable; the default window opens");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"The remembered window in {path} could not be read ({e.Message}); the default window opens");
        }
        return null;
    }

    /// <summary>Stores <paramref name="placement"/> in <paramref name="dataDir"/>; a failure is logged, never thrown.</summary>
    public static void Save(string dataDir, WindowPlacement placement)
    {
        string path = Path.Combine(dataDir, FileName);
        try
        {
            string temp = path + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(placement, Options));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The window's size and place could not be remembered in {path}: {e.Message}");
        }
    }

    private static readonly JsonSerializerOptions Options = new() { IncludeFields = false };
}
