/*
 * Checks how runs of equal tokens are found, scored and cleared, and how single kills and rock
 * hits pay. Most tests get a still board from Painted, pick tokens by zero-based column and row,
 * then either call VerificaCombinadosCom for a whole-board match pass or CheckCombinandoCom for
 * one token's partners. Effects that need time are reached by stepping the host; scores, blocks
 * and partner lists are read straight after the call. Each test builds and disposes its own
 * harness, so no board state passes between tests.
 */
using Elementa.Game;

namespace Elementa.Game.Tests.Board;

public class MatchTests
{
    private static readonly string[] Square7 = Enumerable.Repeat("ooooooo", 7).ToArray();

    /// <summary>A still 7×7 board without runs, with the cells marked '5' painted in colour 5.</summary>
    private static BoardHarness Painted(params string[] shape)
    {
        // The order matters: the shape goes on after PaintNoRuns, so it is the one run on the
        // board and is not painted over. Called without rows, it gives a board with nothing to
        // match.
        var h = new BoardHarness(Square7);
        h.FillQuiet();
        h.PaintNoRuns();
        h.Paint(shape);
        h.Settle();
        h.Play();
        return h;
    }

    /// <summary>
    /// Yields column first, although the shape is indexed row first: the '5' in the third row of
    /// "", "", ".555" at index 1 becomes (1, 2). Rows may be short or empty, since each is walked
    /// to its own length.
    /// </summary>
    private static IEnumerable<(int X, int Y)> Marked(string[] shape)
    {
        for (int y = 0; y < shape.Length; y++)
            for (int x = 0; x < shape[y].Length; x++)
                if (shape[y][x] == '5') yield return (x, y);
    }

    /// <summary>
    /// The points follow from the number of tokens, not the outline: three give 30, four 60 and
    /// five 90. The L, the T and the cross each have five cells because the corner or centre is
    /// shared by both arms, so they pay as much as a straight five.
    /// </summary>
    public static TheoryData<string, string[], int> Shapes => new()
    {
        { "a line of three", new[] { "", "", ".555" }, 30 },
        { "a line of four", new[] { "", ".5", ".5", ".5", ".5" }, 60 },
        { "a line of five", new[] { "", "", "", "..55555" }, 90 },
        { "an L", new[] { "", ".5", ".5", ".555" }, 90 },
        { "a T", new[] { "", ".555", "..5", "..5" }, 90 },
        { "a cross", new[] { "", "..5", ".555", "..5" }, 90 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_shape_resolves_as_one_group_scored_by_its_size(string what, string[] shape, int points)
    {
        using var h = Painted(shape);
        // Starting from 2 shows the order inside the match: the score is multiplied by the old
        // value, and only then does the multiplier rise to 3. A line of three therefore gives 30 *
        // 2 = 60.
        h.Board.Statistics.BonusMultiplier = 2;
        // Both lists are made before the match pass, so the assertions follow the same token
        // objects whatever the pass does to the cells.
        var members = Marked(shape).Select(p => h.TokenAt(p.X, p.Y)!).ToList();
        var others = h.Board.TokenList.Except(members).ToList();

        h.Board.VerificaCombinadosCom();

        // Two crossing arms must count as one match; counting each arm would give 2 here and raise
        // the multiplier twice.
        Assert.True(1 == h.Board.Statistics.Matchs, what);
        Assert.Equal(points * 2, h.Board.Statistics.Score);
        Assert.Equal(3, h.Board.Statistics.BonusMultiplier);
        Assert.All(members, t => Assert.Equal("KillMatch", t.BlockedReason));
        Assert.All(others, t => Assert.False(t.Blocked));
        // The partner lists are emptied once the group is resolved, so the members hold no
        // references to each other while they die.
        Assert.All(members, t => Assert.Empty(t.CombinandoCom));
        Assert.Contains("sfx-token-match", h.Played());
    }

    [Fact]
    public void Members_shrink_die_and_leave_the_board()
    {
        using var h = Painted("", "", ".555");
        var members = Marked(new[] { "", "", ".555" }).Select(p => h.TokenAt(p.X, p.Y)!).ToList();
        h.Board.VerificaCombinadosCom();
        // The match pass only blocks the members; their removal from TokenList needs host time,
        // and one second is enough for it.
        h.Host.StepSeconds(1f);
        Assert.All(members, t => Assert.DoesNotContain(t, h.Board.TokenList));
        Assert.Equal(3, h.Board.Statistics.Tokens);
        h.AssertConsistent(everyCellFilled: false);
    }

    [Fact]
    public void A_trapped_member_loses_one_layer_and_stays()
    {
        using var h = Painted("", "", ".555");
        var chained = h.TokenAt(2, 2)!;
        chained.PresoPattern = TabObstacle.Chain2;
        h.Board.VerificaCombinadosCom();
        // The group still pays its 30 for three tokens, and the layer taken off the chain adds
        // 150.
        Assert.Equal(30 + 150, h.Board.Statistics.Score);
        Assert.Equal(TabObstacle.Chain1, chained.PresoPattern);
        // The chained token took part in the run but must stay usable, while its two partners are
        // blocked for their death.
        Assert.False(chained.Blocked);
        Assert.Same(chained, h.TokenAt(2, 2));
        Assert.True(h.TokenAt(1, 2)!.Blocked);
        Assert.True(h.TokenAt(3, 2)!.Blocked);
    }

    /// <summary>
    /// Each entry puts a token into one state that bars it from a run; the test applies it after
    /// the board is settled, so nothing else differs from a matching row.
    /// </summary>
    public static TheoryData<string, Action<Token>> RunBreakers => new()
    {
        { "moving", t => t.EmMovimento = 1 },
        { "appearing", t => t.Aparecendo = true },
        { "blocked", t => t.SetBlocked("test") },
        { "dying", t => t.Morrendo = true },
        { "of another colour", t => t.TrocaTipo("token01") },
        { "in its match cool-down", t => t.BlockedMatchTickCount = 0.5f },
    };

    [Theory]
    [MemberData(nameof(RunBreakers))]
    public void A_run_ends_at_a_token_that_cannot_match(string what, Action<Token> breakIt)
    {
        // the breaker third in a row of four leaves two: no run
        using (var h = Painted("", "", ".5555"))
        {
            // The row covers columns 1 to 4, so breaking column 3 leaves columns 1 and 2 on one
            // side and 4 on the other. A search that skipped over the breaker would wrongly find
            // three.
            breakIt(h.TokenAt(3, 2)!);
            var first = h.TokenAt(1, 2)!;
            first.CheckCombinandoCom();
            Assert.True(first.CombinandoComTotal == 0, what);
        }
        // the breaker last in a row of four leaves a run of three
        using (var h = Painted("", "", ".5555"))
        {
            // Columns 1 to 3 remain. The list holds the partners only, not the token itself, hence
            // two entries for a run of three.
            breakIt(h.TokenAt(4, 2)!);
            var first = h.TokenAt(1, 2)!;
            first.CheckCombinandoCom();
            Assert.Equal(new[] { h.TokenAt(2, 2), h.TokenAt(3, 2) }, first.CombinandoCom);
        }
    }

    [Fact]
    public void A_token_s_first_match_test_allocates_nothing_even_in_a_cross_of_two_fives()
    {
        using var h = Painted("", "...5", "...5", ".55555", "...5", "...5");
        var centre = h.TokenAt(3, 3)!;
        // The counter is per thread, and the difference is taken before the assertions, whose own
        // allocations would otherwise be counted. It must be the token's first test, because lists
        // that grow on first use would show up only then.
        long before = GC.GetAllocatedBytesForCurrentThread();
        centre.CheckCombinandoCom();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Two lines of five share the centre: 5 + 5 - 1 = 9 tokens, of which 8 are partners.
        Assert.Equal(8, centre.CombinandoCom.Count);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Partners_are_the_run_parts_horizontal_first()
    {
        using var h = Painted("", "..5", ".555", "..5");
        var centre = h.TokenAt(2, 2)!;
        centre.CheckCombinandoCom();
        // The names are easy to swap: CombinandoComColuna holds the neighbours in other columns,
        // so the horizontal arm, and CombinandoComLinha the vertical one.
        Assert.Equal(new[] { h.TokenAt(1, 2), h.TokenAt(3, 2) }, centre.CombinandoComColuna);
        Assert.Equal(new[] { h.TokenAt(2, 1), h.TokenAt(2, 3) }, centre.CombinandoComLinha);
        Assert.Equal(centre.CombinandoComColuna.Concat(centre.CombinandoComLinha), centre.CombinandoCom);
    }

    [Fact]
    public void A_kill_with_sound_pays_only_when_it_is_accepted()
    {
        using var h = Painted();
        var t = h.TokenAt(3, 3)!;
        // A token that is still appearing refuses the kill, so it neither starts dying nor pays.
        t.Aparecendo = true;
        Assert.False(t.Mata(1, true));
        Assert.Equal(0, h.Board.Statistics.Score);
        Assert.False(t.Morrendo);

        t.Aparecendo = false;
        Assert.True(t.Mata(1, true));
        Assert.Equal(30, h.Board.Statistics.Score);
        Assert.True(t.Mata(1, true)); // already dying: no second payment
        Assert.Equal(30, h.Board.Statistics.Score);

        var trapped = h.TokenAt(1, 1)!;
        trapped.PresoPattern = TabObstacle.ForceField1;
        // The hit is spent on the force field: it pays 150 and removes the layer, but returns
        // false because the token itself is not killed.
        Assert.False(trapped.Mata(1, true));
        Assert.Equal(30 + 150, h.Board.Statistics.Score);
        Assert.Equal(TabObstacle.None, trapped.PresoPattern);
    }

    [Fact]
    public void Exterminate_pays_only_when_asked()
    {
        using var h = Painted();
        h.TokenAt(0, 0)!.Extermina(false);
        Assert.Equal(0, h.Board.Statistics.Score);
        h.TokenAt(1, 0)!.Extermina(true);
        Assert.Equal(30, h.Board.Statistics.Score);
        // Extermina empties the cell at once, without any host step, whether or not it pays.
        Assert.Null(h.TokenAt(0, 0));
        Assert.Null(h.TokenAt(1, 0));
    }

    [Fact]
    public void A_match_beside_a_rock_chips_it_then_breaks_it_after_the_cool_down()
    {
        var map = new[] { "ooooo", "ooooo", "ooRoo", "ooooo", "ooooo" };
        using var h = new BoardHarness(map);
        h.FillQuiet();
        h.PaintNoRuns();
        h.Settle();
        h.Play();
        var rock = h.TokenAt(2, 2)!;
        h.Paint("", "", "", ".555"); // right under the rock
        h.Board.VerificaCombinadosCom();
        // The match reaches the rock through the run's middle token at (2, 3), directly below it,
        // and turns it into its next stage instead of removing it.
        Assert.Equal("stone2", rock.tokenname);
        // a second hit within a second does nothing
        Assert.False(h.Cell(2, 2).QuebraSeTiverAlgo(0));
        // 1.1 seconds passes the one-second cool-down, so the next hit counts and, from stone2,
        // breaks the rock and credits the objective.
        h.Host.StepSeconds(1.1f);
        Assert.True(h.Cell(2, 2).QuebraSeTiverAlgo(0));
        Assert.Null(h.Cell(2, 2).Token);
        Assert.Equal(1, h.Board.Objectives.Rock.QtdeCompleted);
    }
}
