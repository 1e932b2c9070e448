using Elementa.Engine;

namespace Elementa.Game.Tests.Play;

using Board = Elementa.Game.Board;

/// <summary>The first shipped level played to its end in the level scene, only through pointer or key input.</summary>
public class LevelPlayThroughTests
{
    [Theory]
    [InlineData("mouse", 3)]
    [InlineData("keyboard", 5)]
    public void Level_one_can_be_played_to_its_end(string input, int seed)
    {
        var host = new HeadlessHost(seed);
        var rt = host.Runtime;
        InputBlock.Source = null;
        LevelScene.Register(rt);
        LevelScene.RequestedLevel = 1;
        rt.Scenes.Load(LevelScene.SceneName);
        // the live board of this runtime, not one left behind by an earlier test
        Assert.True(host.RunUntil(() => Board.board != null && Board.board.Runtime == rt && Board.board.isPlaying(), 5f), "the level never started");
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

        Assert.True(host.RunUntil(() => board.Status == BoardStatus.bsCompleted, 5f), $"not completed after {moves} moves");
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

    /// <summary>A swap of two neighbours that makes a run, preferring one whose run lies over hidden gold.</summary>
    static (Token, Token)? FindMove(Board board)
    {
        int cols = board.Info.TotalColunas, rows = board.Info.TotalLinhas;
        (Token, Token)? any = null;
        for (int c = 0; c < cols; c++)
            for (int r = 0; r < rows; r++)
                foreach (var (dc, dr) in new[] { (1, 0), (0, 1) })
                {
                    var a = board.BoardTokenInColunaLinha(c, r);
                    var b = board.BoardTokenInColunaLinha(c + dc, r + dr);
                    if (a == null || b == null || !a.PodeFocar(true) || !b.PodeFocar(true)) continue;
                    int gold = RunAfterSwap(board, c, r, c + dc, r + dr);
                    if (gold < 0) continue;
                    if (gold > 0) return (a, b);
                    any ??= (a, b);
                }
        return any;
    }

    /// <summary>-1 when swapping the two cells makes no run; else how many cells of the runs hide gold or a cover.</summary>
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
                    var cell = board.BoardTabinColunaLinha(c + k * dc, r + k * dr)!;
                    if (cell.SpecialToken > 0 || cell.MetalTile > 0) gold++;
                }
            }
        }
        return found ? gold : -1;
    }
}
