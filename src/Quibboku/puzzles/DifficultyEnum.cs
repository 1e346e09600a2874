namespace Quibboku.Puzzles;

/// <summary>The player's level. Child is played on the 4×4 grid, the others on 9×9.</summary>
public enum DifficultyEnum
{
    Child = 0,
    Easy = 1,
    Medium = 2,
    Hard = 3,
    Evil = 4,
}
