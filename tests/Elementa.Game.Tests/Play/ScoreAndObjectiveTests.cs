/*
 * Plays small scripted boards frame by frame and checks what a match does to the score, the
 * objectives, the level status and the pooled effects. Most tests build a PlayBoard from rows of
 * letters, click two neighbouring tokens to swap them, and let the host run until a condition
 * holds or the board has settled. The pop-up and burst tests skip the clicks and spawn the effect
 * directly, then follow it through the "BoardItems" pool. The last two tests call ScoreEffect.Text
 * alone and need no board.
 */
using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.Rendering;

namespace Elementa.Game.Tests.Play;

using Board = Elementa.Game.Board;

public class ScoreAndObjectiveTests
{
    // Two separate moves: C right in row 2 (three E), then C right in row 4 (three F).
    static readonly string[] TwoMoves =
    {
        "ABCDA",
        "CDABC",
        "EECEA",
        "CDABC",
        "FFCFA",
    };

    /// <summary>
    /// The pause is the only difference between the cases. The first match earns 30 and raises the
    /// multiplier to 2, so a second group of 30 gives 60 after one second (90 in all), but 30 after
    /// 3.5 seconds (60 in all).
    /// </summary>
    [Theory]
    [InlineData(1.0f, 60)]  // within 3 s of the last match: multiplier 2
    [InlineData(3.5f, 30)]  // after 3 quiet seconds the multiplier is back to 1
    public void A_match_scores_with_the_multiplier_of_the_last_three_seconds(float pause, int secondScore)
    {
        using var p = new PlayBoard(TwoMoves);
        p.Click(p.At(2, 2));
        p.Click(p.At(3, 2));
        // Stops in the frame the match is counted instead of letting the board settle, so that the
        // pause below is measured from the match itself.
        Assert.True(p.Host.RunUntil(() => p.Board.Statistics.Matchs == 1, 1f));
        Assert.Equal(30, p.Board.Statistics.Score);
        Assert.Equal(2f, p.Board.Statistics.BonusMultiplier);

        p.Host.StepSeconds(pause);
        p.Click(p.At(2, 4));
        p.Click(p.At(3, 4));
        Assert.True(p.Host.RunUntil(() => p.Board.Statistics.Matchs == 2, 1f));

        Assert.Equal(30 + secondScore, p.Board.Statistics.Score);
        // A swap takes two clicks but counts as one movement, so four clicks make 2.
        Assert.Equal(2, p.Board.Statistics.Movements);
    }

    [Fact]
    public void Colour_objectives_count_removed_tokens_and_a_colour_listed_twice_counts_in_both()
    {
        // Token1 and Token3 name the same picture, so the three removed tokens must be credited to
        // both. Token3 asks for 5 and gets 3, which keeps the level in play for the status check
        // at the end.
        const string objectives =
            "\"Token1\":{\"Qtde\":3,\"spriteId\":\"token05\"},\"Token3\":{\"Qtde\":5,\"spriteId\":\"token05\"},\"Token2\":{\"Qtde\":2,\"spriteId\":\"\"}";
        using var p = new PlayBoard(SwapTests.OneRun, objectives);
        p.Click(p.At(2, 2));
        p.Click(p.At(3, 2));
        p.Settle();

        var o = p.Board.Objectives;
        Assert.Equal(3, o.Token1.QtdeCompleted);
        Assert.Equal(3, o.Token3.QtdeCompleted);
        Assert.Equal(0, o.Token2.QtdeCompleted); // an objective without a picture never counts
        // The tokens are counted once here although two objectives took them. Three also shows
        // that the swap set off no further match.
        Assert.Equal(3, p.Board.Statistics.Tokens);
        Assert.Equal(BoardStatus.bsPlaying, p.Board.Status);
    }

    [Fact]
    public void Gold_is_found_under_a_removed_token_and_a_cover_breaks_before_its_gold()
    {
        // gold under the first E, gold under a metal cover under the second
        using var p = new PlayBoard(SwapTests.OneRun,
            "\"SpecialToken\":{\"Qtde\":2,\"spriteId\":\"gold\"},\"Metal\":{\"Qtde\":1,\"spriteId\":\"metal\"}",
            cells: "0,2:TokenSpecial:1;1,2:TokenSpecial:2");
        // The swap completes the run over both prepared cells. The first cell gives up its gold,
        // while the second loses only its metal, so Metal reaches 1 and SpecialToken stays at 1 of
        // 2.
        p.Click(p.At(2, 2));
        p.Click(p.At(3, 2));
        p.Settle();

        var o = p.Board.Objectives;
        Assert.Equal(1, o.Metal.QtdeCompleted);
        Assert.Equal(1, o.SpecialToken.QtdeCompleted);
        // This lookup counts column and row from 1, so (2, 3) is the cell written as "1,2" in the
        // cells text. Its gold is still there and its metal is gone: another match on it would be
        // needed to collect the gold.
        var covered = p.Board.BoardTabinColunaLinha(2, 3)!;
        Assert.Equal((1, 0), (covered.SpecialToken, covered.MetalTile));
    }

    [Fact]
    public void A_force_field_broken_in_a_match_counts_so_a_level_asking_for_it_can_be_won()
    {
        using var p = new PlayBoard(SwapTests.OneRun, "\"ForceField1\":{\"Qtde\":1,\"spriteId\":\"ForceField1\"}");
        // The force field is put on a token of the coming run before the clicks, because the match
        // has to find it there to break it.
        p.At(0, 2).PresoPattern = TabObstacle.ForceField1;
        p.Click(p.At(2, 2));
        p.Click(p.At(3, 2));

        Assert.True(p.Host.RunUntil(() => p.Board.Status == BoardStatus.bsCompleted, 5f));
        Assert.Equal(1, p.Board.Objectives.ForceField1.QtdeCompleted);
        Assert.Equal(TabObstacle.None, p.At(0, 2).PresoPattern);
        // 30 for the group of three plus 150 for the broken layer makes 180, with no multiplier
        // applied to either.
        Assert.Equal(30 + 150, p.Board.Statistics.Score); // the group, and the layer broken
    }

    [Fact]
    public void A_met_level_ends_only_after_half_a_second_without_movement()
    {
        // Three tokens are asked for and the swap removes three, so the goal is met while the
        // tokens above still have to fall.
        using var p = new PlayBoard(SwapTests.OneRun, "\"Token1\":{\"Qtde\":3,\"spriteId\":\"token05\"}");
        p.Click(p.At(2, 2));
        p.Click(p.At(3, 2));

        Assert.True(p.Host.RunUntil(() => p.Board.Status == BoardStatus.bsCompletedWaitFinish, 2f));
        // Both values are seconds since the goal was met. lastMove is overwritten in each frame
        // with a moving or falling token, so waited - lastMove ends up as the length of the final
        // quiet stretch. The limit of 5 seconds only keeps a level that never finishes from
        // hanging the test.
        float waited = 0, lastMove = 0;
        bool sawMovement = false;
        while (p.Board.Status == BoardStatus.bsCompletedWaitFinish && waited < 5f)
        {
            p.Host.Step();
            waited += p.Host.FrameTime;
            if (p.Board.TokenList.Any(t => t.EmMovimento > 0 || t.Caindo))
            {
                sawMovement = true;
                lastMove = waited;
            }
        }
        Assert.Equal(BoardStatus.bsCompleted, p.Board.Status);
        Assert.True(sawMovement, "the tokens above the run should still have been falling");
        // The bound is 0.4 rather than 0.5 because movement is sampled once per frame, after the
        // step, which leaves the measured stretch slightly inexact.
        Assert.True(waited - lastMove >= 0.4f, $"completed {waited - lastMove:0.00} s after the last movement");
        Assert.True(waited >= 0.5f);
        Assert.Equal(1, p.Board.Statistics.MovementsOnLevelCompleted);
        // One movement used and 19 left means the board began with 20. Both figures are those
        // recorded for the completed level.
        Assert.Equal(19, p.Board.Statistics.MovementsLeftOnLevelCompleted);
    }

    [Fact]
    public void A_level_without_objectives_is_won_as_soon_as_play_starts()
    {
        // No click is made. With nothing to collect the level counts as met by itself, and 0.7
        // seconds is enough for it to reach bsCompleted.
        using var p = new PlayBoard(SwapTests.OneRun, objectives: "");
        p.Host.StepSeconds(0.7f);
        Assert.Equal(BoardStatus.bsCompleted, p.Board.Status);
    }

    /// <summary>
    /// Points and text are checked apart because they differ for fractions: 25 × 1.5 is 37.5, which
    /// is shown as "+37.5" but earns 37.
    /// </summary>
    [Theory]
    [InlineData(60f, 3f, 180, "+180")]
    [InlineData(30f, 1f, 30, "+30")]
    [InlineData(30f, 1.5f, 45, "+45")]
    [InlineData(25f, 1.5f, 37, "+37.5")] // only the whole part of a fractional product is earned
    public void A_score_popup_adds_the_points_to_the_level_and_the_player(float score, float multiplier, int points, string text)
    {
        using var p = new PlayBoard(SwapTests.OneRun, "\"Token1\":{\"Qtde\":99,\"spriteId\":\"token05\"}");
        // Installed before the spawn so that ScoreAdded receives the points meant for the player,
        // while the board's own statistics receive those of the level.
        var host = TestHost.Install();
        int before = p.Board.Statistics.Score;

        ScoreEffect.Spawn(score, new Vector3(100, 200, 0), multiplier);

        Assert.Equal(before + points, p.Board.Statistics.Score);
        Assert.Equal(points, host.ScoreAdded);
        var popup = p.Runtime.Pools.Get("BoardItems");
        var label = Popups(p).Single().label!;
        Assert.Equal(text, label.Text);
        Assert.Equal(10, label.SortingOrder);
        // The label sits on a child object. Its parent is the object the pool handed out, so that
        // is the one to ask the pool about.
        Assert.True(popup.IsSpawned(label.Transform.Parent!.GameObject));
    }

    [Fact]
    public void A_popup_rises_fades_out_by_one_and_a_half_seconds_and_goes_back_after_three()
    {
        using var p = new PlayBoard(SwapTests.OneRun, "\"Token1\":{\"Qtde\":99,\"spriteId\":\"token05\"}");
        ScoreEffect.Spawn(30, new Vector3(100, 200, 0), 1);
        var effect = Popups(p).Single();
        var go = effect.GameObject;
        var pool = p.Runtime.Pools.Get("BoardItems");

        // The steps add up: at 1.0 s the text is partly faded, at 1.55 s it is invisible, at 2.85
        // s it is still taken from the pool, and at 3.15 s it is back. The rise from 200 to 250 is
        // read after the return.
        p.Host.StepSeconds(1.0f);
        Assert.InRange(effect.label!.Alpha, 0.01f, 0.99f);
        Assert.True(go.Transform.Position.Y > 200);
        p.Host.StepSeconds(0.55f);
        Assert.Equal(0f, effect.label.Alpha, 3);
        p.Host.StepSeconds(1.3f);
        Assert.True(pool.IsSpawned(go));
        p.Host.StepSeconds(0.3f);
        Assert.False(pool.IsSpawned(go));
        Assert.Equal(250f, go.Transform.Position.Y, 1);

        // taken again, the popup is whole again
        ScoreEffect.Spawn(30, new Vector3(100, 200, 0), 1);
        Assert.Equal(1f, Popups(p).Single().label!.Alpha);
    }

    [Fact]
    public void A_burst_goes_back_to_the_pool_in_the_frame_its_particles_die_and_a_looping_one_never()
    {
        using var p = new PlayBoard(SwapTests.OneRun, "\"Token1\":{\"Qtde\":99,\"spriteId\":\"token05\"}");
        var pool = p.Runtime.Pools.Get("BoardItems");
        BoardEffects.EnsureRegistered(pool);
        var burst = pool.Spawn("TokenMatchEffect", Vector3.Zero);
        var emitter = burst.GetComponent<ParticleEmitter>()!;
        Assert.True(emitter.IsAlive);
        for (int i = 0; i < 120 && pool.IsSpawned(burst); i++)
        {
            p.Host.Step();
            // Compared after every frame, so returning even one frame before or after the last
            // particle dies fails the test. The loop bound of 120 frames is caught by the check
            // below it.
            Assert.Equal(emitter.IsAlive, pool.IsSpawned(burst));
        }
        Assert.False(pool.IsSpawned(burst));

        var looping = pool.Spawn("TokenMatchEffect", Vector3.Zero);
        var loopEmitter = looping.GetComponent<ParticleEmitter>()!;
        // A steady rate keeps new particles coming, so the emitter does not die out and its object
        // must still be taken after three seconds.
        loopEmitter.Rate = 30;
        loopEmitter.Play();
        p.Host.StepSeconds(3f);
        Assert.True(pool.IsSpawned(looping));
        loopEmitter.Rate = 0;
        loopEmitter.Stop();
    }

    /// <summary>
    /// Lists the pop-ups among the board's children that the pool counts as taken, leaving out
    /// returned ones. Callers use Single(), which throws unless exactly one is live.
    /// </summary>
    static List<ScoreEffect> Popups(PlayBoard p)
    {
        var list = new List<ScoreEffect>();
        var pool = p.Runtime.Pools.Get("BoardItems");
        foreach (var t in p.Board.Transform.Children)
        {
            var e = t.GameObject.GetComponent<ScoreEffect>();
            if (e != null && pool.IsSpawned(e.GameObject)) list.Add(e);
        }
        return list;
    }
    // score × multiplier → the pop-up's text: whole tens come from the table written ahead, the rest are written out
    [Theory]
    [InlineData(30f, 1f, "+30")]
    [InlineData(0f, 1f, "+0")]
    [InlineData(90f, 3f, "+270")]
    [InlineData(200f, 1f, "+200")]
    [InlineData(2000f, 10f, "+20000")] // the table's last text
    [InlineData(30f, 1000f, "+30000")] // past the table
    [InlineData(15f, 1f, "+15")]
    [InlineData(12.5f, 1f, "+12.5")]
    [InlineData(10f, 0.333f, "+3.33")]
    public void A_pop_up_shows_the_product_with_no_decimals_for_whole_values(float score, float multiplier, string text)
    {
        Assert.Equal(text, ScoreEffect.Text(score, multiplier));
        // Same compares references, not characters: asking twice must give one string object, also
        // for texts outside the table such as "+12.5".
        Assert.Same(ScoreEffect.Text(score, multiplier), ScoreEffect.Text(score, multiplier));
    }

    [Fact]
    public void Pop_up_texts_of_a_long_cascade_are_not_written_in_play()
    {
        // Called once before measuring, so that one-time setup of the texts is not charged to the
        // loop.
        ScoreEffect.Text(30f, 1f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        int length = 0;
        // every group size a board makes, through a cascade of 60 matches
        for (int n = 3; n <= 12; n++)
            for (int m = 1; m <= 60; m++)
                length += ScoreEffect.Text(Token.GroupScore(n), m).Length;
        // The counter covers this thread only, so tests running beside this one do not disturb it.
        // A single new string in the 600 calls (10 group sizes × 60 multipliers) would make the
        // difference positive.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(length > 0);
    }
}
