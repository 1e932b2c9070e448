namespace Elementa.Game;

public partial class Board
{
    /// <summary>Bound on the passes of each gravity phase per run.</summary>
    public const int MaxGravityPasses = 100;

    /// <summary>Whether the piece at (col, row) may be moved by gravity now.</summary>
    public bool TemObjetoPodeCair(int col, int row)
    {
        var cell = BoardTabinColunaLinha(col, row);
        if (cell == null || !cell.Visible) return false;
        var t = cell.Token;
        return t != null && t.PodeCair() && t.Info.PodeCair;
    }

    /// <summary>Whether the cell has a piece that may slide sideways into a gap ("has object that can slide to the sides").</summary>
    public bool TemObjetoPodeEscorrerLaterais(int col, int row) => TemObjetoPodeCair(col, row);

    /// <summary>Sends a piece to the cell (col, row).</summary>
    public void DerrubaObjeto(Token? token, int col, int row)
    {
        token?.Derruba(col, row);
    }

    /// <summary>
    /// One gravity run: straight falls until nothing moves, then diagonal slides (at most one per row and pass)
    /// until nothing moves, each phase bounded by <see cref="MaxGravityPasses"/>.
    /// </summary>
    public void VerificaQuedas()
    {
        int cols = _tabs.GetLength(0), rows = _tabs.GetLength(1);
        for (int pass = 0; pass < MaxGravityPasses; pass++)
        {
            bool moved = false;
            for (int r = 0; r <= rows - 3; r++)
            {
                for (int c = cols - 1; c >= 1; c--)
                {
                    if (!TemObjetoPodeCair(c, r)) continue;
                    var below = _tabs[c, r + 1];
                    if (!below.PodeCairAqui()) continue;
                    DerrubaObjeto(_tabs[c, r].Token, c, r + 1);
                    moved = true;
                }
            }
            if (!moved) break;
        }

        for (int pass = 0; pass < MaxGravityPasses; pass++)
        {
            bool moved = false;
            for (int r = 0; r <= rows - 3; r++)
            {
                for (int c = cols - 1; c >= 1; c--)
                {
                    if (!TemObjetoPodeEscorrerLaterais(c, r)) continue;
                    var token = _tabs[c, r].Token!;
                    if (!token.NaPosicaoAnexado()) continue;
                    var left = BoardTabinColunaLinha(c - 1, r + 1);
                    var right = BoardTabinColunaLinha(c + 1, r + 1);
                    BoardTab? target = null;
                    if (left != null && left.PodeCairAqui() && left.PodeReceberEscorrendoLaterais()) target = left;
                    else if (right != null && right.PodeCairAqui() && right.PodeReceberEscorrendoLaterais()) target = right;
                    if (target == null) continue;
                    DerrubaObjeto(token, target.Coluna, target.Linha);
                    moved = true;
                    break;
                }
            }
            if (!moved) break;
        }
    }
}
