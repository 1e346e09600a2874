namespace Quibboku.Puzzles;

/// <summary>The generator's and grader's difficulty scale.</summary>
public enum Difficulty
{
    EASY = 0,
    NORMAL = 1,
    ADVANCED = 2,
    EVIL = 3,
}

/// <summary>Bounds of <see cref="Difficulty"/> and the mapping from the player's level onto it.</summary>
public static class DifficultyLevels
{
    public const int minLevel = (int)Difficulty.EASY;
    public const int maxLevel = (int)Difficulty.EVIL;

    /// <summary>The generator difficulty a level is made at: Child and Easy → EASY, Medium → NORMAL, Hard → ADVANCED, Evil → EVIL.</summary>
    public static Difficulty ToDifficulty(this DifficultyEnum level) => level switch
    {
        DifficultyEnum.Child or DifficultyEnum.Easy => Difficulty.EASY,
        DifficultyEnum.Medium => Difficulty.NORMAL,
        DifficultyEnum.Hard => Difficulty.ADVANCED,
        DifficultyEnum.Evil => Difficulty.EVIL,
        _ => throw new ArgumentOutOfRangeException(nameof(level), level, "not a level"),
    };

    /// <summary>Box size of the grid a level is played on: 2 for Child, 3 otherwise.</summary>
    public static int BoxSize(this DifficultyEnum level) => level == DifficultyEnum.Child ? 2 : 3;

    /// <summary>The 9×9 level a grade stands for (grade 0 → Easy … 3 → Evil).</summary>
    public static DifficultyEnum LevelOfGrade(int grade) => (DifficultyEnum)(Math.Clamp(grade, minLevel, maxLevel) + 1);
}
