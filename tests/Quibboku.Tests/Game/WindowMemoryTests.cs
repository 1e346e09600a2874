/*
 * Checks that WindowMemory stores a window placement and refuses unusable ones, and that GameIcon
 * yields sensible pixels.
 */
using Quibboku.Engine.Rendering;
using Quibboku.Game.Window;

namespace Quibboku.Tests.Game;

public class WindowMemoryTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every case has its own empty
    /// folder, which Dispose removes afterwards.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("quibboku-window-").FullName;

    [Fact]
    public void A_saved_placement_comes_back_as_it_was()
    {
        // The negative X matters: a window partly off the left edge must survive the round trip.
        var placement = new WindowPlacement(-40, 25, 1280, 720, true);
        WindowMemory.Save(_dir, placement);
        Assert.Equal(placement, WindowMemory.Load(_dir));
    }

    [Theory]
    [InlineData(null)]                                                                          // never saved
    [InlineData("{ not json")]
    [InlineData("""{"X":0,"Y":0,"Width":100,"Height":100,"Fullscreen":false}""")]             // below the smallest window
    [InlineData("""{"X":0,"Y":0,"Width":600,"Height":360,"Fullscreen":false}""")]             // wide, but narrower than 640
    public void An_unusable_file_means_the_default_window(string? text)
    {
        // The null row writes nothing, which covers a missing file.
        if (text is not null) File.WriteAllText(Path.Combine(_dir, WindowMemory.FileName), text);
        Assert.Null(WindowMemory.Load(_dir));
    }

    [Fact]
    public void The_icon_is_a_rounded_square_with_the_character_on_it()
    {
        var pixels = GameIcon.Pixels();
        Assert.Equal(GameIcon.Size * GameIcon.Size * 4, pixels.Length);
        Assert.Equal(0, pixels[3]);                                                             // the corner is clear
        // Pixels lie row by row with four bytes each, alpha last. For a size of 64 the centre
        // would start at (32 * 64 + 32) * 4 = 8320.
        int centre = (GameIcon.Size / 2 * GameIcon.Size + GameIcon.Size / 2) * 4;
        Assert.Equal(255, pixels[centre + 3]);
        Assert.NotEqual((14, 22, 44), (pixels[centre], pixels[centre + 1], pixels[centre + 2]));   // the character, not the back
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
