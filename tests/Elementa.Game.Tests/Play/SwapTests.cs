/*
 * Drives a five by five board through a simulated pointer and keyboard and checks how tokens are
 * selected, exchanged, refused and highlighted. Each test builds its own PlayBoard from text rows
 * and takes tokens by column and row, both counted from zero with row 0 on top. A click leaves the
 * exchange still running, so a test either looks at that state at once or calls Settle first and
 * then reads statistics, sounds and the board as text. The second class adds the game's root
 * object to such a board and checks that its input block and active profile take effect.
 */
using System.Numerics;
using Elementa.Engine;

namespace Elementa.Game.Tests.Play;

using Board = Elementa.Game.Board;

/// <summary>
/// Neither board below holds a run as written, so the first match comes from the swap under test.
/// </summary>
public class SwapTests
{
    // Row 2 reads E E C E A: moving the C right makes a run of three E.
    internal static readonly string[] OneRun =
    {
        "ABCDA",
        "CDABC",
        "EECEA",
        "CDABC",
        "ABCDA",
    };

    // Swapping the E and the F of row 2 makes a column of F and a column of E at once.
    static readonly string[] TwoRuns =
    {
        "ABCDA",
        "CDFEC",
        "ABEFA",
        "CDFEC",
        "ABCDA",
    };

    /// <summary>
    /// The first tap only selects; the second, on a neighbour, uses the selection up, so it is null
    /// before the exchange has settled.
    /// </summary>
    [Fact]
    public void Tap_tap_on_neighbours_with_a_run_counts_one_move_and_scores_the_group()
    {
        using var p = new PlayBoard(OneRun);
        var c = p.At(2, 2);
        var e = p.At(3, 2);

        p.Click(c);
        Assert.Same(c, p.Board.TokenSelecionado);
        p.Click(e);
        Assert.Null(p.Board.TokenSelecionado);
        p.Settle();

        Assert.Equal(1, p.Board.Statistics.Movements);
        Assert.Equal(1, p.Board.Statistics.Matchs);
        Assert.Equal(30, p.Board.Statistics.Score);
        // Row 2 becomes EEECA and its first three tokens go. Columns 0 to 2 drop by one above it,
        // so row 0 gets three gaps, row 1 reads ABC followed by its own BC, and nothing refills
        // the gaps.
        Assert.Equal(new[] { "___DA", "ABCBC", "CDACA", "CDABC", "ABCDA" }, p.Picture());
        Assert.Contains(p.Audio.Played, s => s.Clip == "sfx-token-swap");
    }

    [Fact]
    public void A_host_that_fails_is_logged_and_play_goes_on_with_the_plain_answers()
    {
        using var p = new PlayBoard(OneRun);
        // Installed after the board, because it goes on the game that is current at that moment.
        // From here the profile, the input block and AddScore all throw, so both the clicks and
        // the scoring meet a failing host.
        TestHost.Install().Fail = new InvalidOperationException("no profile store");
        p.Click(p.At(2, 2));
        p.Click(p.At(3, 2));
        p.Settle();

        Assert.Equal(1, p.Board.Statistics.Movements); // input was not held
        Assert.Equal(30, p.Board.Statistics.Score);    // the level's own score still counts
        Assert.Contains(p.Host.Log!.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("no profile store"));
    }

    /// <summary>
    /// After the swap column 2 reads CFFFC and column 3 reads DEEED: two groups of three from one
    /// move. The first gives 30 points and the second 30 × 2 = 60.
    /// </summary>
    [Fact]
    public void A_swap_that_makes_two_runs_counts_one_move_and_both_groups_score()
    {
        using var p = new PlayBoard(TwoRuns);
        p.Click(p.At(2, 2));
        p.Click(p.At(3, 2));
        p.Settle();

        Assert.Equal(1, p.Board.Statistics.Movements);
        Assert.Equal(2, p.Board.Statistics.Matchs);
        // the second group of the same sweep scores with the multiplier raised by the first
        Assert.Equal(30 + 60, p.Board.Statistics.Score);
    }

    [Fact]
    public void A_swap_without_a_run_goes_back_and_counts_nothing()
    {
        using var p = new PlayBoard(OneRun);
        var a = p.At(0, 0);
        var b = p.At(1, 0);
        // Cell and position are kept from before the first click, as both change during the
        // exchange and must come back exactly.
        var aCell = a.Anexasdoem;
        var aPlace = a.Transform.Position;

        p.Click(a);
        p.Click(b);
        // during the exchange both tokens already stand on each other's cells and are not at rest
        Assert.Same(b.Anexasdoem, aCell);
        Assert.True(a.TempoParado < 0 && b.TempoParado < 0);
        Assert.False(a.PodeFocar(true));
        p.Settle();

        Assert.Same(aCell, a.Anexasdoem);
        Assert.Equal(aPlace, a.Transform.Position);
        // Both ends of the pairing have to be cleared, not only the token clicked first.
        Assert.Null(a.FazendoSwapCom);
        Assert.Null(b.FazendoSwapCom);
        Assert.Equal(0, p.Board.Statistics.Movements);
        Assert.Equal(0, p.Board.Statistics.Score);
        Assert.Contains(p.Audio.Played, s => s.Clip == "sfx-wrong-move");
        Assert.Equal(OneRun, p.Picture());
    }

    /// <summary>
    /// (2,2) and (3,3) share a corner but no side, so the second tap is a fresh selection and not a
    /// swap partner.
    /// </summary>
    [Fact]
    public void Tapping_a_diagonal_token_moves_the_selection_without_a_swap()
    {
        using var p = new PlayBoard(OneRun);
        p.Click(p.At(2, 2));
        p.Click(p.At(3, 3));
        p.Settle();
        Assert.Same(p.At(3, 3), p.Board.TokenSelecionado);
        Assert.Equal(OneRun, p.Picture());
    }

    [Fact]
    public void Dragging_over_a_non_neighbour_does_nothing_and_onto_a_neighbour_swaps()
    {
        using var p = new PlayBoard(OneRun);
        var c = p.At(2, 2);
        var diagonal = p.At(3, 1);
        var neighbour = p.At(3, 2);

        p.Host.PointerMove(p.Screen(c));
        p.Host.PointerDown();
        Assert.Same(c, p.Board.TokenSelecionado);

        // The button stays down while the pointer crosses (3,1). The board still tracks the token
        // under the pointer, but the selection stays where the drag began.
        p.Host.PointerMove(p.Screen(diagonal));
        p.Host.Step(3);
        Assert.Same(diagonal, p.Board.TokenMouseOver);
        Assert.Null(p.Board.TokenEmFoco); // no hover feedback on a token the drag cannot reach
        Assert.Same(c, p.Board.TokenSelecionado);
        Assert.Null(c.FazendoSwapCom);

        // The drag survives the detour: carrying it on to (3,2) makes the same run of E as two
        // taps would.
        p.Host.PointerMove(p.Screen(neighbour));
        p.Host.PointerUp();
        p.Settle();
        Assert.Equal(1, p.Board.Statistics.Movements);
        Assert.Equal(1, p.Board.Statistics.Matchs);
    }

    [Fact]
    public void A_press_during_a_running_swap_is_refused()
    {
        using var p = new PlayBoard(OneRun);
        var a = p.At(0, 0);
        var b = p.At(1, 0);
        p.Click(a);
        p.Click(b);
        // Guards the test itself: had the tween ended, the presses below would be ordinary
        // selections.
        Assert.True(p.Runtime.Tweens.IsTweening(b.Transform));

        p.Click(b); // still moving
        Assert.Null(p.Board.TokenSelecionado);
        p.Click(a);
        Assert.Null(p.Board.TokenSelecionado);
    }

    /// <summary>
    /// Each text picks one case of the switch in the theory below. A text without a case there
    /// would spoil nothing, so the press would select the token and fail the test.
    /// </summary>
    public static TheoryData<string> RefusedPresses => new() { "blocked", "not playing", "two fingers", "trapped", "fixed piece", "busy" };

    [Theory]
    [MemberData(nameof(RefusedPresses))]
    public void Presses_are_ignored_while_input_cannot_be_taken(string why)
    {
        using var p = new PlayBoard(OneRun);
        var t = p.At(2, 2);
        switch (why)
        {
            case "blocked": TestHost.Install().Blocked = true; break;
            case "not playing": p.Board.Status = BoardStatus.bsShowing; break;
            case "two fingers": p.Runtime.Input.SetTouchCount(2); break;
            case "trapped": t.PresoPattern = TabObstacle.Chain1; break;
            case "fixed piece": t.Info.PodeCair = false; break; // what rocks, gates and ice are
            case "busy": t.SetBlocked("test"); break;
        }
        p.Host.PointerMove(p.Screen(t));
        // The button is set straight on the input, and one step lets the board see it. The
        // selection is read while the button is held and again after release, so a refusal that
        // only delays the selection fails too.
        p.Runtime.Input.SetMouseButton(0, true);
        p.Host.Step();
        Assert.Null(p.Board.TokenSelecionado);
        p.Host.PointerUp();
        Assert.Null(p.Board.TokenSelecionado);
    }

    [Fact]
    public void A_trapped_token_can_be_the_partner_that_makes_a_swap_valid()
    {
        using var p = new PlayBoard(OneRun);
        // The chained E in column 0 does not move; it only completes the run EEE. The match takes
        // one level off its chain, from Chain2 to Chain1, and leaves the token in its cell.
        var chained = p.At(0, 2);
        chained.PresoPattern = TabObstacle.Chain2;
        p.Click(p.At(2, 2));
        p.Click(p.At(3, 2));
        p.Settle();

        Assert.Equal(1, p.Board.Statistics.Movements);
        Assert.Same(chained, p.TokenOrNull(0, 2));
        Assert.Equal(TabObstacle.Chain1, chained.PresoPattern);
    }

    [Fact]
    public void A_selection_that_went_stale_is_checked_again_before_a_swap()
    {
        using var p = new PlayBoard(OneRun);
        var c = p.At(2, 2);
        var e = p.At(3, 2);
        p.Click(c);
        Assert.Same(c, p.Board.TokenSelecionado);

        // the selected token becomes busy between two of the board's checks
        c.SetBlocked("test");
        // Calls the press directly, with no frame in between, so the board has had no step in
        // which to drop the blocked selection. The press itself has to notice, and then selects e
        // instead of swapping.
        e.PressOn(p.Board);

        Assert.Null(c.FazendoSwapCom);
        Assert.Null(e.FazendoSwapCom);
        Assert.Same(e, p.Board.TokenSelecionado);
        // Cell columns run one higher than those of the picture: picture column 2 is Coluna 3, so
        // the token has not left its cell.
        Assert.Equal(2, c.Anexasdoem!.Coluna - 1);
    }

    [Fact]
    public void Hover_shows_the_focus_marker_and_grows_the_token_until_the_pointer_leaves()
    {
        using var p = new PlayBoard(OneRun);
        var t = p.At(1, 1);
        p.Host.PointerMove(p.Screen(t));
        // The focus is there as soon as the pointer has moved, with no extra step; only the growth
        // takes time, hence the half second before the scale is read.
        Assert.Same(t, p.Board.TokenEmFoco);
        var marker = p.Board.Foco!.GetComponent<Elementa.Engine.Rendering.SpriteRenderer>()!;
        Assert.True(marker.Enabled);
        Assert.Equal(t.Transform.Position.X, p.Board.Foco.Transform.Position.X, 3);

        p.Host.StepSeconds(0.5f);
        Assert.Equal(1.1f, t.Transform.LocalScale.X, 3);

        p.Host.PointerMove(new Vector2(5, 5));
        Assert.Null(p.Board.TokenEmFoco);
        Assert.False(marker.Enabled);
        p.Host.StepSeconds(0.5f);
        Assert.Equal(1f, t.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void The_selected_token_pulses_between_one_and_one_point_one()
    {
        using var p = new PlayBoard(OneRun);
        var t = p.At(1, 1);
        p.Click(t);
        // The pointer leaves so that the pulse is seen to depend on the selection and not on
        // hovering.
        p.Host.PointerMove(new Vector2(5, 5));
        var pulse = t._TokenSelecionadoEffect!;
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < 40; i++)
        {
            p.Host.Step();
            Assert.True(pulse.Enabled);
            var s = pulse.Transform.LocalScale.X;
            min = Math.Min(min, s);
            max = Math.Max(max, s);
        }
        // Forty frames have to come near both ends of the pulse, and the outer bounds 1 and 1.1
        // also catch an overshoot.
        Assert.InRange(min, 1f, 1.02f);
        Assert.InRange(max, 1.08f, 1.1f);

        p.PressKey(Key.Escape);
        p.Host.Step();
        Assert.False(pulse.Enabled);
        Assert.Equal(1f, pulse.Transform.LocalScale.X); // back to its own size, not stuck mid-pulse
    }
}

public class RootWiringTests
{
    [Fact]
    public void The_roots_input_block_refuses_presses_and_points_go_to_the_active_profile()
    {
        using var p = new PlayBoard(SwapTests.OneRun);
        var root = new GameObject("Main").AddComponent<Main>();
        // The points at the end go to the active profile, so one is added and made active first.
        root.SaveData.playerList.Add(new Player("Ann"));
        root.SaveData.ActivePlayerIndex = 0;
        var t = p.At(2, 2);

        root.BlockedUITickCount = 5f;
        p.Click(t);
        Assert.Null(p.Board.TokenSelecionado);

        // The count is set back by hand, not waited out. The same click on the same token then
        // selects, so the block alone made the difference.
        root.BlockedUITickCount = 0f;
        p.Click(t);
        Assert.Same(t, p.Board.TokenSelecionado);

        // 60 points with the factor 2 reach the profile as 60 × 2 = 120.
        ScoreEffect.Spawn(60, t.Transform.Position, 2);
        Assert.Equal(120f, root.player!.SaveData.Score);
    }
}
