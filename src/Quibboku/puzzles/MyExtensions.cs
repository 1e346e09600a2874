using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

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

    /// <summary>Shuffles the list in place as the <see cref="IList{T}"/> overload does, with the same draws, on its storage directly.</summary>
    public static void Shuffle<T>(this List<T> list, Random random) => CollectionsMarshal.AsSpan(list).Shuffle(random);

    /// <summary>Shuffles the span in place (Fisher–Yates) with the same draws as the list overloads.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Shuffle<T>(this Span<T> items, Random random)
    {
        for (int k = items.Length; k > 1;)
        {
            int j = random.Next(k);
            k--;
            (items[j], items[k]) = (items[k], items[j]);
        }
    }
}
