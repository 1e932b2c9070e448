/*
 * Tests how the board finds a possible exchange, shows it with an arrow, and reshuffles when there
 * is none. Small boards are drawn as text; Around places one token T among fillers so that a
 * chosen pattern is the move to find, while Dead draws a board without any move. ShowHint runs the
 * search and stores its result in LastHint, and HintArrow.instance is the shared arrow that the
 * tests then inspect. Timed behaviour is driven by stepping the headless host, and Settle lets an
 * exchange finish before the results are read.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Elementa.Engine;
using Elementa.Engine.Audio;
using Elementa.Game;
using Elementa.Game.Tests.Play;

namespace Elementa.Game.Tests.Board;

using GameBoard = Elementa.Game.Board;

public class HintTests
{
    /// <summary>
    /// A board drawn around the token T: 'T' is T (colour A), 'A' a token of T's colour, '-' a filler token,
    /// '#' a hole, 'R' a rock, 't' / 'a' / 'p' a trapped T / A / filler. Fillers run B, C, D on a diagonal
    /// beat that holds neither a line nor a move of its own.
    /// </summary>
    static PlayBoard Around(string[] picture, out Token t)
    {
        // Three things are built side by side: the colour rows, the extra cell records for traps
        // and rocks, and the position of T. The picture has to hold one T or t; with several, the
        // last one read would be returned.
        var rows = new string[picture.Length];
        var cells = new StringBuilder();
        (int X, int Y) at = (-1, -1);
        for (int y = 0; y < picture.Length; y++)
        {
            var row = new StringBuilder();
            for (int x = 0; x < picture[y].Length; x++)
            {
                char c = picture[y][x];
                // The colour moves on by one per column and by two per row, so rows start B C D, D
                // B C, C D B. Direct neighbours, and cells two apart in a row or column, therefore
                // always differ.
                char filler = (char)('B' + (x + 2 * y) % 3);
                // Trapped tokens keep a colour here: t and a become A, while p falls through to
                // the filler colour. The trap itself is added by the cell record below, for
                // example "3,0:PresoPattern:1;" for the last cell of "T-Aa".
                row.Append(c switch { 'T' or 'A' or 't' or 'a' => 'A', '#' => '.', 'R' => 'R', _ => filler });
                if (c is 't' or 'a' or 'p') cells.Append(CultureInfo.InvariantCulture, $"{x},{y}:PresoPattern:1;");
                if (c == 'R') cells.Append(CultureInfo.InvariantCulture, $"{x},{y}:TipoToken:2;");
                if (c is 'T' or 't') at = (x, y);
            }
            rows[y] = row.ToString();
        }
        var p = new PlayBoard(rows, cells: cells.ToString());
        t = p.At(at.X, at.Y);
        return p;
    }

    /// <summary>
    /// Each entry holds a drawing with its rows separated by '|', the pattern's number counted from
    /// 1, and the way T has to move. In "T-|-A|-A" T steps right into column 1 and stands on top of
    /// two A tokens, which makes a vertical line of three.
    /// </summary>
    public static readonly TheoryData<string, int, HintArrowDirection> Patterns = new()
    {
        // one row, left to right: T moves right into a line with the two beyond its neighbour
        { "T-AA", 1, HintArrowDirection.Right },
        { "T-|-A|-A", 2, HintArrowDirection.Right },
        { "-A|T-|-A", 3, HintArrowDirection.Right },
        { "-A|-A|T-", 4, HintArrowDirection.Right },
        // A, A, B, A: the last A moves left
        { "AA-T", 5, HintArrowDirection.Left },
        { "-T|A-|A-", 6, HintArrowDirection.Left },
        { "A-|A-|-T", 7, HintArrowDirection.Left },
        { "A-|-T|A-", 8, HintArrowDirection.Left },
        { "-AA|T--", 9, HintArrowDirection.Up },
        { "A-A|-T-", 10, HintArrowDirection.Up },
        { "AA-|--T", 11, HintArrowDirection.Up },
        // a column read from the bottom up: A, B, A, A — the bottom A moves up
        { "A|A|-|T", 12, HintArrowDirection.Up },
        { "T--|-AA", 13, HintArrowDirection.Down },
        { "-T-|A-A", 14, HintArrowDirection.Down },
        { "--T|AA-", 15, HintArrowDirection.Down },
        { "T|-|A|A", 16, HintArrowDirection.Down },
        // when two patterns fit, the earlier one wins
        { "-A|T-|-A|-A", 2, HintArrowDirection.Right },
        // a trapped token of the colour still completes the line
        { "T-Aa", 1, HintArrowDirection.Right },
    };

    [Theory]
    [MemberData(nameof(Patterns))]
    public void Each_local_pattern_finds_its_exchange_and_the_exchange_makes_a_line(string drawing, int pattern, HintArrowDirection direction)
    {
        using var p = Around(drawing.Split('|'), out var t);
        var board = p.Board;
        var cell = t.Anexasdoem!;
        // FindPattern answers an index counted from 0, hence the subtraction. It is asked at T's
        // own cell, so this checks the pattern table apart from the search over the whole board.
        Assert.Equal(pattern - 1, HintSearch.FindPattern(board.SnapshotHintCells(false), cell.Coluna, cell.Linha));

        Assert.True(board.ShowHint(false));
        var hint = board.LastHint!.Value;
        Assert.Same(t, hint.Token);
        Assert.Equal(direction, hint.Direction);
        // For Up the step is (0, 1), so the row below becomes Linha - 1; using a plus sign would
        // pick the cell on the opposite side.
        var step = HintArrow.Step(direction);
        // the partner is the neighbour in the arrow's direction (rows grow downwards, world y upwards)
        Assert.Same(board.BoardTokenInColunaLinha(cell.Coluna + (int)step.X, cell.Linha - (int)step.Y), hint.Partner);

        var arrow = HintArrow.instance!;
        Assert.True(arrow.Visible);
        Assert.Equal(direction, arrow.Direction);
        // Only x and y are compared. No frame has run since the hint was shown, so the bounce has
        // not begun.
        Assert.Equal(new Vector2(t.Transform.Position.X, t.Transform.Position.Y),
            new Vector2(arrow.Transform.Position.X, arrow.Transform.Position.Y));

        // taking the hint is a valid move
        hint.Token.TrocaPosicoes(hint.Partner, false);
        // The exchange, the removal and the refill take several frames, and the counters are read
        // only after they have ended.
        p.Settle();
        Assert.Equal(1, board.Statistics.Movements);
        // New tokens falling in may form further lines, so the number of matches has only a lower
        // bound.
        Assert.True(board.Statistics.Matchs >= 1);
        Assert.False(arrow.Visible);
    }

    /// <summary>
    /// Each drawing resembles a working pattern with one condition spoiled. In "T-A" the exchange
    /// would give only T and A, as the third cell of the line would lie past the edge. The second
    /// string is the message shown when a move is found after all.
    /// </summary>
    public static readonly TheoryData<string, string> NoMove = new()
    {
        { "AA#T", "the neighbour is a hole" },
        { "AART", "the neighbour is a rock" },
        { "AApT", "the neighbour is trapped" },
        { "AA-t", "the token is trapped" },
        { "T-AR", "a line cell holds a rock" },
        { "T-A", "the line reaches past the edge" },
        { "T-|-A|-R", "a column line cell holds a rock" },
    };

    [Theory]
    [MemberData(nameof(NoMove))]
    public void Without_a_fitting_pattern_the_search_finds_nothing(string drawing, string why)
    {
        using var p = Around(drawing.Split('|'), out _);
        Assert.False(p.Board.ShowHint(false), why);
        Assert.Null(p.Board.LastHint);
        // The arrow may not have been created yet, so this accepts a null instance as well as a
        // hidden one.
        Assert.True(HintArrow.instance is not { Visible: true });
    }

    /// <summary>
    /// With true, ShowHint still stores its result in LastHint; the reshuffle tests rely on this to
    /// ask whether a move exists without disturbing the screen.
    /// </summary>
    [Fact]
    public void Only_checking_finds_the_move_but_shows_no_arrow()
    {
        using var p = Around(new[] { "T-AA" }, out var t);
        Assert.True(p.Board.ShowHint(true));
        Assert.Same(t, p.Board.LastHint!.Value.Token);
        Assert.True(HintArrow.instance is not { Visible: true });
    }

    /// <summary>
    /// Records the swap lessons the board asks for and ignores the other requests. The partners are
    /// copied into an array, so a later change to the passed list cannot alter what was recorded.
    /// </summary>
    sealed class LessonHud : ILevelHud
    {
        public readonly List<(Token Token, Token[] Partners)> Lessons = new();
        public bool Playing => true;
        public void Show() { }
        public void Hide() { }
        public void ShowNoValidMoves() { }
        public void ShowLevelCompleted(float delay) { }
        public void SetObjectivesText(string text) { }
        public void HideHint() { }
        public void ShowSwapHelp(Token token, IReadOnlyList<Token> partners) => Lessons.Add((token, partners.ToArray()));
    }

    [Fact]
    public void The_swap_lesson_lifts_the_tokens_of_the_first_hint_once()
    {
        // T at (0, 1) moves right to stand between the A tokens at (1, 0) and (1, 2). The lesson
        // names these two, which complete the line, and not the filler at (1, 1) that T changes
        // places with.
        using var p = Around(new[] { "-A", "T-", "-A" }, out var t);
        var hud = new LessonHud();
        p.Board.Hud = hud;
        p.Board.ShowingHelpSwapMode = true;
        Assert.True(p.Board.ShowHint(true));
        Assert.Empty(hud.Lessons); // a mere check shows nothing
        Assert.True(p.Board.ShowHint(false));
        // Showing the lesson clears the flag, which is why the third call adds no second lesson.
        // The mere check above must leave it set.
        Assert.False(p.Board.ShowingHelpSwapMode);
        var lesson = Assert.Single(hud.Lessons);
        Assert.Same(t, lesson.Token);
        Assert.Equal(new[] { p.At(1, 0), p.At(1, 2) }, lesson.Partners);
        p.Board.ShowHint(false);
        Assert.Single(hud.Lessons);
    }

    [Theory]
    [InlineData(HintArrowDirection.Right, 44f)]
    [InlineData(HintArrowDirection.Left, 44f)]
    [InlineData(HintArrowDirection.Up, 60f)]
    [InlineData(HintArrowDirection.Down, 30f)]
    public void Through_its_bounce_the_arrow_stays_on_its_token_and_its_tip_short_of_the_partners_centre(HintArrowDirection d, float cell)
    {
        var host = new HeadlessHost();
        var arrow = HintArrow.Ensure(null);
        var at = new Vector3(300, 200, 0);
        arrow.Show(d, at, cell);
        var step = HintArrow.Step(d);
        // Positions below are those of the arrow's middle, so half its length is added to get the
        // tip.
        float half = 0.5f * cell * HintArrow.LengthCells;
        float nearest = float.MaxValue, farthest = float.MinValue;
        for (int i = 0; i < 200; i++)
        {
            host.Step();
            var p = arrow.Arrow!.Transform.Position - at;
            // Projecting on the step direction gives one signed distance for all four directions,
            // positive towards the partner.
            float along = Vector2.Dot(new Vector2(p.X, p.Y), step);
            nearest = Math.Min(nearest, along);
            farthest = Math.Max(farthest, along);
        }
        // With a cell of 44 the middle may go no further than 22, the tip must end between 22 and
        // 44, and the travel must exceed 8.8.
        Assert.True(farthest <= 0.5f * cell, $"the arrow's middle reaches the partner's cell ({farthest} of a {cell} cell)");
        Assert.True(farthest + half < cell, "the tip points past the partner's centre");
        Assert.True(farthest + half > 0.5f * cell, "the tip never reaches into the partner's cell");
        Assert.True(nearest >= 0f && farthest - nearest > 0.2f * cell, "the arrow does not bounce towards the partner");
    }

    [Fact]
    public void The_hint_appears_after_ten_seconds_without_a_removal_bobs_fades_and_hides_on_the_move()
    {
        using var p = new PlayBoard(SwapTests.OneRun);
        // with the interface blocked the hint clock does not run
        var host = TestHost.Install();
        host.Blocked = true;
        // Eleven seconds would be enough for a hint if blocked time counted. The 9.5 seconds after
        // unblocking would then also show one too early.
        p.Host.StepSeconds(11f);
        Assert.True(HintArrow.instance is not { Visible: true });
        host.Blocked = false;

        p.Host.StepSeconds(9.5f);
        Assert.True(HintArrow.instance is not { Visible: true });
        // This makes 10.2 seconds since unblocking, just past the limit of ten.
        p.Host.StepSeconds(0.7f);
        var arrow = HintArrow.instance!;
        Assert.True(arrow.Visible);
        var hint = p.Board.LastHint!.Value;
        // A restarted clock reads about 0.2 here, while one that ran on would read about 10.2.
        Assert.True(p.Board.HintTickCount < 0.7f, "the hint clock was not restarted");

        // it bobs towards the exchange and fades in over a second
        var start = arrow.Arrow!.Transform.Position;
        p.Host.StepSeconds(0.5f);
        var delta = arrow.Arrow.Transform.Position - start;
        var step = HintArrow.Step(hint.Direction);
        Assert.True(Vector2.Dot(new Vector2(delta.X, delta.Y), step) > 0.1f * 44f, "the arrow does not move towards the exchange");
        // The arrow has now been up for about 1.3 seconds, longer than its fade of one second, so
        // it must be fully opaque.
        p.Host.StepSeconds(0.6f);
        Assert.Equal(1f, arrow.Arrow.Color.A, 0.01f);

        hint.Token.TrocaPosicoes(hint.Partner, false);
        p.Settle();
        Assert.Equal(1, p.Board.Statistics.Movements);
        Assert.False(arrow.Visible);
    }

    [Fact]
    public void An_unanswered_hint_fades_out_and_hides_itself()
    {
        using var p = Around(new[] { "T-AA" }, out _);
        p.Board.ShowHint(false);
        var arrow = HintArrow.instance!;
        // The arrow is still up after 4.5 seconds and must be gone by 6.5, with no move made.
        p.Host.StepSeconds(4.5f);
        Assert.True(arrow.Visible);
        p.Host.StepSeconds(2f);
        Assert.False(arrow.Visible);
    }

    // ------------------------------------------------------------------ reshuffle

    /// <summary>Three colours on a diagonal beat: no line and no move anywhere.</summary>
    static string[] Dead(int cols, int rows)
    {
        var r = new string[rows];
        for (int y = 0; y < rows; y++)
        {
            var sb = new StringBuilder();
            for (int x = 0; x < cols; x++) sb.Append((char)('B' + (x + 2 * y) % 3));
            r[y] = sb.ToString();
        }
        return r;
    }

    static void AssertNoLines(PlayBoard p)
    {
        var pic = p.Picture();
        for (int y = 0; y < pic.Length; y++)
            for (int x = 0; x < pic[y].Length; x++)
            {
                char c = pic[y][x];
                // Only the colour letters A to H can form a line; other marks in the picture are
                // skipped.
                if (c < 'A' || c > 'H') continue;
                // Looking right and down is enough, because every line is found from its leftmost
                // or topmost cell. The length tests come first and keep the index inside the
                // picture.
                bool h = x + 2 < pic[y].Length && pic[y][x + 1] == c && pic[y][x + 2] == c;
                bool v = y + 2 < pic.Length && pic[y + 1][x] == c && pic[y + 2][x] == c;
                Assert.False(h || v, $"a line of {c} at {x},{y}:\n" + string.Join("\n", pic));
            }
    }

    [Theory]
    [InlineData(6, 6, "")]
    [InlineData(5, 5, "")]            // an odd number of tokens: one stays where it is
    [InlineData(6, 5, "1,1:PresoPattern:1;3,2:TipoToken:2")]
    public void A_board_without_moves_is_reshuffled_into_one_with_a_move_and_no_line(int cols, int rows, string cells)
    {
        var drawing = Dead(cols, rows);
        using var p = new PlayBoard(drawing, cells: cells);
        var board = p.Board;
        Assert.False(board.ShowHint(true));
        // These two matter only in the case with cell records, where (1, 1) is trapped and (3, 2)
        // is a rock. In the other cases they are ordinary tokens and are not looked at again.
        var trapped = p.TokenOrNull(1, 1);
        var rock = p.TokenOrNull(3, 2);
        // Remembers the cell of each token, so that the end can tell which ones moved.
        var before = board.TokenList.ToDictionary(t => t, t => t.Anexasdoem);

        Assert.True(p.Host.RunUntil(() => board.FazendoShuffle, 12f), "no reshuffle started");
        Assert.Equal(1, board.Statistics.Shuffle);
        Assert.Contains(p.Audio.Played, s => s.Clip == "sfx_power_tornado");
        var notice = board.Transform.Find("labelNoValidMoves");
        Assert.NotNull(notice);
        Assert.True(notice!.GameObject.ActiveSelf);

        Assert.True(p.Host.RunUntil(() => !board.FazendoShuffle, 5f), "the reshuffle never ended");
        p.Settle();
        // The new arrangement itself must not score, so no match may have been counted.
        Assert.Equal(0, board.Statistics.Matchs);
        AssertNoLines(p);
        Assert.True(board.ShowHint(true), "the reshuffled board has no move:\n" + string.Join("\n", p.Picture()));
        // Cell and token point at each other, and both links have to be changed together when
        // tokens trade places.
        foreach (var cell in board.Tabs)
            if (cell.Token != null) Assert.Same(cell, cell.Token.Anexasdoem);
        Assert.All(board.TokenList, t => Assert.Null(t.FazendoShuffleCom));
        Assert.Equal(before.Count, board.TokenList.Count);

        // every free token moved but at most one
        int stayed = before.Count(kv => kv.Key.Anexasdoem == kv.Value && kv.Key.Info.PodeCair && kv.Key.PresoPattern == TabObstacle.None);
        Assert.True(stayed <= (before.Count % 2 == 1 || cells != "" ? 1 : 0), $"{stayed} tokens were left out");
        if (cells != "")
        {
            Assert.Same(before[trapped!], trapped!.Anexasdoem);
            Assert.Same(before[rock!], rock!.Anexasdoem);
        }
        p.Host.StepSeconds(1.5f);
        Assert.False(notice.GameObject.ActiveSelf);
        Assert.Equal(1, board.Statistics.Shuffle);
    }

    [Fact]
    public void A_board_no_arrangement_can_save_is_left_alone_and_reported_once()
    {
        // two of each colour in one row: no order of them ever makes a line
        using var p = new PlayBoard(new[] { "BCBC" });
        var board = p.Board;
        var picture = p.Picture();
        // Longer than the 12 seconds within which the test above expects a reshuffle to start. The
        // warning must still appear just once, though the board has stayed without a move all the
        // while.
        p.Host.StepSeconds(15f);
        Assert.False(board.FazendoShuffle);
        Assert.Equal(0, board.Statistics.Shuffle);
        Assert.DoesNotContain(p.Audio.Played, s => s.Clip == "sfx_power_tornado");
        Assert.Equal(picture, p.Picture());
        Assert.Single(p.Host.Log!.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("arrangement"));
    }

    [Fact]
    public void A_reshuffle_with_nothing_to_move_ends_after_four_seconds()
    {
        using var p = new PlayBoard(new[] { "B" });
        var board = p.Board;
        // The only token cannot fall, so the reshuffle has nothing to exchange and its end depends
        // on time alone.
        p.At(0, 0).Info.PodeCair = false; // held in place
        var routine = board.FazShuffle(0f, Vector3.Zero);
        board.StartRoutine(routine);
        // The routine sets the flag as soon as it is started, before any frame has run.
        Assert.True(board.FazendoShuffle);
        // 3.9 seconds lie just before the limit of four and the next 0.2 just after it, so both an
        // early and a late end are caught.
        p.Host.StepSeconds(3.9f);
        Assert.True(board.FazendoShuffle);
        p.Host.StepSeconds(0.2f);
        Assert.False(board.FazendoShuffle);
        Assert.Equal(-1f, board.CheckNoMoreMoves, 0.25f);
    }

    [Fact]
    public void A_share_of_the_tokens_is_left_out_of_the_reshuffle()
    {
        using var p = new PlayBoard(Dead(4, 4));
        Assert.Equal(16, p.Board.CollectShuffleTokens(0f).Count);
        Assert.Equal(12, p.Board.CollectShuffleTokens(0.25f).Count);
        // The share left out is rounded down: 16 * 0.35 = 5.6 leaves out 5 tokens and keeps 11.
        Assert.Equal(16 - 5, p.Board.CollectShuffleTokens(0.35f).Count);
    }
}
