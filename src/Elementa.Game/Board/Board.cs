using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.Rendering;

namespace Elementa.Game;

/// <summary>
/// The board of a level (or of the editor): the grid of cells, its frame, the level records and the clocks that
/// drive filling, gravity and matching. One live board at a time, reachable as <see cref="board"/>.
/// </summary>
public partial class Board : Behaviour
{
    /// <summary>Name of the pool that lends cells, tokens and effects to the board.</summary>
    public const string PoolName = "BoardItems";

    /// <summary>Rows of a cell's y position are counted from this fixed row (row 13 sits at y = 0).</summary>
    public const int RowOrigin = 13;

    /// <summary>The live board; set when the component is created.</summary>
    public static Board? board
    {
        get => GameContext.CurrentOrNull?.Board;
        set => GameContext.Current.Board = value;
    }

    /// <summary>Eye pictures shown by ordinary tokens in turn.</summary>
    public string Eye0 = "eye0", Eye1 = "eye1", Eye2 = "eye2";
    /// <summary>Fade-in speed of appearing tokens (alpha per second).</summary>
    public float AparecendoSpeed;
    public Camera? BoardCamera, CameraBackground;
    public BoardConfiguration Configuration = new();
    /// <summary>The editor controller in the editor scene, else none.</summary>
    public IBoardEditor? Editor;
    public bool EditorMode;
    public string _Background = "";
    /// <summary>Focus marker moved onto the token under the pointer.</summary>
    public GameObject? Foco;
    public float HintTickCount, CheckNoMoreMoves;
    public BoardInfo Info = new();
    public BoardObjectives Objectives = new();
    /// <summary>Spawn cells produce tokens while this is set.</summary>
    public bool SpawnActive;
    public BoardStatistics Statistics = new();
    public BoardStatus Status;
    /// <summary>The usable token under the pointer / the token under the pointer, usable or not.</summary>
    public Token? TokenEmFoco, TokenMouseOver;
    public float BonusMultiplierTickCount;
    /// <summary>Further tokens shown with the selection pulse.</summary>
    public List<Token> TokensSelecionados;
    /// <summary>Backing field of <see cref="TokenSelecionado"/> (set without the click sound).</summary>
    public Token? _tokenSelecionado;
    /// <summary>The board's own transform, kept at creation (the name keeps its historic spelling).</summary>
    public Transform? cachedTrasnform;
    public GameObject[] taskButtons = Array.Empty<GameObject>();
    private BoardTab[,] _tabs = new BoardTab[0, 0];
    /// <summary>Seconds since a token last moved, since a token last spawned, and since the board has been still ("stopped").</summary>
    public float LastMovementTickCount, LastSpawnTickCount, ParadoTickCount;
    /// <summary>Every live token on the board.</summary>
    public List<Token> TokenList;
    /// <summary>Match groups being resolved (see <see cref="Token.FazCombinacao"/>); empty between matches.</summary>
    internal readonly List<Token> MatchGroupScratch = new();
    /// <summary>Ordinary tokens created on this board.</summary>
    public int TotalTokensLivres;
    public bool ShowingHelpSwapMode;
    /// <summary>A shuffle is running.</summary>
    public bool FazendoShuffle;

    /// <summary>The level's interface (banner, labels, dialogs); none in tests and in the editor.</summary>
    public ILevelHud? Hud;

    public Board()
    {
        AparecendoSpeed = 8;
        SpawnActive = true;
        Status = BoardStatus.bsShowing;
        TokensSelecionados = new List<Token>();
        TokenList = new List<Token>();
    }

    public string Background
    {
        get => _Background;
        set => _Background = value ?? "";
    }

    /// <summary>The grid, indexed [column, row].</summary>
    public BoardTab[,] Tabs
    {
        get => _tabs;
        set => _tabs = value ?? new BoardTab[0, 0];
    }

    /// <summary>The token the player has selected; selecting one plays the click sound.</summary>
    public Token? TokenSelecionado
    {
        get => _tokenSelecionado;
        set
        {
            _tokenSelecionado = value;
            if (value != null) PlaySound("sfx-token-click");
        }
    }

    public override void Awake()
    {
        board = this;
        Info.AvailableTokens = new List<string>();
        Statistics = new BoardStatistics();
        cachedTrasnform = Transform;
        BoardItems.Register(Runtime);
    }

    public override void Start()
    {
        if (EditorMode) LoadBackground();
        TokenList.Clear();
    }

    public override void OnDestroy()
    {
        if (board == this) board = null;
    }

    // ------------------------------------------------------------------ grid queries (never fail outside)

    /// <summary>The cell at (col, row), or none outside the grid.</summary>
    public BoardTab? BoardTabinColunaLinha(int col, int row)
    {
        if (col < 0 || row < 0 || col >= _tabs.GetLength(0) || row >= _tabs.GetLength(1)) return null;
        return _tabs[col, row];
    }

    /// <summary>Whether the cell at (column, row) ("coluna", "linha") is part of the playable area; false outside the grid.</summary>
    public bool BoardTabinColunaLinhaVisible(int col, int row) => BoardTabinColunaLinha(col, row)?.Visible ?? false;

    /// <summary>The piece (of any kind) in the cell, or none.</summary>
    public Token? BoardTokenInColunaLinha(int col, int row) => BoardTabinColunaLinha(col, row)?.Token;

    /// <summary>Whether the piece at (column, row) is of the kind ("tipo") <paramref name="kind"/>.</summary>
    public bool CheckTipoTokenInColunaLinha(int col, int row, TipoToken kind)
    {
        var t = BoardTokenInColunaLinha(col, row);
        return t != null && t.Info.TipoToken == kind;
    }

    /// <summary>True outside the grid or when the cell is not part of the playable area.</summary>
    public bool EmptyTab(int col, int row)
    {
        var cell = BoardTabinColunaLinha(col, row);
        return cell == null || !cell.Visible;
    }

    /// <summary>Whether the cell shows the frame piece <paramref name="name"/> on any of its layers.</summary>
    public bool TemEstaBorda(string name, int col, int row)
    {
        var cell = BoardTabinColunaLinha(col, row);
        if (cell == null) return false;
        return cell.Border1 == name || cell.TabSpriteName == name || cell.Border2 == name;
    }

    /// <summary>Puts the level's backdrop picture ("bk" + number) behind the board.</summary>
    public void LoadBackground()
    {
        Backdrop.Show(this, "bk" + Info.Background);
    }

    // ------------------------------------------------------------------ grid construction

    /// <summary>Empties the grid: every cell and its piece go back to the pool.</summary>
    public void ClearGrid()
    {
        var pool = Runtime.Pools.Get(PoolName);
        foreach (var cell in _tabs)
        {
            if (cell == null) continue;
            cell.Token?.Despawn();
            if (pool.IsSpawned(cell.GameObject)) pool.Despawn(cell.GameObject);
        }
        _tabs = new BoardTab[0, 0];
    }

    /// <summary>Builds a grid of <see cref="BoardInfo.TotalColunas"/> × <see cref="BoardInfo.TotalLinhas"/> invisible cells.</summary>
    public void BuildGrid()
    {
        ClearGrid();
        int cols = Math.Max(0, Info.TotalColunas), rows = Math.Max(0, Info.TotalLinhas);
        var pool = Runtime.Pools.Get(PoolName);
        var grid = new BoardTab[cols, rows];
        for (int c = 0; c < cols; c++)
        {
            for (int r = 0; r < rows; r++)
            {
                var go = pool.Spawn(BoardItems.Tab, Vector3.Zero, Transform);
                var cell = go.GetComponent<BoardTab>()!;
                cell.Init(this, c, r);
                grid[c, r] = cell;
            }
        }
        _tabs = grid;
    }

    /// <summary>A new empty board of the current size (the editor's starting point).</summary>
    public void NewBoard()
    {
        BuildGrid();
        Objectives = new BoardObjectives();
    }

    /// <summary>Recomputes the frame from which cells are playable (<see cref="BoardFrame.Choose"/>) and shows it.</summary>
    public void CreateBorders()
    {
        int cols = _tabs.GetLength(0), rows = _tabs.GetLength(1);
        var visible = new bool[cols, rows];
        for (int c = 0; c < cols; c++)
            for (int r = 0; r < rows; r++)
            {
                _tabs[c, r].ResetBorders();
                visible[c, r] = _tabs[c, r].Visible;
            }

        var frame = BoardFrame.Choose(visible);
        for (int c = 0; c < cols; c++)
            for (int r = 0; r < rows; r++)
            {
                var f = frame[c, r];
                if (f.Border1 != "") _tabs[c, r].Border1 = f.Border1;
                if (f.Border2 != "") _tabs[c, r].Border2 = f.Border2;
            }
        // the inner corners stack on the layers the borders left free, in this order
        for (int c = 0; c < cols; c++)
            for (int r = 0; r < rows; r++)
            {
                var f = frame[c, r];
                var cell = _tabs[c, r];
                if (f.Quina1) cell.Quina1 = true;
                if (f.Quina4) cell.Quina4 = true;
                if (f.Quina3) cell.Quina3 = true;
                if (f.Quina2) cell.Quina2 = true;
            }
    }

    // ------------------------------------------------------------------ helpers

    internal void PlaySound(string group, float volume = 1f, float delay = 0f)
    {
        Runtime.Audio.Play(group, volume, delay);
    }

    /// <summary>The board's own position of a cell (row 0 at the top, row 13 at y = 0).</summary>
    public Vector3 CellLocalPosition(int col, int row)
        => new(col * Info.TabWidth, (RowOrigin - row) * Info.TabHeight, 1f);
}

/// <summary>The editor controller the board talks to in the editor scene.</summary>
public interface IBoardEditor
{
    /// <summary>Refreshes the editor's colour toggles after a level was loaded.</summary>
    void RefreshAvailableTokens();
}

/// <summary>
/// What the board asks of the level's interface. The level scene installs one; without it the board plays at once.
/// </summary>
public interface ILevelHud
{
    /// <summary>Set when the level-start banner has finished, cleared by a time over.</summary>
    bool Playing { get; }
    /// <summary>Plays the level-start banner and fades the board in.</summary>
    void Show();
    void Hide();
    /// <summary>Shows the notice of a board without valid moves.</summary>
    void ShowNoValidMoves();
    /// <summary>Shows the level-completed dialog after the given delay.</summary>
    void ShowLevelCompleted(float delay);
    /// <summary>The remaining gold count shown by the objectives label.</summary>
    void SetObjectivesText(string text);
    /// <summary>Hides the hint arrow, if shown.</summary>
    void HideHint();
    /// <summary>The help's swap lesson: draws these tokens above the help overlay, next to the help balloon.</summary>
    void ShowSwapHelp(Token token, IReadOnlyList<Token> partners);
}
