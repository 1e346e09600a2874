using System.Numerics;
using Quibboku.Game.Pictures;

namespace Quibboku.Tests.Game;

public class QuibbPicturesTests
{
    private const int Grid = 12;

    /// <summary>The outline of a character at rest, sampled on a coarse grid (about pencil-mark size).</summary>
    private static bool[] Silhouette(string trigger)
    {
        var shapes = QuibbPictures.Draw(trigger, 0f).Where(s => s.IsSilhouette).ToList();
        var mask = new bool[Grid * Grid];
        for (int y = 0; y < Grid; y++)
            for (int x = 0; x < Grid; x++)
            {
                var p = new Vector2((x + 0.5f) / Grid, (y + 0.5f) / Grid);
                mask[y * Grid + x] = shapes.Any(s => s.Contains(p));
            }
        return mask;
    }

    [Fact]
    public void EveryPairOfCharactersDiffersInOutlineAtLowResolution()
    {
        var masks = QuibbPictures.Triggers.ToDictionary(t => t, Silhouette);
        foreach (var (a, ma) in masks)
        {
            Assert.True(ma.Count(v => v) > Grid * Grid / 6, $"{a} is too small to read");
            foreach (var (b, mb) in masks)
            {
                if (string.CompareOrdinal(a, b) >= 0) continue;
                int differing = ma.Zip(mb).Count(p => p.First != p.Second);
                Assert.True(differing >= 12, $"{a} and {b} share an outline ({differing} cells differ)");
            }
        }
    }

    [Fact]
    public void EveryCharacterHasItsOwnMainColourAndMoves()
    {
        var mains = QuibbPictures.Triggers.Select(t => QuibbPictures.Draw(t, 0f)[0].Color).ToList();
        Assert.Equal(mains.Count, mains.Distinct().Count());
        foreach (var t in QuibbPictures.Triggers)
            Assert.NotEqual(SilhouetteAt(t, 0f), SilhouetteAt(t, 0.25f));
        Assert.Empty(QuibbPictures.Draw("NoSuchQuibb", 0f));
    }

    private static bool[] SilhouetteAt(string trigger, float phase)
    {
        var shapes = QuibbPictures.Draw(trigger, phase).Where(s => s.IsSilhouette).ToList();
        var mask = new bool[64 * 64];
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                mask[y * 64 + x] = shapes.Any(s => s.Contains(new Vector2((x + 0.5f) / 64, (y + 0.5f) / 64)));
        return mask;
    }
}
