/*
 * Cross-checks the flat arrays of SudokuUnitTables for 4×4 and 9×9 grids. Cells of unit u start at
 * u * n and units of cell i at 3 * i, so the test slices both ways and rebuilds the expected peers
 * from those slices.
 */
using Quibboku.Puzzles;

namespace Quibboku.Tests.Puzzles;

/// <summary>The fixed tables the bitboard solver walks: every cell in three units, every unit n cells, peers that share a unit.</summary>
public class UnitTablesTests
{
    /// <summary>
    /// Peer counts leave out overlaps: on 9×9, 8 in the row, 8 in the column and 4 more in the box
    /// give 20; on 4×4, 3 + 3 + 1 = 7.
    /// </summary>
    [Theory]
    [InlineData(2, 7)]
    [InlineData(3, 20)]
    public void Every_cell_has_three_units_and_its_peers_are_exactly_the_cells_sharing_one(int boxSize, int peers)
    {
        var tables = SudokuUnitTables.For(boxSize);
        int n = boxSize * boxSize, cells = n * n;
        Assert.Equal(peers, tables.PeersPerCell);
        for (int u = 0; u < 3 * n; u++)
        {
            var members = tables.UnitCells.AsSpan(u * n, n).ToArray();
            Assert.Equal(n, members.Distinct().Count());
            Assert.All(members, cell => Assert.Contains((byte)u, tables.CellUnits.AsSpan(3 * cell, 3).ToArray()));
        }
        for (int i = 0; i < cells; i++)
        {
            var units = tables.CellUnits.AsSpan(3 * i, 3).ToArray();
            // The sum equals a bitwise or only while a cell's three units differ.
            Assert.Equal(units.Sum(u => 1 << u), tables.UnitBits[i]);
            var expected = units.SelectMany(u => tables.UnitCells.AsSpan(u * n, n).ToArray()).Where(c => c != i).Distinct().Order();
            Assert.Equal(expected, tables.Peers.AsSpan(i * peers, peers).ToArray().Order());
        }
    }
}
