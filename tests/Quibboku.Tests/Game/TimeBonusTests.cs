/*
 * Checks TimeBonus.calcTimeBonus on fixed times, mistake counts and levels, including an undefined
 * level, which earns 0.
 */
using Quibboku.Game.Scoring;
using Quibboku.Puzzles;

namespace Quibboku.Tests.Game;

public class TimeBonusTests
{
    /// <summary>
    /// Rounding comes before doubling for a game without mistakes: Easy at 200 s gives 1000 −
    /// 666.67, rounded to 333, then 666. Otherwise each mistake costs 50.
    /// </summary>
    [Theory]
    [InlineData(200f, 0, DifficultyEnum.Easy, 666)]
    [InlineData(1800f, 3, DifficultyEnum.Evil, 350)]
    [InlineData(300f, 0, DifficultyEnum.Child, 0)]
    [InlineData(360f, 2, DifficultyEnum.Hard, 700)]
    [InlineData(0f, 0, DifficultyEnum.Medium, 2000)]
    [InlineData(1.5f, 1, (DifficultyEnum)9, 0)]
    [InlineData(5940f, 0, DifficultyEnum.Easy, 0)]
    // 1000 − 0.45 / 0.18 = 997.5 rounds to the even 998.
    [InlineData(0.45f, 1, DifficultyEnum.Child, 948)]
    // 992.5 rounds to the even 992, not away from zero to 993.
    [InlineData(2.25f, 1, DifficultyEnum.Easy, 942)]
    [InlineData(13.5f, 0, DifficultyEnum.Hard, 1984)]
    public void ComputesBonus(float seconds, int mistakes, DifficultyEnum level, int expected) =>
        Assert.Equal(expected, TimeBonus.calcTimeBonus(seconds, mistakes, level));
}
