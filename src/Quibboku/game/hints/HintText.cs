using Quibboku.Game.Pictures;

namespace Quibboku.Game.Hints;

/// <summary>What a hint says, in a player's words, naming the character (or the numeral) it is about.</summary>
public static class HintText
{
    private static readonly Dictionary<string, string> Names = new()
    {
        ["BlueOldQuibb"] = "blue blob",
        ["RedOldQuibb"] = "red imp",
        ["GreenOldQuibb"] = "green bug",
        ["WhiteAndBlueOldQuibb"] = "ghost",
        ["OrangeOldQuibb"] = "orange star",
        ["GreyOldQuibb"] = "sleepy cloud",
        ["PurpleOldQuibb"] = "purple pear",
        ["SkullOldQuibb"] = "skull",
        ["MultiOldQuibb"] = "rainbow swirl",
        [QuibbPictures.RobotTrigger] = "robot",
    };

    /// <summary>
    /// The name a player knows a digit by: "the robot" for the picture drawn with <paramref name="trigger"/>,
    /// or "the 7" when numerals alone are shown (or the picture has no name).
    /// </summary>
    public static string NameOf(int digit, string? trigger, bool numeralsOnly) =>
        !numeralsOnly && trigger is not null && Names.TryGetValue(trigger, out var name) ? "the " + name : $"the {digit}";

    /// <summary>The explanation of a hint whose digit is called <paramref name="name"/> ("the robot").</summary>
    public static string Explain(Hint hint, string name)
    {
        string Name = char.ToUpperInvariant(name[0]) + name[1..];
        return hint.Technique switch
        {
            HintTechnique.OnlyCandidate =>
                $"Only {name} fits here: every other character is already in this row, column or box.",
            HintTechnique.LoneInRow => $"{Name} can go nowhere else in this row.",
            HintTechnique.LoneInColumn => $"{Name} can go nowhere else in this column.",
            HintTechnique.LoneInBox => $"{Name} can go nowhere else in this box.",
            HintTechnique.OnlyCandidateAfterTwins =>
                $"Look for twins: two cells of a row, column or box that can only hold the same two characters keep those two for themselves. With them ruled out, only {name} fits here.",
            HintTechnique.LoneAfterTwins =>
                $"Look for twins: two cells of a row, column or box that can only hold the same two characters keep those two for themselves. With them ruled out, {name} can go nowhere else in this row, column or box.",
            _ => $"No cell can be found by logic alone right now, so here is an answer: {name} goes here.",
        };
    }
}
