using Elementa.Engine;

namespace Elementa.Game.Tests.Play;

using Board = Elementa.Game.Board;

/// <summary>
/// The shipped levels played to their end in the level scene, only through pointer or key input. (Level 9,
/// with six colours, often runs out of moves, and a board without moves is not reshuffled yet.)
/// </summary>
public class LevelPlayThroughTests
{
    [Theory]
    [InlineData(1, "mouse", 3)]
    [InlineData(1, "keyboard", 5)]
    [InlineData(2, "mouse", 1)]
    [InlineData(3, "mouse", 1)]
    [InlineData(4, "keyboard", 1)]
    [InlineData(5, "mouse", 1)]
    [InlineData(6, "mouse", 1)]
    [InlineData(7, "mouse", 1)]
    [InlineData(8, "mouse", 1)]
    [InlineData(10, "keyboard", 1)]
    public void A_shipped_level_can_be_played_to_its_end(int level, string input, int seed)
    {
        var host = new HeadlessHost(seed);
        var rt = host.Runtime;
        LevelScene.Register(rt);
        LevelScene.RequestedLevel = level;
        rt.Scenes.Load(LevelScene.SceneName);
        Assert.True(host.RunUntil(() => Board.board != null && Board.board.isPlaying(), 5f), "the level never started");
        var board = Board.board!;
        var keys = board.GameObject.GetComponent<BoardKeyboard>()!;

        int moves = 0;
        while (board.Status == BoardStatus.bsPlaying && moves < 150)
        {
            int quietFrames = 0;
            // a four-colour board can cascade for a long while after one move
            Assert.True(host.RunUntil(() => board.Status != BoardStatus.bsPlaying || (quietFrames = Quiet(board) ? quietFrames + 1 : 0) > 20, 60f),
                "the board never came to rest"); // landed tokens hop a few frames after landing: wait past it // landed tokens hop a few frames after landing: wait past it
            if (board.Status != BoardStatus.bsPlaying) break;
            var move = FindMove(board);
            Assert.True(move != null, "no move left on the board");
            var (a, b) = move!.Value;
            if (input == "mouse")
            {
                host.ClickWorld(a.Transform.Position);
                host.ClickWorld(b.Transform.Position);
            }
            else
            {
                WalkCursorTo(host, keys, a.Anexasdoem!.Coluna, a.Anexasdoem.Linha);
                host.PressKey(Key.Space);
                var to = b.Anexasdoem!;
                host.PressKey(to.Coluna > a.Anexasdoem!.Coluna ? Key.Right : to.Coluna < a.Anexasdoem.Coluna ? Key.Left
                    : to.Linha > a.Anexasdoem.Linha ? Key.Down : Key.Up);
            }
            moves++;
            host.StepSeconds(0.5f);
        }

        Assert.True(host.RunUntil(() => board.Status == BoardStatus.bsCompleted, 5f), $"not completed after {moves} moves: [{string.Join(",", Dialogs.Modals.Select(m => m.GameObject.Name))}] " + string.Join(", ", new[] { ("gold", board.Objectives.SpecialToken), ("metal", board.Objectives.Metal), ("rock", board.Objectives.Rock) }.Select(o => $"{o.Item1} {o.Item2.QtdeCompleted}/{o.Item2.Qtde}")) + " left: " + string.Join(" ", board.Tabs.Cast<BoardTab>().Where(t => t.SpecialToken > 0 || t.MetalTile > 0).Select(t => $"{t.Coluna},{t.Linha} g{t.SpecialToken} m{t.MetalTile} tok {t.Token?.TokenID} rest {t.Token?.PodeFocar(true)} blk {t.Token?.Blocked}{t.Token?.BlockedReason} die {t.Token?.Morrendo}")));
        Assert.True(board.Objectives.Completed());
        Assert.Equal(board.Statistics.Movements, board.Statistics.MovementsOnLevelCompleted);
        Assert.Equal(moves, board.Statistics.Movements); // every swap that makes a run counts
        Assert.True(board.Statistics.Score >= 30 * board.Statistics.Movements);
        Assert.DoesNotContain(host.Log!.Entries, e => e.Level == LogLevel.Error);
    }

    static bool Quiet(Board board)
    {
        foreach (var t in board.TokenList)
            if (t.Info.PodeCair && t.PresoPattern == TabObstacle.None && !t.PodeFocar(true)) return false;
        return true;
    }

    static void WalkCursorTo(HeadlessHost host, BoardKeyboard keys, int col, int row)
    {
        if (!keys.CursorVisible) host.PressKey(Key.Down); // brings the cursor up
        for (int guard = 0; guard < 40 && (keys.Coluna, keys.Linha) != (col, row); guard++)
        {
            if (keys.Coluna < col) host.PressKey(Key.Right);
            else if (keys.Coluna > col) host.PressKey(Key.Left);
            else if (keys.Linha < row) host.PressKey(Key.Down);
            else host.PressKey(Key.Up);
        }
        Assert.Equal((col, row), (keys.Coluna, keys.Linha));
    }

    /// <summary>A swap of two neighbours that makes a run, preferring one whose run works on the objectives.</summary>
    static (Token, Token)? FindMove(Board board)
    {
        int cols = board.Info.TotalColunas, rows = board.Info.TotalLinhas;
        (Token, Token)? any = null, best = null;
        int bestGain = 0, anyRow = -1;
        for (int c = 0; c < cols; c++)
            for (int r = 0; r < rows; r++)
                foreach (var (dc, dr) in new[] { (1, 0), (0, 1) })
                {
                    var a = board.BoardTokenInColunaLinha(c, r);
                    var b = board.BoardTokenInColunaLinha(c + dc, r + dr);
                    if (a == null || b == null || !a.PodeFocar(true) || !b.PodeFocar(true)) continue;
                    int gain = RunAfterSwap(board, c, r, c + dc, r + dr);
                    if (gain < 0) continue;
                    if (gain > bestGain) { bestGain = gain; best = (a, b); }
                    // otherwise the lowest move: it stirs the most of the board above it
                    if (any == null || r + dr > anyRow) { any = (a, b); anyRow = r + dr; }
                }
        return best ?? any;
    }

    /// <summary>
    /// -1 when swapping the two cells makes no run; else how much the runs do for the objectives: cells hiding
    /// gold or a cover, trapped members and rocks beside the runs.
    /// </summary>
    static int RunAfterSwap(Board board, int c1, int r1, int c2, int r2)
    {
        int Id(int c, int r)
        {
            if ((c, r) == (c1, r1)) (c, r) = (c2, r2);
            else if ((c, r) == (c2, r2)) (c, r) = (c1, r1);
            var t = board.BoardTokenInColunaLinha(c, r);
            return t == null || t.Info.TipoToken != TipoToken.Token ? -1 : t.TokenID;
        }
        bool found = false;
        int gold = 0;
        foreach (var (c, r) in new[] { (c1, r1), (c2, r2) })
        {
            int id = Id(c, r);
            if (id < 0) continue;
            foreach (var (dc, dr) in new[] { (1, 0), (0, 1) })
            {
                int lo = 0, hi = 0;
                while (Id(c - (lo + 1) * dc, r - (lo + 1) * dr) == id) lo++;
                while (Id(c + (hi + 1) * dc, r + (hi + 1) * dr) == id) hi++;
                if (lo + hi + 1 < 3) continue;
                found = true;
                for (int k = -lo; k <= hi; k++)
                {
                    int x = c + k * dc, y = r + k * dr;
                    var cell = board.BoardTabinColunaLinha(x, y)!;
                    if (cell.SpecialToken > 0 || cell.MetalTile > 0) gold++;
                    if (cell.Token is { } member && member.PresoPattern != TabObstacle.None) gold++;
                    foreach (var (nx, ny) in new[] { (x - 1, y), (x + 1, y), (x, y - 1), (x, y + 1) })
                        if (board.CheckTipoTokenInColunaLinha(nx, ny, TipoToken.Rock)) gold++;
                }
            }
        }
        return found ? gold : -1;
    }
}
