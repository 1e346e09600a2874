namespace Quibboku.Puzzles;

/// <summary>List extensions of the puzzle code.</summary>
public static class MyExtensions
{
    /// <summary>Shuffles the list in place (Fisher–Yates), drawing from this thread's <see cref="RandomNumbers"/>.</summary>
    public static void Shuffle<T>(this IList<T> list)
    {
        int k = list.Count;
        while (k > 1)
        {
            int j = RandomNumbers.NextNumber(k);
            k--;
            (list[j], list[k]) = (list[k], list[j]);
        }
    }
}
