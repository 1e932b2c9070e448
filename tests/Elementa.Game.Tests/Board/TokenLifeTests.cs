/*
 * Follows single tokens through spawning, detaching, shuffling, removal and reuse. Most tests
 * start from Still, change one token directly and then step the host to let its timers run,
 * checking both the token's own state and the cell that should hold it. Timer limits are tested
 * with a margin on either side, so the step lengths are part of what is tested. Play marks the
 * point from which removed obstacles count towards the objectives.
 */
using System.Numerics;
using Elementa.Engine;
using Elementa.Game;

namespace Elementa.Game.Tests.Board;

/// <summary>Pooled tokens: what one life leaves behind must never reach the next.</summary>
public class TokenLifeTests
{
    /// <summary>
    /// Gives a settled board in play without runs, so no match takes away a token while a test
    /// waits for a timer.
    /// </summary>
    private static BoardHarness Still(params string[] map)
    {
        var h = new BoardHarness(map);
        h.FillQuiet();
        h.PaintNoRuns();
        h.Settle();
        h.Play();
        return h;
    }

    [Fact]
    public void A_token_taken_again_from_the_pool_starts_a_clean_life()
    {
        using var h = Still("oo", "oo");
        var t = h.TokenAt(0, 0)!;
        var partner = h.TokenAt(1, 0)!;
        // Every value set from here on is one that a new life must not inherit: flags, timers,
        // partners and a running tween.
        t.Caindo = true;
        t.DesanexadoTickCount = 2.5f;
        t.BlockedMatchTickCount = 4;
        t.MovimentoTime = 1;
        t.NeedCheckPrecisaQuicar = 3;
        t.FazendoSwapCom = partner;
        t.FazendoShuffleCom = partner;
        t.SpawnAoMorrer = "";
        // Ten seconds is long enough for the tween to still be running at the despawn, so it is
        // Despawn that must stop it; otherwise it would go on scaling the next life.
        t.Transform.TweenScale(3f, 10f);
        t.Despawn();
        Assert.False(h.Rt.Tweens.IsTweening(t.Transform));

        var again = h.Cell(0, 0).SpawnToken(false, TipoToken.Token)!;
        Assert.Same(t, again); // the pool hands the same object back
        Assert.Equal((false, 0f, 0f, 0f, 0), (again.Caindo, again.DesanexadoTickCount, again.BlockedMatchTickCount, again.MovimentoTime, again.NeedCheckPrecisaQuicar));
        Assert.Null(again.FazendoSwapCom);
        Assert.Null(again.FazendoShuffleCom);
        Assert.False(again.Blocked || again.Morrendo);
        Assert.Equal(Vector3.One, again.Transform.LocalScale);
        Assert.Same(h.Cell(0, 0), again.Anexasdoem);
        // Four seconds is longer than the three a token may spend without a cell, so a timer left
        // over from the old life would have had time to act.
        h.Host.StepSeconds(4f);
        Assert.Contains(again, h.Board.TokenList); // not killed as "lost" by the old timer
    }

    [Fact]
    public void A_replacement_is_left_on_the_last_real_cell_even_after_detaching()
    {
        using var h = Still("oo", "oo");
        var t = h.TokenAt(1, 1)!;
        t.SpawnAoMorrer = "token03";
        t.Desanexa();
        Assert.Null(h.Cell(1, 1).Token);
        // The token has no cell by now, so the replacement can land on (1, 1) only if the token
        // still knows its last one.
        t.Despawn();
        var replacement = h.TokenAt(1, 1);
        Assert.NotNull(replacement);
        Assert.Equal("token03", replacement!.tokenname);
        Assert.Equal(3, replacement.TokenID);
        h.AssertConsistent(everyCellFilled: true);
    }

    [Fact]
    public void A_token_without_a_cell_for_three_seconds_is_removed()
    {
        using var h = Still("oo");
        var t = h.TokenAt(0, 0)!;
        t.Desanexa();
        // Just short of the three-second limit; the further second below brings the total to 3.9,
        // safely past it.
        h.Host.StepSeconds(2.9f);
        Assert.Contains(t, h.Board.TokenList);
        h.Host.StepSeconds(1f);
        Assert.DoesNotContain(t, h.Board.TokenList);
    }

    [Fact]
    public void The_shuffle_exchange_swaps_cells_and_tolerates_a_partner_that_is_gone()
    {
        using var h = Still("ooo", "ooo");
        var a = h.TokenAt(0, 0)!;
        var b = h.TokenAt(2, 1)!;
        a.FazShuffleCom(b);
        Assert.Same(b, a.FazendoShuffleCom);
        // While paired for the exchange the token may not fall, or gravity would take it away from
        // the cell it is leaving.
        Assert.False(a.PodeCair());
        // 3.2 seconds covers the whole exchange, so the 1.5 seconds used further down stops in the
        // middle of one.
        h.Host.StepSeconds(3.2f);
        Assert.Same(b, h.TokenAt(0, 0));
        Assert.Same(a, h.TokenAt(2, 1));
        Assert.Null(a.FazendoShuffleCom);
        Assert.Null(b.FazendoShuffleCom);

        var c = h.TokenAt(1, 0)!;
        var d = h.TokenAt(1, 1)!;
        c.FazShuffleCom(d);
        h.Host.StepSeconds(1.5f);
        d.Despawn();
        // Errors are compared with this count instead of zero, so only those logged after the
        // partner vanished matter.
        int errors = h.Host.Log!.Entries.Count(e => e.Level == LogLevel.Error);
        h.Host.StepSeconds(3f);
        Assert.Equal(errors, h.Host.Log!.Entries.Count(e => e.Level == LogLevel.Error));
        Assert.Null(c.FazendoShuffleCom);
        // free again, it has fallen into the gap its partner left
        Assert.Same(h.Cell(1, 1), c.Anexasdoem);
        Assert.True(c.NaPosicaoAnexado());
        h.AssertConsistent(everyCellFilled: false);
    }

    [Fact]
    public void A_token_shuffled_with_itself_stays_on_its_cell()
    {
        using var h = Still("oo");
        var t = h.TokenAt(0, 0)!;
        // Being its own partner is the edge case: an exchange that clears one cell and fills the
        // other could leave the token without any.
        t.FazShuffleCom(t);
        h.Host.StepSeconds(3.2f);
        Assert.Same(t, h.TokenAt(0, 0));
        Assert.Contains(t, h.Board.TokenList);
        Assert.Null(t.FazendoShuffleCom);
    }

    [Fact]
    public void Obstacles_count_for_the_objectives_only_when_removed_in_play()
    {
        using var h = new BoardHarness(new[] { "RG", "oo" });
        h.FillQuiet();
        // The board is filled but not yet in play, so losing the rock must not be credited. The
        // gate is removed after Play and has its own counter, so the two cases cannot mix.
        h.TokenAt(0, 0)!.Despawn();
        Assert.Equal(0, h.Board.Objectives.Rock.QtdeCompleted);
        h.Play();
        h.TokenAt(1, 0)!.Despawn();
        Assert.Equal(1, h.Board.Objectives.Gate.QtdeCompleted);
    }

    [Fact]
    public void The_eyes_blink_through_the_three_pictures()
    {
        using var h = Still("o");
        var t = h.TokenAt(0, 0)!;
        var seen = new HashSet<string?>();
        // Sampling after every one of the 480 steps catches pictures that show only briefly.
        for (int i = 0; i < 8 * 60; i++)
        {
            h.Host.Step();
            seen.Add(t.Eyes!.Sprite);
        }
        // The first argument is the required set: all three pictures must have been seen, and
        // other values, null included, are allowed.
        Assert.Superset(new HashSet<string?> { "eye0", "eye1", "eye2" }, seen);
    }
}
