namespace Elementa.Game;

public partial class Board
{
    /// <summary>Bound on the re-roll passes of one <see cref="TrocaRepetidos"/> call.</summary>
    public const int MaxRerollPasses = 1000;

    /// <summary>Marks the spawn cells and fills the board. Called right after a level is loaded.</summary>
    public void StartBoard()
    {
        StatisticsDeveloperStep();
        CreateSpawn();
        FillWithTokens();
    }

    /// <summary>
    /// The topmost visible cell of every column spawns; further down a visible cell spawns again only when none
    /// of the three cells above it is visible. <see cref="BoardTab.NoSpawn"/> suppresses the mark.
    /// </summary>
    public void CreateSpawn()
    {
        int cols = _tabs.GetLength(0), rows = _tabs.GetLength(1);
        for (int c = 1; c <= cols - 2; c++)
            for (int r = 1; r <= rows - 2; r++)
                _tabs[c, r].Spawn = false;

        for (int c = 1; c <= cols - 2; c++)
        {
            bool met = false;
            for (int r = 1; r <= rows - 2; r++)
            {
                if (met && (BoardTabinColunaLinhaVisible(c - 1, r - 1) || BoardTabinColunaLinhaVisible(c + 1, r - 1) ||
                            BoardTabinColunaLinhaVisible(c, r - 1)))
                    continue;
                var cell = _tabs[c, r];
                if (!cell.Visible) continue;
                met = true;
                if (!cell.NoSpawn) cell.Spawn = true;
            }
        }
    }

    /// <summary>Every visible, empty cell not marked empty-at-start gets a random token at once.</summary>
    public void FillWithTokens()
    {
        int cols = _tabs.GetLength(0), rows = _tabs.GetLength(1);
        for (int c = 0; c <= cols - 2; c++)
        {
            for (int r = 0; r <= rows - 2; r++)
            {
                var cell = _tabs[c, r];
                if (cell.Visible && !cell.TemAlgo() && !cell.Emptyatstart) cell.SpawnToken(false, TipoToken.Token);
            }
        }
    }

    /// <summary>
    /// Re-rolls colours until the board holds no line of three, within <see cref="MaxRerollPasses"/> passes in
    /// all. A re-roll can complete a line next to a cell that was already scanned, so the scan is repeated until
    /// a whole scan changes nothing. Returns whether the board ended clean.
    /// </summary>
    public bool TrocaRepetidos()
    {
        int passes = 0;
        bool rerolledInScan;
        do
        {
            rerolledInScan = false;
            for (int c = _tabs.GetLength(0) - 1; c >= 0; c--)
            {
                for (int r = _tabs.GetLength(1) - 1; r >= 0; r--)
                {
                    var cell = _tabs[c, r];
                    if (!cell.Visible || cell.Emptyatstart || !cell.TemToken()) continue;
                    bool rerolled;
                    do
                    {
                        if (passes >= MaxRerollPasses) return false;
                        passes++;
                        rerolled = false;
                        var token = cell.Token!;
                        int id = token.TokenID;
                        var h1 = BoardTokenInColunaLinha(c + 1, r);
                        var h2 = BoardTokenInColunaLinha(c + 2, r);
                        if (h1 != null && h2 != null && h1.TokenID == id && h2.TokenID == id && id >= 0)
                        {
                            h1.TrocaTipo("");
                            rerolled = true;
                        }
                        var v1 = BoardTokenInColunaLinha(c, r + 1);
                        var v2 = BoardTokenInColunaLinha(c, r + 2);
                        if (v1 != null && v2 != null && v1.TokenID == id && v2.TokenID == id && id >= 0)
                        {
                            v1.TrocaTipo("");
                            rerolled = true;
                        }
                        if (rerolled) rerolledInScan = true;
                    } while (rerolled);
                }
            }
        } while (rerolledInScan);
        return true;
    }

    /// <summary>Whether any row or column holds three equal ordinary tokens in a line.</summary>
    public bool HasLineOfThree()
    {
        int cols = _tabs.GetLength(0), rows = _tabs.GetLength(1);
        for (int c = 0; c < cols; c++)
        {
            for (int r = 0; r < rows; r++)
            {
                var t = _tabs[c, r].Token;
                if (t == null || t.Info.TipoToken != TipoToken.Token) continue;
                if (Same(t, c + 1, r) && Same(t, c + 2, r)) return true;
                if (Same(t, c, r + 1) && Same(t, c, r + 2)) return true;
            }
        }
        return false;

        bool Same(Token t, int c, int r)
        {
            var o = BoardTokenInColunaLinha(c, r);
            return o != null && o.Info.TipoToken == TipoToken.Token && o.TokenID == t.TokenID;
        }
    }
}
