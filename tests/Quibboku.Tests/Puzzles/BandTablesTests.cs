using Quibboku.Puzzles;

namespace Quibboku.Tests.Puzzles;

public class BandTablesTests
{
    [Theory]
    // Bit 3r + k: row r of the band has cells in box k.
    [InlineData(0b111_111_111, 0x7FFFFFFu)] // every triad lies on some way through
    [InlineData(0b100_010_001, 0x7007007u)] // one way: row r in box r
    [InlineData(0b111_001_001, 0u)] // rows 0 and 1 both need box 0
    [InlineData(0b011_011_111, 0xFC7FC0u)] // row 0 must take box 2; rows 1 and 2 share boxes 0 and 1
    public void A_band_keeps_the_triads_on_some_way_of_giving_each_row_its_own_box(int triads, uint cells)
    {
        Assert.Equal(cells, BandTables.Permutations[triads]);
        // The stack table says the same of bits instead of triads.
        uint expected = 0;
        for (int bit = 0; bit < 9; bit++)
        {
            if ((cells >> (9 * (bit / 3) + 3 * (bit % 3)) & 1) != 0)
                expected |= 1u << bit;
        }
        Assert.Equal(expected, BandTables.Crossings[triads]);
    }

    [Fact]
    public void The_peers_of_a_cell_in_its_band_are_its_row_its_box_and_its_column()
    {
        // Bit 10: row 1, column 1 of the band.
        uint row = 0x1FFu << 9, box = 0x1C0E07u, column = 0x40201u << 1;
        Assert.Equal((row | box | column) & ~(1u << 10), BandTables.BandPeers[10]);
        Assert.Equal(0x7FFFFFFu, BandTables.Rows[7]);
        Assert.Equal(0x7FFFFFFu, BandTables.Boxes[7]);
        Assert.Equal(0x1FFu << 18, BandTables.Rows[4]);
        Assert.Equal(0x1C0E07u << 6, BandTables.Boxes[4]);
    }
}
