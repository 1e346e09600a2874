/*
 * Tests the completion waves on their own, with integers for cells and two callbacks that note
 * which cells jump or turn. A case plays GoodMove, starts the waves for the parts completed, lets
 * four seconds pass and then compares sounds and motion. The waves run as separate routines on the
 * audio manager, so their order rests on the flags passed to them, and the clip start times show
 * whether it held.
 */
using Quibboku.Engine.Hosting;
using Quibboku.Game.Audio;
using Quibboku.Game.Effects;
using Quibboku.Persistence;

namespace Quibboku.Tests.Effects;

public class FanfareChainTests
{
    public static TheoryData<bool, bool, bool, string[]> Moves => new()
    {
        { true, true, true, ["GoodMove", "fanfare_a", "fanfare_b", "fanfare_bonus"] },
        { false, true, false, ["GoodMove", "fanfare_b"] },
        { true, false, true, ["GoodMove", "fanfare_a", "fanfare_bonus"] },
        { false, false, true, ["GoodMove", "fanfare_bonus"] },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Each_fanfare_of_a_move_starts_when_the_sound_before_it_has_ended(bool row, bool col, bool box, string[] expected)
    {
        using var prefs = PreferenceStore.Use(new MemoryPreferenceStore());
        using var host = new HeadlessHost(fixedStep: 1f / 200);
        var audio = AudioManager.Instance;
        var jumps = new List<(int, bool)>();
        var turns = new List<int>();
        var grid = new int[9, 9];
        // Each cell holds row * 9 + column, so a recorded number tells its place: 39 is row 4,
        // column 3.
        for (var i = 0; i < 81; i++) grid[i / 9, i % 9] = i;
        var waves = new CompletionWaves<int>(audio, new Random(1), (cell, child) => jumps.Add((cell, child)), turns.Add);
        host.Step();

        audio.GoodMove.Play2D();
        if (row) audio.StartRoutine(waves.playRowAnimation([4, 8, grid, true]));
        // The closing flags tell a wave which other parts were completed, so its fanfare can wait
        // for theirs: the column learns of the row, the box of both.
        if (col) audio.StartRoutine(waves.playColAnimation([3, 8, grid, true, row]));
        if (box) audio.StartRoutine(waves.playBoxAnimation([3, 3, 2, grid, row, col]));
        host.Advance(4);

        var played = host.Sounds.Played;
        Assert.Equal(expected, played.Select(p => p.Clip));
        for (var i = 1; i < played.Count; i++)
        {
            var previousEnd = played[i - 1].Time + GameSoundClips.Get(played[i - 1].Clip).Length;
            // The tolerance of 0.01 s is two frames at this step.
            Assert.InRange(played[i].Time, previousEnd - 1e-6, previousEnd + 0.01);
        }
        // With both row and column complete, cell 39 is expected twice, once from each wave;
        // sorting both sides keeps such duplicates and ignores the order of the jumps.
        var expectedJumps = (row ? Enumerable.Range(36, 9) : []).Concat(col ? Enumerable.Range(0, 9).Select(r => r * 9 + 3) : []);
        Assert.Equal(expectedJumps.Order(), jumps.Select(j => j.Item1).Order());
        // The box starts at row 3, column 3, so its first cell is 3 * 9 + 3 = 30; unlike the
        // jumps, the turns are compared in order, row by row.
        Assert.Equal(box ? new[] { 30, 31, 32, 39, 40, 41, 48, 49, 50 } : [], turns);
        Assert.All(jumps, j => Assert.True(j.Item2));
    }

    [Fact]
    public void A_wave_given_the_wrong_number_of_values_ends_without_sound_or_motion()
    {
        using var prefs = PreferenceStore.Use(new MemoryPreferenceStore());
        using var host = new HeadlessHost();
        var audio = AudioManager.Instance;
        var moved = 0;
        var waves = new CompletionWaves<int>(audio, new Random(1), (_, _) => moved++, _ => moved++);
        host.Step();

        // The row wave takes four values and the box wave six; here each gets one fewer and must
        // end quietly instead of throwing.
        audio.StartRoutine(waves.playRowAnimation([4, 8, new int[9, 9]]));
        audio.StartRoutine(waves.playBoxAnimation([0, 0, 2, new int[9, 9], true]));
        host.Advance(3);

        Assert.Empty(host.Sounds.Played);
        Assert.Equal(0, moved);
    }
}
