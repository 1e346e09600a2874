namespace Quibboku.Online;

/// <summary>The nine picture characters, one per digit; the enumerator names are written to the tree as text.</summary>
public enum QUIBB_TYPE
{
    BlueOldQuibb = 1,
    RedOldQuibb = 2,
    GreenOldQuibb = 3,
    WhiteAndBlueOldQuibb = 4,
    OrangeOldQuibb = 5,
    GreyOldQuibb = 6,
    PurpleOldQuibb = 7,
    SkullOldQuibb = 8,
    MultiOldQuibb = 9,
}

/// <summary>Names of <see cref="QUIBB_TYPE"/> values as cell records carry them.</summary>
public static class QuibbTypeNames
{
    /// <summary>The character's name for the magnitude of <paramref name="quibbType"/>; outside 1 to 9 (0, or 10 and more), the name of 1.</summary>
    public static string For(int quibbType)
    {
        var magnitude = Math.Abs((long)quibbType);
        return (magnitude is >= 1 and <= 9 ? (QUIBB_TYPE)magnitude : QUIBB_TYPE.BlueOldQuibb).ToString();
    }
}
