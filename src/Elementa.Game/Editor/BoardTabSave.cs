namespace Elementa.Game;

/// <summary>
/// One playable cell of a level document. The public fields, in this order, are the keys of a cell record.
/// </summary>
public sealed class BoardTabSave
{
    /// <summary>Column ("coluna") of the cell in the grid, the frame ring being column 0.</summary>
    public int Coluna;
    /// <summary>The initial fill leaves the cell empty.</summary>
    public bool EmptyAtStart;
    /// <summary>Row ("linha") of the cell in the grid, the frame ring being row 0.</summary>
    public int Linha;
    /// <summary>The cell may never become a spawn cell.</summary>
    public bool NoSpawn;
    /// <summary>When not <see cref="TabObstacle.None"/> the cell starts with a trapped token of random colour.</summary>
    public TabObstacle PresoPattern;
    /// <summary>Fixed piece of the cell (rock, gate, ice); <see cref="TipoToken.Token"/> only records that a
    /// plain token stood there when the level was saved.</summary>
    public TipoToken TipoToken;
    /// <summary>Colour of the plain token that stood there, for information only.</summary>
    public string Token = "";
    /// <summary>Hidden gold: 1 present, 0 none; 2 means gold under a metal cover.</summary>
    public int TokenSpecial;
    /// <summary>Metal cover over the gold: 1 present, 0 none.</summary>
    public int TokenSpecial2;

    public BoardTabSave() { }

    /// <summary>Takes the record of a live cell.</summary>
    public BoardTabSave(BoardTab cell)
    {
        Linha = cell.Linha;
        Coluna = cell.Coluna;
        NoSpawn = cell.NoSpawn;
        EmptyAtStart = cell.Emptyatstart;
        TokenSpecial = cell.SpecialToken;
        TokenSpecial2 = cell.MetalTile;
        var piece = cell.Token;
        if (piece != null)
        {
            TipoToken = piece.Info.TipoToken;
            Token = piece.Info.TipoToken == TipoToken.Token ? piece.tokenname ?? "" : "";
            PresoPattern = piece.PresoPattern;
        }
    }

    /// <summary>Copies the record into a cell of a freshly built grid and places its fixed pieces.</summary>
    public void Load(BoardTab cell)
    {
        cell.Linha = Linha;
        cell.Coluna = Coluna;
        cell.NoSpawn = NoSpawn;
        cell.Emptyatstart = EmptyAtStart;
        cell.SpecialToken = TokenSpecial;
        cell.MetalTile = TokenSpecial2;
        cell.Init(cell.Board, this);
    }
}
