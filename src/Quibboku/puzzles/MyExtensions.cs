namespace Quibboku.Puzzles;

/// <summary>List extensions of the puzzle code.</summary>
public static class MyExtensions
{
    /// <summary>Shuffles the list in place (Fisher–Yates), drawing from this thread's <see cref="RandomNumbers"/>.</summary>
    public static void Shuffle<T>(this IList<T> list) => list.Shuffle(RandomNumbers.Current);

    /// <summary>Shuffles the list in place (Fisher–Yates), drawing from <paramref name="random"/>.</summary>
    public static void Shuffle<T>(this IList<T> list, Random random)
    {
        int k = list.Count;
        while (k > 1)
        {
            int j = random.Next(k);
            k--;
            (list[j], list[k]) = (list[k], list[j]);
        }
    }
}
