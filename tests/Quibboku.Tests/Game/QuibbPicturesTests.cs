/*
 * Checks that the characters can be told apart by outline and by colour, and that they stand out
 * from the board. QuibbPictures.Draw gives the shapes of a character in a unit square, and the
 * helpers probe those shapes at points. Silhouette turns them into a grid of covered cells, while
 * EdgeColours walks inward from each side to the first covered point. The tests then compare the
 * masks or colours in pairs against fixed thresholds.
 */
using System.Numerics;
using Quibboku.Game.Pictures;

namespace Quibboku.Tests.Game;

public class QuibbPicturesTests
{
    /// <summary>
    /// Gives 12 × 12 = 144 samples; the limits in the outline test are counted in these cells.
    /// </summary>
    private const int Grid = 12;

    /// <summary>The outline of a character at a phase, sampled on a grid of <paramref name="grid"/> × <paramref name="grid"/> points.</summary>
    private static bool[] Silhouette(string trigger, float phase, int grid)
    {
        var shapes = QuibbPictures.Draw(trigger, phase).Where(s => s.IsSilhouette).ToList();
        var mask = new bool[grid * grid];
        for (int y = 0; y < grid; y++)
            for (int x = 0; x < grid; x++)
            {
                // Samples cell centres: on the 12 grid x runs from 0.5 / 12 ≈ 0.04 to 11.5 / 12 ≈
                // 0.96, so no sample falls on the border.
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
            // 144 / 6 = 24, so a character must cover at least 25 cells.
            Assert.True(ma.Count(v => v) > Grid * Grid / 6, $"{a} is too small to read");
            foreach (var (b, mb) in masks)
            {
                // Ordinal order skips a character paired with itself and the mirrored pair, so two
                // names are compared once.
                if (string.CompareOrdinal(a, b) >= 0) continue;
                int differing = ma.Zip(mb).Count(p => p.First != p.Second);
                Assert.True(differing >= 12, $"{a} and {b} share an outline ({differing} cells differ)");
            }
        }
    }

    [Fact]
    public void EveryCharacterHasItsOwnMainColourAndMoves()
    {
        // The first shape drawn supplies the main colour, so the order of shapes in a picture
        // matters here.
        var mains = QuibbPictures.Triggers.Select(t => QuibbPictures.Draw(t, 0f)[0].Color).ToList();
        Assert.Equal(mains.Count, mains.Distinct().Count());
        // Uses the 64 grid, whose 4096 samples notice small movements that the coarse grid could
        // miss.
        foreach (var t in QuibbPictures.Triggers)
            Assert.NotEqual(SilhouetteAt(t, 0f), SilhouetteAt(t, 0.25f));
        Assert.Empty(QuibbPictures.Draw("NoSuchQuibb", 0f));
    }

    private static bool[] SilhouetteAt(string trigger, float phase) => Silhouette(trigger, phase, 64);

    // The two box shades of the board the characters stand on.
    private static readonly Rgba[] CellShades = [new(0xDC, 0xE6, 0xF7), new(0xC3, 0xD2, 0xEE)];

    /// <summary>
    /// Straight-line distance in RGB. The two cell shades differ by 25, 20 and 9, which gives √1106
    /// ≈ 33.
    /// </summary>
    private static double Distance(Rgba a, Rgba b) =>
        Math.Sqrt(Math.Pow(a.R - b.R, 2) + Math.Pow(a.G - b.G, 2) + Math.Pow(a.B - b.B, 2));

    /// <summary>
    /// The colours seen at a character's outer edge: from each side, along lines across the picture, the colour
    /// of the topmost shape at the first point any shape covers.
    /// </summary>
    private static IEnumerable<(Vector2 At, Rgba Color)> EdgeColours(string trigger)
    {
        var shapes = QuibbPictures.Draw(trigger, 0f);
        const int steps = 200;
        for (float across = 0.1f; across <= 0.9f; across += 0.05f)
            foreach (var (from, step) in new[] { (V(across, 0), V(0, 1)), (V(across, 1), V(0, -1)), (V(0, across), V(1, 0)), (V(1, across), V(-1, 0)) })
                for (int i = 0; i <= steps; i++)
                {
                    // Moves from one side to the other in steps of 1 / 200 of the picture.
                    var p = from + step * (i / (float)steps);
                    // Later shapes lie on top of earlier ones, hence the last match. Where nothing
                    // covers the point, the default value with its empty Points sends the walk on.
                    var top = shapes.LastOrDefault(s => s.Contains(p));
                    if (top.Points.IsEmpty) continue;
                    yield return (p, top.Color);
                    // Ends this walk only; the next side or line still gives its own colour.
                    break;
                }
    }

    private static Vector2 V(float x, float y) => new(x, y);

    [Fact]
    public void EveryCharacterStandsOutOnBothCellShadesAndFromTheOthers()
    {
        foreach (var t in QuibbPictures.Triggers)
            foreach (var (at, colour) in EdgeColours(t))
                foreach (var shade in CellShades)
                    Assert.True(Distance(colour, shade) >= 90, $"{t} at {at} is {colour}, too close to the cell {shade}");

        // Pairs of characters need a distance of 60, less than the 90 required against the cells.
        var mains = QuibbPictures.Triggers.ToDictionary(t => t, t => QuibbPictures.Draw(t, 0f)[0].Color);
        foreach (var (a, ca) in mains)
            foreach (var (b, cb) in mains)
                if (string.CompareOrdinal(a, b) < 0)
                    Assert.True(Distance(ca, cb) >= 60, $"{a} {ca} and {b} {cb} are too alike in colour");
    }
}
