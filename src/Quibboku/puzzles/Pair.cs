namespace Quibboku.Puzzles;

/// <summary>A plain pair of values; the generator keeps a cell's (row, column) in one.</summary>
public sealed class Pair<T, U>
{
    public Pair()
    {
    }

    public Pair(T first, U second)
    {
        First = first;
        Second = second;
    }

    public T? First { get; set; }

    public U? Second { get; set; }
}
