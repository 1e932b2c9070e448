using System.Globalization;
using Elementa.Game;

namespace Elementa.Lab.Tests;

public class PlayTests
{
    static LevelSource Shipped(int n) => LevelSource.Resolve(n.ToString(CultureInfo.InvariantCulture), out var e) ?? throw new InvalidOperationException(e);

    [Theory]
    [InlineData(3, "goal", 4)]
    [InlineData(8, "random", 11)]
    [InlineData(10, "greedy", 2)]
    public void The_same_seed_plays_the_same_game(int level, string botName, int seed)
    {
        var bot = Enum.Parse<BotKind>(botName, ignoreCase: true);
        var a = LabPlay.Play(Shipped(level), new PlayOptions(bot, seed));
        var b = LabPlay.Play(Shipped(level), new PlayOptions(bot, seed));
        Assert.Null(a.Failure);
        Assert.True(a.Moves > 0);
        Assert.Equal(a.ToJson(), b.ToJson());
    }

    [Fact]
    public void Two_games_on_two_threads_at_once_end_exactly_as_each_does_alone()
    {
        // each runtime is a whole game: two plays side by side share no board, dialog or score
        var plays = new[] { (Level: Shipped(3), Options: new PlayOptions(BotKind.Goal, 11)), (Level: Shipped(10), Options: new PlayOptions(BotKind.Greedy, 4)) };
        var aloneResults = plays.Select(p => LabPlay.Play(p.Level, p.Options)).ToArray();
        Assert.All(aloneResults, r => Assert.True(r.Failure == null && r.Moves > 0, r.ToText()));
        var alone = aloneResults.Select(r => r.ToJson()).ToArray();

        var together = new string[plays.Length];
        using var start = new Barrier(plays.Length);
        var threads = plays.Select((p, i) => new Thread(() =>
        {
            start.SignalAndWait();
            together[i] = LabPlay.Play(p.Level, p.Options).ToJson();
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.Equal(alone, together);
    }

    [Fact]
    public void A_play_stops_when_the_moves_are_spent_and_counts_every_move_through_the_pointer()
    {
        var level = new LevelSource("fixture", Fixture.Bytes(Fixture.Level(9)), -1);
        var o = new PlayOptions(BotKind.Greedy, 3, MovesLimit: 4) { Prepare = s => s.Board.Objectives.SpecialToken.Qtde = 99 };
        var r = LabPlay.Play(level, o);
        Assert.Null(r.Failure);
        Assert.False(r.Won);
        Assert.Equal("moves", r.End);
        Assert.Equal(4, r.Moves);
        Assert.Equal(0, r.WrongMoves);
        Assert.True(r.Score > 0);
    }

    [Fact]
    public void The_goal_bot_wins_a_small_gold_level()
    {
        var level = new LevelSource("fixture", Fixture.Bytes(Fixture.Level(9)), -1);
        var r = LabPlay.Play(level, new PlayOptions(BotKind.Goal, 5));
        Assert.Null(r.Failure);
        Assert.True(r.Won, r.ToText());
        Assert.Equal("won", r.End);
    }

    [Fact]
    public void A_refused_level_is_a_failure_not_an_exception()
    {
        var d = Fixture.Level();
        d.Info.AvailableTokens.Clear();
        var r = LabPlay.Play(new LevelSource("empty colours", Fixture.Bytes(d), -1), new PlayOptions());
        Assert.Equal("refused", r.End);
        Assert.Contains("no colours", r.Failure);
    }
}

public class InvariantTests
{
    /// <summary>Ways to corrupt a settled board, and a fragment of the break the checks must report.</summary>
    public static TheoryData<string, string> Sabotage => new()
    {
        { "cell-forgets-token", "which holds nothing" },
        { "token-points-elsewhere", "holds a piece attached to" },
        { "listed-twice", "listed twice" },
        { "missing-from-list", "missing from TokenList" },
        { "score-down", "score went down" },
        { "moves-down", "move count went down" },
        { "on-the-frame", "is not playable but holds a piece" },
        { "detached-too-long", "waited detached" },
        { "gap-under-token", "is empty under a token that can fall" },
        { "empty-spawn", "spawn cell (2,1) is empty" },
        { "over-the-limit", "moves counted on a limit of" },
        { "run-left-standing", "a run of three is left at (1,2) across" },
    };

    [Theory]
    [MemberData(nameof(Sabotage))]
    public void A_corrupted_board_is_caught(string how, string expected)
    {
        var s = new BotSession(Fixture.Bytes(Fixture.Level(7)), 2);
        s.Board.Objectives.SpecialToken.Qtde = 99;
        for (int i = 0; i < 120; i++) s.Step();
        var inv = new BoardInvariants(s);
        inv.CheckFrame(s.Host.FrameTime);
        inv.CheckSettled();
        Assert.Null(inv.Failure);

        var board = s.Board;
        var mid = board.Tabs[2, 3];
        var t = mid.Token!;
        bool settled = false;
        switch (how)
        {
            case "cell-forgets-token": mid.Token = null; break;
            case "token-points-elsewhere": t._anexasdoem = board.Tabs[4, 4]; break;
            case "listed-twice": board.TokenList.Add(t); break;
            case "missing-from-list": board.TokenList.Remove(t); break;
            case "score-down": board.Statistics.Score -= 1; break;
            case "moves-down": inv = new BoardInvariants(s); board.Statistics.Movements = -1; break;
            case "on-the-frame": t.Desanexa(); board.Tabs[0, 0].Token = t; t._anexasdoem = board.Tabs[0, 0]; break;
            case "detached-too-long": t.Desanexa(); inv.CheckFrame(3f); break;
            case "gap-under-token": board.SpawnActive = false; mid.Token = null; t._anexasdoem = null; board.TokenList.Remove(t); t.GameObject.SetActive(false); settled = true; break;
            case "empty-spawn": var top = board.Tabs[2, 1].Token!; board.Tabs[2, 1].Token = null; top._anexasdoem = null; board.TokenList.Remove(top); top.GameObject.SetActive(false); settled = true; break;
            case "over-the-limit": board.Statistics.Movements = board.Info.MovementsLimit + 1; settled = true; break;
            case "run-left-standing": for (int c = 1; c <= 3; c++) board.Tabs[c, 2].Token!.TrocaTipo("token02"); settled = true; break;
        }
        if (settled) inv.CheckSettled();
        else inv.CheckFrame(3f);
        Assert.NotNull(inv.Failure);
        Assert.Contains(expected, inv.Failure);
    }
}

public class SweepTests
{
    [Fact]
    public void A_short_sweep_over_the_shipped_levels_has_no_failure()
    {
        var levels = LevelSource.ShippedNumbers();
        Assert.NotEmpty(levels);
        var results = Sweep.RunPlays(levels, runs: 2, seed0: 1, BotKind.Goal, jobs: 4);
        Assert.Equal(levels.Count * 2, results.Count);
        Assert.All(results, r => Assert.True(r.Failure == null, r.ToText()));

        var rows = Sweep.Aggregate(results, levels);
        Assert.Equal(levels, rows.Select(r => r.Level));
        var md = Sweep.Markdown(rows, "goal", 2, TimeSpan.FromSeconds(1), 4);
        Assert.Contains("| Level | Plays | Pass rate |", md);
    }

    [Fact]
    public void The_sweep_gives_the_same_plays_whatever_the_number_of_threads()
    {
        static string[] Plays(int jobs) => Sweep.RunPlays(new List<int> { 2, 5, 9 }, runs: 3, seed0: 4, BotKind.Random, jobs)
            .OrderBy(r => r.Level).ThenBy(r => r.Seed).Select(r => r.ToJson()).ToArray();
        Assert.Equal(Plays(1), Plays(6));
    }

    [Fact]
    public void Pass_rate_medians_and_the_best_five_percent_come_from_won_plays_only()
    {
        var results = new List<PlayResult>();
        for (int i = 1; i <= 40; i++)
            results.Add(new PlayResult { Level = "level 3", Seed = i, Won = i <= 20, Moves = i <= 20 ? i : 30, MovesLimit = 30, Score = i * 10, Shuffles = i % 2 });
        results.Add(new PlayResult { Level = "level 4", Seed = 1, Won = false, End = "failure", Failure = "boom", MovesLimit = 30 });
        var rows = Sweep.Aggregate(results, new List<int> { 3, 4 });
        var r3 = rows[0];
        Assert.Equal((40, 20), (r3.Runs, r3.Won));
        Assert.Equal(10.5, r3.MedianMoves);
        Assert.Equal(1, r3.Best5Moves);
        Assert.Equal(205, r3.MedianScore);
        Assert.Equal(0.5, r3.ShufflesPerPlay);
        Assert.Null(rows[1].MedianMoves);
        Assert.Single(rows[1].Failures);
        Assert.Contains("level 4, seed 1, bot : boom", Sweep.Markdown(rows, "goal", 40, TimeSpan.Zero, 1));
    }
}

public class DumpTests
{
    [Fact]
    public void The_dump_draws_fixed_pieces_traps_holes_and_colours_with_their_own_characters()
    {
        var d = Fixture.Level(7);
        d.BoardTabs.RemoveAll(t => t.Coluna == 5 && t.Linha == 5);     // a hole
        Fixture.Cell(d, 1, 5).TipoToken = TipoToken.Rock;
        Fixture.Cell(d, 2, 5).TipoToken = TipoToken.Gate;
        Fixture.Cell(d, 3, 5).TipoToken = TipoToken.Ice;
        Fixture.Cell(d, 4, 5).PresoPattern = TabObstacle.Chain2;
        Fixture.Cell(d, 4, 4).PresoPattern = TabObstacle.ForceField1;
        d.Info.AvailableTokens = new() { "token06", "token07", "token08" };  // F, H, J: never G, I or R
        var s = new BotSession(Fixture.Bytes(d), 1);
        for (int i = 0; i < 30; i++) s.Step();
        var lines = Commands.DumpText(s, "fixture", 1, 1f).Split('\n');
        var row5 = lines.First(l => l.StartsWith(" 5 ", StringComparison.Ordinal));
        Assert.Equal(" 5  RGI4  ", row5[..10]);
        var row4 = lines.First(l => l.StartsWith(" 4 ", StringComparison.Ordinal))[3..10];
        Assert.Equal('1', row4[4]);
        Assert.All(row4.Where((_, i) => i >= 1 && i <= 5 && i != 4), ch => Assert.Contains(ch, "FHJ"));
        Assert.Contains("SpecialToken 0/1", string.Join('\n', lines));
    }
}

/// <summary>Byte counts of frames: run on their own, so other tests' threads (collections, event listeners) stay out of them.</summary>
[CollectionDefinition("Frame bytes", DisableParallelization = true)]
public class FrameBytesCollection { }

[Collection("Frame bytes")]
public class FramePathTests
{
    [Fact]
    public void A_settled_board_steps_without_allocating()
    {
        // the busiest shipped level, left to run with no input; the bound leaves room for a rare effect tween
        // (the gold glow) but not for work redone every frame
        var level = LevelSource.Resolve("10", out var e) ?? throw new InvalidOperationException(e);
        var figures = Bench.Idle(level, 600, BotSession.DefaultFrameTime, out var top, out _);
        Assert.True(figures.BytesPerFrame < 64,
            $"{figures.BytesPerFrame:0} bytes allocated per frame; sampled: {string.Join(", ", top.Select(t => t.Type))}");
    }

    // The thread's byte counter can take in the unused rest of its allocation buffer (some kilobytes) when a
    // collection runs, and the other tests' threads cause collections at any time: a window of frames in which
    // one ran is left out of the count.

    [Fact]
    public void A_settled_board_allocates_nothing_once_its_hints_and_glows_have_come_round()
    {
        // level 10 has gold (its cells glow now and then) and shows a hint every 10 s; after 40 s of warming,
        // another 40 s with no input allocate not one byte
        var level = LevelSource.Resolve("10", out var e) ?? throw new InvalidOperationException(e);
        var s = new BotSession(level.Bytes, 3);
        s.Board.Objectives.SpecialToken.Qtde = int.MaxValue;
        for (int i = 0; i < 1200; i++) s.Step();
        var sites = new Bench.AllocationSites();
        sites.Watch(s.Runtime);
        long bytes = 0;
        int clean = 0;
        for (int w = 0; w < 24; w++)
        {
            int gcs = GC.CollectionCount(0);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 50; i++) s.Step();
            long window = GC.GetAllocatedBytesForCurrentThread() - before;
            if (GC.CollectionCount(0) != gcs) continue;
            clean++;
            bytes += window;
        }
        s.Runtime.AllocationWatch = null;
        sites.Whole = bytes;
        Assert.True(clean >= 12, $"only {clean} of 24 windows ran without a collection");
        Assert.True(bytes == 0, $"{bytes} bytes in {clean * 50} frames: {sites.Summary()}");
    }

    [Fact]
    public void Steady_play_once_warm_allocates_only_when_something_grows_to_a_new_high()
    {
        // the goal bot on a 7 × 7 board whose gold objective is out of reach, pausing between moves as a player
        // does (so the match multiplier falls back and the pop-ups mostly show points seen before); from the 30th
        // move to the 90th: exchanges, cascades, pop-ups, bursts, power-up charges and the bot's own hand. What
        // is left is growth to a new high: a pool or list reaching a size it never had, a score never shown
        // before, a few kilobytes in about 19,000 frames. Anything allocated every frame, or at every kill or
        // move, is above the bound.
        var level = Fixture.Bytes(Fixture.Level(9));
        var sites = new Bench.AllocationSites();
        long before = 0, bytes = 0;
        int frame0 = 0, frames = 0, gcs = 0, moves = 0;
        var o = new PlayOptions(BotKind.Goal, 5, MovesLimit: 100, TimeCapSeconds: 100000f, ThinkSeconds: 3.5f)
        {
            Prepare = s => s.Board.Objectives.SpecialToken.Qtde = 99,
            BeforeMove = (s, n) =>
            {
                // one window a move
                long now = GC.GetAllocatedBytesForCurrentThread();
                if (n > 30 && n <= 90 && GC.CollectionCount(0) == gcs)
                {
                    bytes += now - before;
                    frames += s.Runtime.Time.FrameCount - frame0;
                    moves++;
                }
                if (n == 30) sites.Watch(s.Runtime);
                if (n == 90) s.Runtime.AllocationWatch = null;
                gcs = GC.CollectionCount(0);
                frame0 = s.Runtime.Time.FrameCount;
                before = GC.GetAllocatedBytesForCurrentThread();
            },
        };
        var r = BotPlayer.Play(level, "fixture", o);
        Assert.True(r.Failure == null && r.Moves >= 90, r.Failure ?? r.End);
        sites.Whole = bytes;
        Assert.True(moves >= 30, $"only {moves} of 60 moves ran without a collection");
        Assert.True(bytes < frames, $"{bytes} bytes in {frames} frames ({moves} moves) of play: {sites.Summary()}");
    }
}
