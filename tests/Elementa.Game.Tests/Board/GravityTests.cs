using System.Numerics;
using Elementa.Game;

namespace Elementa.Game.Tests.Board;

/// <summary>Gravity on still boards: each test calls one gravity run by hand, with spawning off.</summary>
public class GravityTests
{
    private static BoardHarness Still(params string[] map)
    {
        var h = new BoardHarness(map);
        h.FillQuiet();
        h.PaintNoRuns();
        h.Settle();
        return h;
    }

    [Fact]
    public void A_token_drops_through_several_empty_cells_in_one_run()
    {
        using var h = Still("o", "e", "e", "e");
        var t = h.TokenAt(0, 0)!;
        h.Board.VerificaQuedas();
        Assert.Same(t, h.TokenAt(0, 3));
        Assert.Null(h.TokenAt(0, 0));
        Assert.True(t.Caindo);
        h.AssertConsistent(everyCellFilled: false);
    }

    [Fact]
    public void A_hole_under_a_rock_is_filled_from_the_right_first()
    {
        using var h = Still("ooo", "oRo", "oeo", "ooo");
        var fromRight = h.TokenAt(2, 1)!;
        var fromLeft = h.TokenAt(0, 1)!;
        Assert.True(h.Cell(1, 2).PodeReceberEscorrendoLaterais());
        h.Board.VerificaQuedas();
        Assert.Same(fromRight, h.TokenAt(1, 2));
        // the right column then drops one and the corner token slides on: nothing stays where it cannot be
        Assert.Same(fromLeft, h.TokenAt(0, 1));
        Assert.Equal(TipoToken.Rock, h.TokenAt(1, 1)!.Info.TipoToken);
        h.AssertConsistent(everyCellFilled: false);
    }

    [Fact]
    public void A_token_with_room_on_both_sides_slides_to_the_left()
    {
        // the token above the middle rock has an open cell down-left and down-right; left is tried first
        using var h = Still("RoR", "eRe", "ooo");
        var t = h.TokenAt(1, 0)!;
        Assert.True(h.Cell(0, 1).PodeReceberEscorrendoLaterais() && h.Cell(2, 1).PodeReceberEscorrendoLaterais());
        h.Board.VerificaQuedas();
        Assert.Same(t, h.TokenAt(0, 1));
        Assert.Null(h.TokenAt(2, 1));
    }

    [Fact]
    public void A_blocked_token_above_a_hole_keeps_it_for_itself()
    {
        // the token over the hole may not move now, but it will fall into it: nothing slides in from the side
        using var h = Still("ooo", "ooo", "oeo", "ooo");
        var above = h.TokenAt(1, 1)!;
        above.SetBlocked("test");
        Assert.False(h.Cell(1, 2).PodeReceberEscorrendoLaterais());
        h.Board.VerificaQuedas();
        Assert.Null(h.TokenAt(1, 2));
        Assert.Same(above, h.TokenAt(1, 1));

        above.Blocked = false;
        h.Board.VerificaQuedas();
        Assert.Same(above, h.TokenAt(1, 2));
    }

    [Fact]
    public void A_token_still_travelling_does_not_slide_but_still_falls()
    {
        using var h = Still("ooo", "oRo", "oeo", "ooo");
        foreach (var x in new[] { 0, 2 })
        {
            var t = h.TokenAt(x, 1)!;
            t.Transform.Position += new Vector3(0, 7, 0);
            Assert.False(t.NaPosicaoAnexado());
        }
        h.Board.VerificaQuedas();
        Assert.Null(h.TokenAt(1, 2));

        using var h2 = Still("o", "e");
        var falling = h2.TokenAt(0, 0)!;
        falling.Transform.Position += new Vector3(0, 7, 0);
        h2.Board.VerificaQuedas();
        Assert.Same(falling, h2.TokenAt(0, 1));
    }

    [Fact]
    public void A_spawn_cell_never_receives_a_sliding_token()
    {
        // column 1 starts one row lower: its top cell spawns; it is empty and the token up-left may not slide in
        using var h = Still("o.", "oe", "oo");
        Assert.True(h.Cell(1, 1).Spawn);
        Assert.False(h.Cell(1, 1).PodeReceberEscorrendoLaterais());
        h.Board.VerificaQuedas();
        Assert.Null(h.TokenAt(1, 1));
        Assert.NotNull(h.TokenAt(0, 0));
    }

    [Fact]
    public void A_trapped_token_stays_and_the_cell_below_fills_from_the_side()
    {
        using var h = Still("ooo", "oCo", "oeo", "ooo");
        var chained = h.TokenAt(1, 1)!;
        Assert.False(chained.PodeCair());
        h.Board.VerificaQuedas();
        Assert.Same(chained, h.TokenAt(1, 1));
        Assert.NotNull(h.TokenAt(1, 2));
        Assert.NotSame(chained, h.TokenAt(1, 2));

        // once freed it falls at the next run
        using var h2 = Still("o", "C", "e");
        var t = h2.TokenAt(0, 1)!;
        h2.Board.VerificaQuedas();
        Assert.Null(h2.TokenAt(0, 2));
        t.PresoPattern = TabObstacle.None;
        h2.Board.VerificaQuedas();
        Assert.Same(t, h2.TokenAt(0, 2));
    }

    public static TheoryData<string, Action<Token>> Unfallable => new()
    {
        { "fading in", t => t.Aparecendo = true },
        { "dying", t => t.Morrendo = true },
        { "blocked", t => t.SetBlocked("test") },
        { "in its match cool-down", t => t.BlockedMatchTickCount = 1 },
        { "swapping", t => t.FazendoSwapCom = t },
    };

    [Theory]
    [MemberData(nameof(Unfallable))]
    public void A_busy_token_does_not_fall(string what, Action<Token> busy)
    {
        using var h = Still("o", "e");
        var t = h.TokenAt(0, 0)!;
        busy(t);
        h.Board.VerificaQuedas();
        Assert.True(h.TokenAt(0, 1) == null, what);
    }

    [Fact]
    public void A_falling_token_travels_to_its_cell_and_lands_exactly()
    {
        using var h = Still("o", "e", "e");
        h.Host.FrameTime = 0.05f;
        h.Play();
        var t = h.TokenAt(0, 0)!;
        h.Board.VerificaQuedas();
        float target = h.Cell(0, 2).Transform.Position.Y;
        float last = t.Transform.Position.Y;
        int frames = 0;
        while (t.Transform.Position.Y != target && frames < 20)
        {
            h.Host.Step();
            frames++;
            float y = t.Transform.Position.Y;
            Assert.True(y >= target, "never below the cell");
            Assert.True(last - y <= 20.0001f, "at most 20 units per 0.05 s frame");
            last = y;
        }
        Assert.Equal(5, frames); // 88 units at 20 a frame
        Assert.True(t.NaPosicaoAnexado());
        // after a real fall it hops a little a few frames later, and ends on its cell again
        float highest = target;
        for (int i = 0; i < 20; i++)
        {
            h.Host.Step();
            highest = Math.Max(highest, t.Transform.Position.Y);
        }
        Assert.InRange(highest - target, 1f, 5.01f);
        Assert.Equal(target, t.Transform.Position.Y, 3);
        Assert.False(t.Caindo);
    }
}
