namespace Quibboku.Puzzles;

public enum DifficultyEnum { Child = 0, Easy = 1, Medium = 2, Hard = 3, Evil = 4 }
