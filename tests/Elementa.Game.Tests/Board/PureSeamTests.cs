namespace Elementa.Game.Tests.Board;

/// <summary>The board's pure parts on hand-made snapshots: the hint search and the frame choice.</summary>
public class PureSeamTests
{
    /// <summary>A snapshot from letters: a colour per letter, '#' a piece that never matches, '.' no piece, '*' a trapped token.</summary>
    static HintCell[,] Grid(params string[] rows)
    {
        var g = new HintCell[rows[0].Length, rows.Length];
        for (int r = 0; r < rows.Length; r++)
            for (int c = 0; c < rows[r].Length; c++)
            {
                char ch = rows[r][c];
                g[c, r] = ch switch
                {
                    '.' => new HintCell { Colour = HintSearch.NoColour },
                    '#' => new HintCell { Colour = HintSearch.NoColour, Free = false },
                    '*' => new HintCell { Colour = 9, Free = false, CanTakePart = false },
                    _ => new HintCell { Colour = ch - 'A' + 1, Free = true, CanTakePart = true },
                };
            }
        return g;
    }

    [Theory]
    [InlineData(true, 0, "AABA", "CDCD")]           // the last A moves left onto the B's place
    [InlineData(false, 0, "ABCD", "CDAB")]          // no exchange brings three of a colour together
    [InlineData(false, 3, "AAAB", "CDCD")]          // a line already standing is counted; it is no move
    [InlineData(false, 0, "AA*A", "BCBC")]          // the trapped token cannot make way for the last A
    [InlineData(false, 0, "AA.A", "BCBC")]          // nor can a hole take part in an exchange
    [InlineData(true, 0, "AB#", "BAB", "#CA")]      // the top B moves down between the other two
    public void The_search_finds_a_move_only_where_one_exchange_makes_a_line(bool hasMove, int inRuns, params string[] rows)
    {
        var grid = Grid(rows);
        Assert.Equal(hasMove, HintSearch.HasAnyMove(grid));
        Assert.Equal(inRuns, HintSearch.CellsInRuns(grid));
    }

    [Fact]
    public void A_single_playable_cell_gets_a_border_on_each_side_and_inner_corners_around_it()
    {
        var visible = new bool[3, 3];
        visible[1, 1] = true;
        var f = BoardFrame.Choose(visible);
        Assert.Equal(("b2", "b3", "b4", "b1"), (f[1, 0].Border1, f[0, 1].Border1, f[2, 1].Border1, f[1, 2].Border1));
        Assert.Equal(FrameCell.None, f[1, 1]);        // the playable cell itself carries no frame
        Assert.True(f[0, 0].Quina1);
        Assert.True(f[2, 0].Quina4);
        Assert.True(f[0, 2].Quina2);
        Assert.True(f[2, 2].Quina3);
        Assert.All(new[] { f[0, 0], f[2, 0], f[0, 2], f[2, 2] }, c => Assert.Equal("", c.Border1));
    }
}
