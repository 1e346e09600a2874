using System.Numerics;
using Quibboku.Game.Pictures;

namespace Quibboku.Tests.Game;

public class QuibbPicturesTests
{
    private const int Grid = 12;

    /// <summary>The outline of a character at a phase, sampled on a grid of <paramref name="grid"/> × <paramref name="grid"/> points.</summary>
    private static bool[] Silhouette(string trigger, float phase, int grid)
    {
        var shapes = QuibbPictures.Draw(trigger, phase).Where(s => s.IsSilhouette).ToList();
        var mask = new bool[grid * grid];
        for (int y = 0; y < grid; y++)
            for (int x = 0; x < grid; x++)
            {
                var p = new Vector2((x + 0.5f) / grid, (y + 0.5f) / grid);
                mask[y * grid + x] = shapes.Any(s => s.Contains(p));
            }
        return mask;
    }

    /// <summary>The outline of a character at rest, sampled on a coarse grid (about pencil-mark size).</summary>
    private static bool[] Silhouette(string trigger) => Silhouette(trigger, 0f, Grid);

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

    private static bool[] SilhouetteAt(string trigger, float phase) => Silhouette(trigger, phase, 64);
}
