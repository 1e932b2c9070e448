using Elementa.Engine;

namespace Elementa.Game.Automation;

/// <summary>
/// The board's bookkeeping rules, checked after every frame of a play. The first break is kept as the failure
/// (with the frame it was seen on); later frames are not checked again.
/// </summary>
public sealed class BoardInvariants
{
    /// <summary>Longest time a token may stay attached to no cell (the board removes lost tokens after 3 s).</summary>
    public const float MaxDetachedSeconds = 5f;

    readonly Board _board;
    readonly Runtime _runtime;
    readonly Dictionary<Token, float> _detached = new();
    readonly HashSet<Token> _live = new();
    readonly Dictionary<GameObject, Token?> _tokenOf = new();
    readonly List<Token> _gone = new();
    int _lastScore, _lastMoves;
    /// <summary>The first rule seen broken, or null.</summary>
    public string? Failure { get; private set; }
    /// <summary>The frame on which <see cref="Failure"/> was seen.</summary>
    public int FailureFrame { get; private set; }

    /// <summary>Watches the board of the given runtime.</summary>
    public BoardInvariants(Board board, Runtime runtime)
    {
        _board = board;
        _runtime = runtime;
        _lastScore = board.Statistics.Score;
        _lastMoves = board.Statistics.Movements;
    }

    /// <summary>Watches the board of a headless session.</summary>
    public BoardInvariants(BotSession session) : this(session.Board, session.Runtime) { }

    /// <summary>A break seen by the player loop (a move counted wrongly).</summary>
    public void Report(string reason) => Fail(reason);

    void Fail(string reason)
    {
        if (Failure != null) return;
        Failure = reason;
        FailureFrame = _runtime.Time.FrameCount;
    }

    static string At(BoardTab c) => "(" + c.Coluna + "," + c.Linha + ")";

    /// <summary>Checks the rules that hold on every frame.</summary>
    public void CheckFrame(float dt)
    {
        if (Failure != null) return;
        var board = _board;
        var stats = board.Statistics;
        if (stats.Score < _lastScore) Fail($"the score went down from {_lastScore} to {stats.Score}");
        if (stats.Movements < _lastMoves) Fail($"the move count went down from {_lastMoves} to {stats.Movements}");
        _lastScore = stats.Score;
        _lastMoves = stats.Movements;

        var tabs = board.Tabs;
        int cols = tabs.GetLength(0), rows = tabs.GetLength(1);
        // every cell's piece points back at the cell
        for (int c = 0; c < cols; c++)
            for (int r = 0; r < rows; r++)
            {
                var cell = tabs[c, r];
                var t = cell.Token;
                if (t == null) continue;
                if (!cell.Visible) Fail($"cell {At(cell)} is not playable but holds a piece");
                if (t.Anexasdoem != cell) Fail($"cell {At(cell)} holds a piece attached to {(t.Anexasdoem == null ? "no cell" : At(t.Anexasdoem))}");
                if (!t.IsSpawned) Fail($"cell {At(cell)} holds a piece that is back in the pool");
            }

        // TokenList: live, attached consistently, no duplicates
        _live.Clear();
        var list = board.TokenList;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (!_live.Add(t)) Fail("a token is listed twice in TokenList");
            if (!t.IsSpawned) Fail("TokenList holds a token that is back in the pool");
            var cell = t.Anexasdoem;
            if (cell != null)
            {
                if (cell.Token != t) Fail($"a token points at cell {At(cell)}, which holds {(cell.Token == null ? "nothing" : "another piece")}");
                _detached.Remove(t);
            }
            else
            {
                _detached.TryGetValue(t, out float secs);
                secs += dt;
                _detached[t] = secs;
                if (secs > MaxDetachedSeconds) Fail($"a token has waited detached from any cell for {secs:0.0} s");
            }
        }
        if (_detached.Count > 0)
        {
            _gone.Clear();
            foreach (var k in _detached.Keys) if (!_live.Contains(k)) _gone.Add(k);
            foreach (var k in _gone) _detached.Remove(k);
        }

        // every live token object under the board is listed
        var children = board.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].GameObject;
            if (!_tokenOf.TryGetValue(go, out var tok))
            {
                tok = go.GetComponent<Token>();
                _tokenOf[go] = tok;
            }
            if (tok == null || !go.ActiveSelf || !tok.IsSpawned) continue;
            if (!_live.Contains(tok)) Fail($"a live token{(tok.Anexasdoem != null ? " on " + At(tok.Anexasdoem) : "")} is missing from TokenList");
        }
        if (_live.Count != list.Count) Fail("TokenList holds duplicates");
    }

    /// <summary>
    /// Checks the settled board: the move limit, no run left standing, and no visible cell left empty that
    /// gravity could feed.
    /// </summary>
    public void CheckSettled()
    {
        if (Failure != null) return;
        var board = _board;
        if (board.Statistics.Movements > board.Info.MovementsLimit)
            Fail($"{board.Statistics.Movements} moves counted on a limit of {board.Info.MovementsLimit}");
        if (!board.isPlaying()) return;
        CheckNoRun(board);
        if (Failure != null) return;
        var tabs = board.Tabs;
        int cols = tabs.GetLength(0), rows = tabs.GetLength(1);
        for (int c = 1; c < cols - 1; c++)
            for (int r = 1; r < rows - 1; r++)
            {
                var cell = tabs[c, r];
                if (!cell.Visible || cell.Token != null) continue;
                if (cell.Spawn && board.SpawnActive) { Fail($"spawn cell {At(cell)} is empty on a settled board"); return; }
                if (!cell.PodeCairAqui()) continue;
                if (board.TemObjetoPodeCair(c, r - 1)) { Fail($"cell {At(cell)} is empty under a token that can fall"); return; }
                if (cell.PodeReceberEscorrendoLaterais()
                    && (CanSlide(board, c - 1, r - 1) || CanSlide(board, c + 1, r - 1)))
                { Fail($"cell {At(cell)} is empty beside a token that can slide into it"); return; }
            }
    }

    /// <summary>A board that never comes to rest is stuck in motion (tokens sent back and forth, endless fades).</summary>
    public void CheckNeverSettles(float seconds)
    {
        if (seconds > MaxUnsettledSeconds) Fail($"the board has not come to rest for {seconds:0} s");
    }

    /// <summary>Longest time a board may go without a moment of rest.</summary>
    public const float MaxUnsettledSeconds = 60f;

    /// <summary>A settled board holds no run of three matchable tokens (the sweep every 0.1 s resolves them).</summary>
    void CheckNoRun(Board board)
    {
        var tabs = board.Tabs;
        int cols = tabs.GetLength(0), rows = tabs.GetLength(1);
        for (int c = 1; c < cols - 1; c++)
            for (int r = 1; r < rows - 1; r++)
            {
                int id = Matchable(tabs[c, r]);
                if (id == 0) continue;
                if (c + 2 < cols - 1 && Matchable(tabs[c + 1, r]) == id && Matchable(tabs[c + 2, r]) == id)
                { Fail($"a run of three is left at ({c},{r}) across on a settled board"); return; }
                if (r + 2 < rows - 1 && Matchable(tabs[c, r + 1]) == id && Matchable(tabs[c, r + 2]) == id)
                { Fail($"a run of three is left at ({c},{r}) down on a settled board"); return; }
            }
    }

    static int Matchable(BoardTab cell)
    {
        var t = cell.Token;
        return t != null && t.TokenID > 0 && t.PodeCombinar() ? t.TokenID : 0;
    }

    static bool CanSlide(Board board, int c, int r)
        => board.TemObjetoPodeEscorrerLaterais(c, r) && board.BoardTokenInColunaLinha(c, r)!.NaPosicaoAnexado();
}
