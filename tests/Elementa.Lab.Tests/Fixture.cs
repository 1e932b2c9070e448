using Elementa.Game;

namespace Elementa.Lab.Tests;

/// <summary>
/// A tiny sound level: a 5 × 5 grid (3 × 3 playable inside the frame ring), three colours, gold under the
/// middle cell and the gold objective. Tests break one thing at a time.
/// </summary>
internal static class Fixture
{
    public static BoardSaveLoad Level(int size = 5)
    {
        var d = new BoardSaveLoad();
        d.Info.AvailableTokens = new List<string> { "token01", "token02", "token03" };
        d.Info.Level = 1;
        d.Info.TabWidth = d.Info.TabHeight = 44;
        d.Info.TotalColunas = d.Info.TotalLinhas = size;
        d.Info.MovementsLimit = 20;
        d.Info.TimeLimit = 120;
        for (int c = 1; c <= size - 2; c++)
            for (int r = 1; r <= size - 2; r++)
                d.BoardTabs.Add(new BoardTabSave { Coluna = c, Linha = r, Token = "" });
        Cell(d, size / 2, size / 2).TokenSpecial = 1;
        d.Objetives.SpecialToken.Qtde = 1;
        d.Objetives.SpecialToken.spriteId = "gold";
        return d;
    }

    public static BoardTabSave Cell(BoardSaveLoad d, int c, int r) => d.BoardTabs.First(t => t.Coluna == c && t.Linha == r);

    public static byte[] Bytes(BoardSaveLoad d) => d.ToJsonBytes();
}
