/*
 * Checks what a board holds before play: which cells spawn, which stay empty, how colours are
 * drawn and which pieces the document itself places. Each test builds a small letter map through
 * BoardHarness and then calls only the stage it examines, CreateSpawn for the spawn flags or
 * StartBoard for the fill. Coordinates are those of the map, with row 0 at the top.
 */
using System.Globalization;
using Elementa.Game;

namespace Elementa.Game.Tests.Board;

public class FillTests
{
    /// <summary>
    /// The two rows taken off are the frame ring, which Cell skips by adding 1; rows come out from
    /// top to bottom.
    /// </summary>
    private static IEnumerable<int> SpawnRows(BoardHarness h, int x)
        => Enumerable.Range(0, h.Board.Info.TotalLinhas - 2).Where(y => h.Cell(x, y).Spawn);

    [Fact]
    public void Spawn_cells_are_the_tops_of_columns_and_of_cut_off_stretches()
    {
        // columns: 0 visible rows 3..8 only; 1 full; 2 cut at row 4 with column 1 open beside the cut;
        // 3 cut at row 4 with nothing open diagonally above row 5; 4 topped by a no-spawn cell
        using var h = new BoardHarness(new[]
        {
            ".oo.n",
            ".oooo",
            ".oooo",
            "ooo.o",
            "oo...",
            "ooooo",
            "ooooo",
            "ooooo",
            "ooooo",
        });
        h.Board.CreateSpawn();
        Assert.Equal(new[] { 3 }, SpawnRows(h, 0));
        Assert.Equal(new[] { 0 }, SpawnRows(h, 1));
        Assert.Equal(new[] { 0 }, SpawnRows(h, 2)); // (1,4) is open beside the cut: tokens slide in
        // Row 1 is the top of this column. Row 5 spawns because (2,4), (3,4) and (4,4) above it
        // are all holes, so nothing could reach it.
        Assert.Equal(new[] { 1, 5 }, SpawnRows(h, 3));
        Assert.Equal(new[] { 5 }, SpawnRows(h, 4)); // the cells under the no-spawn top do not spawn either
    }

    [Theory]
    // the cell below a hole has one open cell above it: up-right, up-left, or none of the three
    [InlineData(new[] { "oo", ".o", "oo" }, 0, new[] { 0 })]
    [InlineData(new[] { "oo", "o.", "oo" }, 1, new[] { 0 })]
    [InlineData(new[] { "o.o", "...", "ooo" }, 1, new[] { 2 })]
    public void A_cut_off_cell_spawns_only_when_none_of_the_three_cells_above_is_open(string[] map, int column, int[] rows)
    {
        // In the first map (0,2) has the open cell (1,1) up-right and is fed from there; in the
        // third, row 1 is all holes, so (1,2) must spawn for itself.
        using var h = new BoardHarness(map);
        h.Board.CreateSpawn();
        Assert.Equal(rows, SpawnRows(h, column));
    }

    [Fact]
    public void Empty_at_start_cells_stay_empty_and_a_spawn_cell_among_them_fills_next_frame()
    {
        using var h = new BoardHarness(new[] { "eo", "eo", "oo" });
        h.Board.StartBoard();
        Assert.Null(h.TokenAt(0, 0));
        Assert.Null(h.TokenAt(0, 1));
        Assert.NotNull(h.TokenAt(0, 2));
        // This cell is both empty at start and the top of its column: the first holds back the
        // initial fill only, and the second supplies a token once a frame runs.
        Assert.True(h.Cell(0, 0).Spawn);
        h.Host.Step();
        Assert.NotNull(h.TokenAt(0, 0));
        Assert.Null(h.TokenAt(0, 1)); // not playing yet: nothing falls
    }

    [Fact]
    public void The_starting_board_holds_no_line_of_three()
    {
        // Evenly drawn colours would give about 14 runs here: 126 possible lines of three, each
        // uniform with a chance of 1 in 9. A fill without correction would hardly ever pass.
        var map = Enumerable.Repeat("ooooooooo", 9).ToArray();
        for (int seed = 1; seed <= 40; seed++)
        {
            using var h = new BoardHarness(map, new[] { "token01", "token02", "token03" }, seed);
            h.Board.StartBoard();
            h.Board.StartGame();
            Assert.False(h.Board.HasLineOfThree(), "seed " + seed);
            h.AssertConsistent(everyCellFilled: true);
        }
    }

    [Fact]
    public void With_one_colour_the_reroll_gives_up_within_its_bound()
    {
        using var h = new BoardHarness(new[] { "oooo", "oooo", "oooo" }, new[] { "token02" });
        h.Board.StartBoard();
        // Twelve tokens of one colour cannot be arranged without a run, so the re-roll has to
        // report false instead of trying for ever.
        Assert.False(h.Board.TrocaRepetidos());
        Assert.True(h.Board.HasLineOfThree());
    }

    [Fact]
    public void A_random_colour_is_always_one_of_the_level()
    {
        using var h = new BoardHarness(new[] { "o" }, new[] { "token03", "token07" });
        h.FillQuiet();
        var t = h.TokenAt(0, 0)!;
        var seen = new HashSet<string>();
        for (int i = 0; i < 200; i++)
        {
            t.TrocaTipo("");
            seen.Add(t.tokenname);
            // Dropping the five letters of "token" leaves the digits, so "token07" must carry
            // TokenID 7; name and number have to change together.
            Assert.Equal(int.Parse(t.tokenname[5..], CultureInfo.InvariantCulture), t.TokenID);
        }
        Assert.Equal(new[] { "token03", "token07" }, seen.OrderBy(s => s));
    }

    [Fact]
    public void Fixed_pieces_and_trapped_tokens_come_from_the_document()
    {
        using var h = new BoardHarness(new[] { "RGI", "FDC", "coM" });
        var kinds = new[] { (0, 0, TipoToken.Rock, "stone1"), (1, 0, TipoToken.Gate, "gate"), (2, 0, TipoToken.Ice, "ice_obs_01") };
        foreach (var (x, y, kind, sprite) in kinds)
        {
            var t = h.TokenAt(x, y)!;
            Assert.Equal(kind, t.Info.TipoToken);
            Assert.Equal(sprite, t.tokenname);
            // Fixed pieces have no colour number, unlike coloured tokens, whose TokenID follows
            // their name.
            Assert.Equal(-1, t.TokenID);
            Assert.False(t.Info.PodeCair);
            Assert.False(t.Eyes!.GameObject.ActiveSelf);
        }
        var traps = new[] { (0, 1, TabObstacle.ForceField1), (1, 1, TabObstacle.ForceField2), (2, 1, TabObstacle.Chain1), (0, 2, TabObstacle.Chain2) };
        foreach (var (x, y, trap) in traps)
        {
            var t = h.TokenAt(x, y)!;
            Assert.Equal(TipoToken.Token, t.Info.TipoToken);
            Assert.Equal(trap, t.PresoPattern);
            // A trapped token is otherwise an ordinary one; the trap alone keeps it from falling.
            Assert.True(t.TemAlgumaTravaParaCair);
        }
        // No fill has run, so the plain cell is still empty; only fixed and trapped pieces are
        // there straight after loading.
        Assert.Null(h.TokenAt(1, 2));
        Assert.Equal((1, 1), (h.Cell(2, 2).SpecialToken, h.Cell(2, 2).MetalTile));
        Assert.True(h.Cell(2, 2).SpriteTokenGoldCover!.GameObject.ActiveSelf);
    }
}
