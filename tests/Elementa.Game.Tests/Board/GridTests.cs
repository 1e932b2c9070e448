/*
 * Checks the board's cell grid through BoardHarness, which builds a board from a text map and puts
 * a ring of unplayable frame cells around it. Positions in the map therefore shift by one in the
 * grid: the first map cell lies at column 1, row 1. The tests cover lookups past the edges, the
 * placing of cells, the frame pieces picked from neighbouring cells, and the pool's count after a
 * rebuild. Each test works on a harness of its own.
 */
using Elementa.Game;

namespace Elementa.Game.Tests.Board;

public class GridTests
{
    [Fact]
    public void Lookups_outside_the_grid_answer_none()
    {
        using var h = new BoardHarness(new[] { "oo", "oo" });
        h.FillQuiet();
        var b = h.Board;
        int cols = b.Info.TotalColunas, rows = b.Info.TotalLinhas;
        // One step past each of the four sides, then a pair that is negative on both axes. This
        // map gives 4 columns and 4 rows with the ring, so index 3 is the last valid one and (4,
        // 0) is already outside.
        foreach (var (c, r) in new[] { (-1, 0), (cols, 0), (0, -1), (0, rows), (-5, -5) })
        {
            Assert.Null(b.BoardTabinColunaLinha(c, r));
            Assert.Null(b.BoardTokenInColunaLinha(c, r));
            Assert.False(b.BoardTabinColunaLinhaVisible(c, r));
            Assert.False(b.CheckTipoTokenInColunaLinha(c, r, TipoToken.Token));
            // EmptyTab answers true out here, while the other lookups answer null or false. A true
            // result is therefore no proof that the cell exists.
            Assert.True(b.EmptyTab(c, r));
            Assert.False(b.TemEstaBorda("b1", c, r));
            Assert.False(b.TemObjetoPodeCair(c, r));
        }
        // Cell counts from the first map cell, so one step left or up lands on the ring, which
        // exists, and the second step finds null. A walk along the neighbours has to end there.
        Assert.Null(h.Cell(0, 0).Left!.Left);
        Assert.Null(h.Cell(0, 0).Top!.Top);
    }

    [Fact]
    public void The_frame_ring_is_never_playable_but_keeps_its_flags()
    {
        // the loader refuses a record on the frame ring; the grid itself still keeps such a cell unplayable
        using var h = new BoardHarness(new[] { "o" });
        // In a 3 x 3 grid only (1, 1) lies inside the ring, so the record at (0, 1) is on it. The
        // validator merely reports the error; FinishLoading then applies the same document, which
        // leaves the grid's own rule to be tested.
        var doc = new BoardSaveLoad();
        doc.Info.AvailableTokens.Add("token01");
        doc.Info.TotalColunas = doc.Info.TotalLinhas = 3;
        doc.BoardTabs.Add(new BoardTabSave { Coluna = 0, Linha = 1, NoSpawn = true, EmptyAtStart = true, TokenSpecial = 1 });
        doc.BoardTabs.Add(new BoardTabSave { Coluna = 1, Linha = 1 });
        Assert.Contains(LevelValidator.Check(doc), f => f.Rule == "cellframe" && f.IsError);
        doc.FinishLoading(h.Board);
        var frame = h.Board.Tabs[0, 1];
        Assert.False(frame.Visible);
        Assert.False(frame.CanBeEdited());
        Assert.True(frame.NoSpawn);
        Assert.True(frame.Emptyatstart);
        Assert.Equal(1, frame.SpecialToken);
        // The setter has no effect on a frame cell, so the rule also holds for changes made after
        // loading.
        frame.Visible = true;
        Assert.False(frame.Visible);
        Assert.True(h.Board.Tabs[1, 1].Visible);
    }

    [Fact]
    public void Row_zero_is_drawn_highest()
    {
        var map = Enumerable.Repeat("o", 12).ToArray(); // 14 rows with the ring
        using var h = new BoardHarness(map);
        // Cells are 44 units apart and heights count up from the last row: (13 - 0) * 44 = 572 for
        // row 0, and 0 for row 13. Column 2 lies at 2 * 44 = 88.
        Assert.Equal(572f, h.Board.Tabs[0, 0].Transform.LocalPosition.Y);
        Assert.Equal(0f, h.Board.Tabs[0, 13].Transform.LocalPosition.Y);
        Assert.Equal(88f, h.Board.Tabs[2, 5].Transform.LocalPosition.X);
        Assert.Equal("Tab2_5", h.Board.Tabs[2, 5].GameObject.Name);
    }

    /// <summary>
    /// The single-edge cases show the pairing: a playable cell below gives b2, to the right b3, to
    /// the left b4 and above b1. Border2 is filled when two separate pieces are needed, as for the
    /// hole with tiles only above and below.
    /// </summary>
    public static TheoryData<string, string[], int, int, string, string> BorderCases => new()
    {
        // what, map, cell (grid column, row), Border1, Border2
        { "a hole closed on four sides", new[] { "ooo", "o.o", "ooo" }, 2, 2, "b9", "" },
        { "a hole between tiles above and below", new[] { "ooo", "...", "ooo" }, 2, 2, "b1", "b2" },
        { "a notch open to the right (the later rule wins)", new[] { "oo", "o.", "oo" }, 2, 2, "b16", "" },
        { "the edge above a board", new[] { "o" }, 1, 0, "b2", "" },
        { "the edge left of a board", new[] { "o" }, 0, 1, "b3", "" },
        { "the edge right of a board", new[] { "o" }, 2, 1, "b4", "" },
        { "the edge below a board", new[] { "o" }, 1, 2, "b1", "" },
        { "a playable cell", new[] { "o" }, 1, 1, "", "" },
    };

    [Theory]
    [MemberData(nameof(BorderCases))]
    public void Frame_pieces_follow_the_neighbours(string what, string[] map, int col, int row, string border1, string border2)
    {
        using var h = new BoardHarness(map);
        var cell = h.Board.Tabs[col, row];
        Assert.True(border1 == cell.Border1, $"{what}: Border1 {cell.Border1}");
        Assert.True(border2 == cell.Border2, $"{what}: Border2 {cell.Border2}");
        if (border1 != "") Assert.Equal(border1, cell.TabSpriteName);
        // The first piece is the cell's own sprite, so the second one is drawn on the child named
        // border1Sprite.
        if (border2 != "")
        {
            Assert.True(cell.border1Sprite!.GameObject.ActiveSelf);
            Assert.Equal(border2, cell.border1Sprite.Sprite);
        }
    }

    [Fact]
    public void The_four_outer_corners_of_a_board_get_their_corner_pieces()
    {
        using var h = new BoardHarness(new[] { "o" });
        var t = h.Board.Tabs;
        // A corner piece depends on the diagonal neighbour: (0, 0) touches the playable cell (1,
        // 1) only at its lower right, which sets Quina1 and b5.
        Assert.Equal((true, false, false, false), (t[0, 0].Quina1, t[0, 0].Quina2, t[0, 0].Quina3, t[0, 0].Quina4));
        Assert.Equal("b5", t[0, 0].border1Sprite!.Sprite);
        Assert.True(t[2, 0].Quina4);
        Assert.Equal("b8", t[2, 0].border1Sprite!.Sprite);
        Assert.True(t[0, 2].Quina2);
        Assert.Equal("b6", t[0, 2].border1Sprite!.Sprite);
        Assert.True(t[2, 2].Quina3);
        Assert.Equal("b7", t[2, 2].border1Sprite!.Sprite);
        // This cell shares a whole edge with the playable one, so it gets a straight piece and no
        // corner.
        Assert.False(t[1, 0].Quina1 || t[1, 0].Quina2 || t[1, 0].Quina3 || t[1, 0].Quina4);
    }

    [Fact]
    public void Stacked_frame_layers_move_up_and_then_show_the_dots()
    {
        // the hole of a 3x3 ring: a corner that also carries a straight edge
        using var h = new BoardHarness(new[] { "ooo", "o.o", "ooo" });
        var cell = h.Board.Tabs[0, 0];
        cell.ResetBorders();
        cell.AddBorder("b5");
        Assert.True(cell.border1Sprite!.GameObject.ActiveSelf);
        Assert.False(cell.border2Sprite!.GameObject.ActiveSelf);
        cell.AddBorder("b6");
        Assert.Equal(("b5", "b6"), (cell.border1Sprite.Sprite, cell.border2Sprite.Sprite));
        Assert.True(cell.border2Sprite.GameObject.ActiveSelf);
        Assert.False(cell.border2DotsLeftSprite!.GameObject.ActiveSelf);
        // Both layers are taken by now, so the third piece replaces b6 on the upper layer and
        // switches the dotted layer on.
        cell.AddBorder("b7");
        Assert.Equal("b7", cell.border2Sprite.Sprite);
        Assert.True(cell.border2DotsLeftSprite.GameObject.ActiveSelf);
        // the dotted companion shows only when the cell down-left is playable: (−1, 1) is outside
        Assert.False(cell.border2DotsLeftSprite.Transform.GetChild(0).GameObject.ActiveSelf);
        // any new piece first hides the dotted layer again
        cell.AddBorder("");
        Assert.False(cell.border2DotsLeftSprite.GameObject.ActiveSelf);
    }

    [Fact]
    public void Rebuilding_the_grid_gives_cells_and_pieces_back_to_the_pool()
    {
        using var h = new BoardHarness(new[] { "oR", "oo" });
        h.FillQuiet();
        var pool = h.Rt.Pools.Get(Game.Board.PoolName);
        var objectives = h.Board.Objectives;
        // A rebuild that failed to return the old cells would leave more than 16 objects spawned
        // below.
        Assert.Equal(16 + 4, pool.SpawnedCount); // 4 x 4 cells, three tokens and a rock
        h.Board.NewBoard();
        Assert.Equal(16, pool.SpawnedCount);
        Assert.Empty(h.Board.TokenList);
        Assert.All(h.Board.Tabs.Cast<BoardTab>(), c => Assert.False(c.Visible));
        // a rock given back outside play does not count for the objectives
        Assert.Equal(0, objectives.Rock.QtdeCompleted);
    }
}
