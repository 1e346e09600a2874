using Quibboku.Puzzles;

namespace Quibboku.Game.Scoring;

/// <summary>The end-of-puzzle time bonus: faster and cleaner games earn more.</summary>
public static class TimeBonus
{
    /// <summary>Seconds-per-point factor of each level, indexed by <see cref="DifficultyEnum"/>.</summary>
    private static readonly float[] Factors = [0.18f, 0.3f, 0.9f, 1.8f, 3.6f];

    /// <summary>Factor of a level; 0 for a value outside the five levels.</summary>
    public static float FactorOf(DifficultyEnum level)
    {
        int i = (int)level;
        return i >= 0 && i < Factors.Length ? Factors[i] : 0f;
    }

    /// <summary>1000 − seconds / factor (rounded half to even), doubled without mistakes or less 50 per mistake; never negative.</summary>
    public static int calcTimeBonus(float seconds, int mistakes, DifficultyEnum level)
    {
        float k = FactorOf(level);
        if (k == 0f) return 0;
        double b = Math.Round((double)(1000f - seconds / k), MidpointRounding.ToEven);
        if (mistakes == 0) b *= 2;
        else if (mistakes > 0) b -= 50 * mistakes;
        return b < 0 ? 0 : (int)Math.Min(b, int.MaxValue);
    }
}
