using Elementa.Engine;

namespace Elementa.Game.Automation;

/// <summary>How a bot chooses its exchange.</summary>
public enum BotKind
{
    /// <summary>Any exchange that makes a run, now and then one that makes none.</summary>
    Random,
    /// <summary>The exchange that removes the most tokens.</summary>
    Greedy,
    /// <summary>The exchange that helps the level's objectives most.</summary>
    Goal,
}

/// <summary>An exchange of two neighbouring cells (c1,r1)-(c2,r2), the tokens its runs remove and its value for the bot.</summary>
public readonly record struct BotMove(int C1, int R1, int C2, int R2, int Removed, float Value);

/// <summary>
/// Finds the exchanges that make a run on a settled board and picks one. It reads the board only (colours,
/// which tokens can be selected, gold, covers, rocks and objectives); the move itself is played through the
/// pointer like a player's.
/// </summary>
public sealed class MoveFinder
{
    int _cols, _rows;
    int[] _id = Array.Empty<int>();        // colour number of a matchable token, 0 for none
    bool[] _free = Array.Empty<bool>();    // the token can be selected and exchanged
    bool[] _mark = Array.Empty<bool>();
    readonly List<int> _marked = new();
    /// <summary>The exchanges that make a run, found by the last <see cref="Scan"/>.</summary>
    public readonly List<BotMove> Moves = new();
    /// <summary>Exchanges of two free neighbours that make no run (the board sends them back).</summary>
    public readonly List<BotMove> Wrong = new();
    readonly string?[] _wantedColours = new string?[5];

    int Ix(int c, int r) => c * _rows + r;

    /// <summary>Reads the board and lists every valid exchange with its value for the bot.</summary>
    public void Scan(Board board, BotKind kind)
    {
        var tabs = board.Tabs;
        _cols = tabs.GetLength(0);
        _rows = tabs.GetLength(1);
        int n = _cols * _rows;
        if (_id.Length < n)
        {
            _id = new int[n];
            _free = new bool[n];
            _mark = new bool[n];
        }
        for (int c = 0; c < _cols; c++)
            for (int r = 0; r < _rows; r++)
            {
                var t = tabs[c, r].Token;
                int i = Ix(c, r);
                bool matchable = t != null && t.Info.TipoToken == TipoToken.Token && t.TokenID > 0 && t.PodeCombinar();
                _id[i] = matchable ? t!.TokenID : 0;
                _free[i] = matchable && t!.PodeFocar(true) && t.FazendoSwapCom == null;
            }
        var o = board.Objectives;
        Want(0, o.Token1); Want(1, o.Token2); Want(2, o.Token3); Want(3, o.Token4); Want(4, o.Token5);
        Moves.Clear();
        Wrong.Clear();
        for (int c = 1; c < _cols - 1; c++)
            for (int r = 1; r < _rows - 1; r++)
            {
                Try(board, kind, c, r, c + 1, r);
                Try(board, kind, c, r, c, r + 1);
            }
    }

    void Want(int i, BoardObjective? o)
        => _wantedColours[i] = o != null && o.Qtde > 0 && !o.Completed() ? o.spriteId : null;

    void Try(Board board, BotKind kind, int c1, int r1, int c2, int r2)
    {
        if (c2 >= _cols - 1 || r2 >= _rows - 1) return;
        int a = Ix(c1, r1), b = Ix(c2, r2);
        if (!_free[a] || !_free[b] || _id[a] == _id[b]) return;
        (_id[a], _id[b]) = (_id[b], _id[a]);
        _marked.Clear();
        MarkRuns(c1, r1);
        MarkRuns(c2, r2);
        (_id[a], _id[b]) = (_id[b], _id[a]);
        int removed = _marked.Count;
        float value = removed == 0 ? 0 : Value(board, kind, removed);
        foreach (var i in _marked) _mark[i] = false;
        if (removed > 0) Moves.Add(new BotMove(c1, r1, c2, r2, removed, value));
        else Wrong.Add(new BotMove(c1, r1, c2, r2, 0, 0));
    }

    void MarkRuns(int c, int r)
    {
        int id = _id[Ix(c, r)];
        if (id == 0) return;
        int left = c, right = c, up = r, down = r;
        while (left - 1 >= 1 && _id[Ix(left - 1, r)] == id) left--;
        while (right + 1 <= _cols - 2 && _id[Ix(right + 1, r)] == id) right++;
        while (up - 1 >= 1 && _id[Ix(c, up - 1)] == id) up--;
        while (down + 1 <= _rows - 2 && _id[Ix(c, down + 1)] == id) down++;
        if (right - left >= 2)
            for (int x = left; x <= right; x++) Mark(Ix(x, r));
        if (down - up >= 2)
            for (int y = up; y <= down; y++) Mark(Ix(c, y));
    }

    void Mark(int i)
    {
        if (_mark[i]) return;
        _mark[i] = true;
        _marked.Add(i);
    }

    float Value(Board board, BotKind kind, int removed)
    {
        if (kind != BotKind.Goal) return removed;
        var o = board.Objectives;
        var tabs = board.Tabs;
        bool wantGold = !o.SpecialToken.Completed() || !o.Metal.Completed();
        bool wantRock = !o.Rock.Completed();
        float v = removed;
        float lowest = 0;
        foreach (var i in _marked)
        {
            int c = i / _rows, r = i % _rows;
            var cell = tabs[c, r];
            if (wantGold && (cell.SpecialToken > 0 || cell.MetalTile > 0)) v += 12;
            var t = cell.Token;
            if (t != null)
            {
                if (t.PresoPattern != TabObstacle.None) v += 4;
                foreach (var wanted in _wantedColours)
                    if (wanted != null && wanted == t.tokenname) v += 5;
            }
            if (wantRock)
            {
                v += RockAt(board, c - 1, r) + RockAt(board, c + 1, r) + RockAt(board, c, r - 1) + RockAt(board, c, r + 1);
            }
            if (r > lowest) lowest = r;
        }
        // lower moves shake more of the board and bring cascades
        return v + 0.3f * lowest / Math.Max(1, _rows);
    }

    static float RockAt(Board board, int c, int r)
        => board.CheckTipoTokenInColunaLinha(c, r, TipoToken.Rock) ? 8f : 0f;

    /// <summary>Share of the random bot's moves that are exchanges without a run.</summary>
    public const float WrongMoveChance = 0.15f;

    /// <summary>The bot's choice among <see cref="Moves"/> (none when the list is empty).</summary>
    public BotMove? Pick(BotKind kind, Rng rng)
    {
        if (Moves.Count == 0) return null;
        if (kind == BotKind.Random)
        {
            // now and then a careless exchange that makes no run, so the swap-back path is played too
            if (Wrong.Count > 0 && rng.Chance(WrongMoveChance)) return Wrong[rng.Range(0, Wrong.Count)];
            return Moves[rng.Range(0, Moves.Count)];
        }
        float best = float.MinValue;
        int count = 0;
        BotMove chosen = Moves[0];
        foreach (var m in Moves)
        {
            if (m.Value > best + 1e-4f)
            {
                best = m.Value;
                chosen = m;
                count = 1;
            }
            else if (Math.Abs(m.Value - best) <= 1e-4f)
            {
                // an even choice among equals (reservoir sampling keeps it one pass)
                count++;
                if (rng.Range(0, count) == 0) chosen = m;
            }
        }
        return chosen;
    }
}
