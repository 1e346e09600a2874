namespace Quibboku.Puzzles;

/// <summary>
/// The random source of the puzzle code. The game draws from it on the main thread only; each thread
/// has its own generator so that the level tools can generate on many threads at once, each thread
/// reproducible from its own seed (System.Random is not safe to share between threads).
/// </summary>
public static class RandomNumbers
{
    [ThreadStatic]
    private static Random? t_r;

    private static Random r => t_r ??= new Random();

    /// <summary>This thread's generator, for code that takes a random source.</summary>
    public static Random Current => r;

    /// <summary>A non-negative 31-bit integer.</summary>
    public static int NextNumber() => r.Next();

    /// <summary>An integer in [0, ceiling).</summary>
    public static int NextNumber(int ceiling) => r.Next(ceiling);

    /// <summary>Replaces this thread's generator by a new default-seeded one.</summary>
    public static void Seed() => t_r = new Random();

    /// <summary>Replaces this thread's generator by one with the given seed.</summary>
    public static void Seed(int seed) => t_r = new Random(seed);
}
