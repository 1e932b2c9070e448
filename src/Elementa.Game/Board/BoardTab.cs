using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.Rendering;

namespace Elementa.Game;

/// <summary>
/// One cell of the board: part of the playable area or not, maybe a spawn cell, maybe hiding gold under a metal
/// cover, holding at most one piece. Cells on the outer ring of the grid are frame and never playable.
/// </summary>
public partial class BoardTab : Behaviour, IPoolable, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>The cell under the pointer.</summary>
    public static BoardTab? TabFocused
    {
        get => GameContext.CurrentOrNull?.TabFocused;
        set => GameContext.Current.TabFocused = value;
    }

    public string _border1 = "", _border2 = "";
    /// <summary>Backing fields of <see cref="Quina1"/> … <see cref="Quina4"/>.</summary>
    public bool _quina1, _quina2, _quina3, _quina4;
    public Token? _token;
    public bool _visible;
    public Board Board = null!;
    public SpriteRenderer? border1Sprite, border2DotsLeftSprite, border2DotsLeftSprite2, border2Sprite;
    /// <summary>The cell's own transform, kept at creation (the name keeps its historic spelling).</summary>
    public Transform? cachedTrasnform;
    public float FallBlockedTickCount;
    public TextRenderer? labelEmptyEditor, labelNoSpawnEditor;
    /// <summary>Break cool-down: while positive the rock on this cell cannot be hit again.</summary>
    public float NaoPodeChecarQuebraAgora;
    /// <summary>The cell may never become a spawn cell.</summary>
    public bool NoSpawn;
    public Color oldColor = new(0, 0, 0, 1);
    public float SpawnLevelitemTickCount;
    public SpriteRenderer? spriteFocused;
    public SpriteRenderer? SpriteTokenGold, SpriteTokenGoldCover, SpriteTokenSpecialGlow;
    public SpriteRenderer? TabSprite;
    public bool Wood;
    /// <summary>The cell produces new tokens when empty.</summary>
    public bool Spawn;
    /// <summary>The initial fill leaves this cell empty.</summary>
    public bool Emptyatstart;
    /// <summary>Hidden gold under the cell: 1 present, 0 none.</summary>
    public int SpecialToken;
    /// <summary>Metal cover over the gold: 1 present, 0 none.</summary>
    public int MetalTile;
    /// <summary>Column and row ("coluna", "linha") of the cell in the grid, from the top left.</summary>
    public int Coluna, Linha;
    /// <summary>Seconds to the next glow of hidden gold.</summary>
    public float GlowTickCount = 20;

    private SpriteRenderer? _dotsChild;

    /// <summary>The pointer hit area, used only by the editor.</summary>
    public BoxCollider2D? Collider;

    private bool EditorMode => Board != null ? Board.EditorMode : global::Elementa.Game.Board.board?.EditorMode ?? false;

    /// <summary>The piece in this cell, or none. Only tokens write it, when they attach and leave.</summary>
    public Token? Token
    {
        get => _token;
        set => _token = value;
    }

    /// <summary>Part of the playable area. The frame ring refuses it.</summary>
    public bool Visible
    {
        get => _visible;
        set
        {
            _visible = value && CanBeEdited();
            if (TabSprite == null) return;
            if (EditorMode)
            {
                TabSprite.Sprite = _visible ? "tile1" : "tab_grid";
                TabSprite.Enabled = true;
            }
            else
            {
                TabSprite.Enabled = _visible;
            }
        }
    }

    /// <summary>Frame piece drawn on the cell's own tile picture.</summary>
    public string Border1
    {
        get => _border1;
        set
        {
            _border1 = value ?? "";
            if (TabSprite == null) return;
            if (_border1 != "")
            {
                TabSprite.Sprite = _border1;
                TabSprite.Enabled = true;
            }
            else
            {
                TabSprite.Sprite = EditorMode && !_visible ? "tab_grid" : "tile1";
            }
        }
    }

    /// <summary>Second frame piece, drawn on the first frame layer.</summary>
    public string Border2
    {
        get => _border2;
        set
        {
            _border2 = value ?? "";
            if (border1Sprite == null) return;
            if (_border2 != "")
            {
                border1Sprite.Sprite = _border2;
                border1Sprite.GameObject.SetActive(true);
            }
            else
            {
                border1Sprite.GameObject.SetActive(false);
            }
        }
    }

    /// <summary>Inner frame corner ("quina", corner) "b5" where borders meet below and to the right; setting it shows the piece.</summary>
    public bool Quina1 { get => _quina1; set { _quina1 = value; if (value) AddBorder("b5"); } }
    /// <summary>Inner frame corner "b6" where borders meet above and to the right.</summary>
    public bool Quina2 { get => _quina2; set { _quina2 = value; if (value) AddBorder("b6"); } }
    /// <summary>Inner frame corner "b7" where borders meet above and to the left.</summary>
    public bool Quina3 { get => _quina3; set { _quina3 = value; if (value) AddBorder("b7"); } }
    /// <summary>Inner frame corner "b8" where borders meet below and to the left.</summary>
    public bool Quina4 { get => _quina4; set { _quina4 = value; if (value) AddBorder("b8"); } }

    /// <summary>Name of the picture the tile currently shows.</summary>
    public string TabSpriteName => TabSprite?.Sprite ?? "";

    public BoardTab? Left => Board?.BoardTabinColunaLinha(Coluna - 1, Linha);
    public BoardTab? Right => Board?.BoardTabinColunaLinha(Coluna + 1, Linha);
    /// <summary>The cell above.</summary>
    public BoardTab? Top => Board?.BoardTabinColunaLinha(Coluna, Linha - 1);
    /// <summary>The cell below.</summary>
    public BoardTab? Down => Board?.BoardTabinColunaLinha(Coluna, Linha + 1);

    /// <summary>The cell holds a piece of any kind ("has something").</summary>
    public bool TemAlgo() => _token != null;
    /// <summary>The cell holds an ordinary token ("has token").</summary>
    public bool TemToken() => _token != null && _token.Info.TipoToken == TipoToken.Token;
    public bool IsBlocked() => !_visible;

    /// <summary>False on the frame ring (first and last column and row).</summary>
    public bool CanBeEdited()
    {
        if (Board == null) return false;
        return Coluna > 0 && Linha > 0 && Coluna < Board.Info.TotalColunas - 1 && Linha < Board.Info.TotalLinhas - 1;
    }

    /// <summary>Stacks a frame piece on the next free layer (up to three, the third with its dotted companion).</summary>
    public void AddBorder(string name)
    {
        border2DotsLeftSprite?.GameObject.SetActive(false);
        if (string.IsNullOrEmpty(name) || border1Sprite == null || border2Sprite == null) return;
        SpriteRenderer chosen;
        if (!border1Sprite.GameObject.ActiveSelf)
        {
            chosen = border1Sprite;
        }
        else
        {
            chosen = border2Sprite;
            if (border2Sprite.GameObject.ActiveSelf && border2DotsLeftSprite != null)
            {
                border2DotsLeftSprite.GameObject.SetActive(true);
                var dots = border2DotsLeftSprite.Transform.ChildCount > 0 ? border2DotsLeftSprite.Transform.GetChild(0) : null;
                dots?.GameObject.SetActive(Board != null && Board.BoardTabinColunaLinhaVisible(Coluna - 1, Linha + 1));
            }
        }
        chosen.Sprite = name;
        chosen.GameObject.SetActive(true);
    }

    /// <summary>First step of the frame computation: no frame pieces at all.</summary>
    internal void ResetBorders()
    {
        Border1 = "";
        Border2 = "";
        _quina1 = _quina2 = _quina3 = _quina4 = false;
        border1Sprite?.GameObject.SetActive(false);
        border2Sprite?.GameObject.SetActive(false);
        if (TabSprite != null) TabSprite.Sprite = EditorMode && !_visible ? "tab_grid" : "tile1";
        if (border2Sprite != null)
        {
            var e = Transform.LocalEulerAngles;
            border2Sprite.Transform.LocalEulerAngles = new Vector3(e.X, e.Y, 360f - e.Z);
        }
    }

    /// <summary>Prepares a fresh, invisible cell at (col, row).</summary>
    public void Init(Board board, int col, int row)
    {
        Board = board;
        Coluna = col;
        Linha = row;
        Border1 = "";
        Border2 = "";
        border2Sprite?.GameObject.SetActive(false);
        Emptyatstart = false;
        SpecialToken = 0;
        MetalTile = 0;
        Visible = false;
        NoSpawn = false;
        Spawn = false;
        NaoPodeChecarQuebraAgora = 0;
        GlowTickCount = 20;
        oldColor = new Color(0, 0, 0, 1);
        Transform.LocalPosition = board.CellLocalPosition(col, row);
        GameObject.Name = "Tab" + col + "_" + row;
        if (!board.EditorMode && TabSprite != null) TabSprite.Color = new Color(1, 1, 1, 0);
        Configure();
    }

    /// <summary>Loads one cell record of a level document into this cell.</summary>
    public void Init(Board board, BoardTabSave save)
    {
        Init(board, save.Coluna, save.Linha);
        Emptyatstart = save.EmptyAtStart;
        SpecialToken = save.TokenSpecial;
        MetalTile = save.TokenSpecial2;
        if (save.TokenSpecial == 2)
        {
            SpecialToken = 1;
            MetalTile = 1;
        }
        Visible = true;
        NoSpawn = save.NoSpawn;
        Configure();
        switch (save.TipoToken)
        {
            case TipoToken.Rock: SpawnToken(false, TipoToken.Rock); break;
            case TipoToken.Gate: SpawnToken(false, TipoToken.Gate); break;
            case TipoToken.Ice: SpawnToken(false, TipoToken.Ice); break;
        }
        if (save.PresoPattern != TabObstacle.None)
        {
            var trapped = SpawnToken(false, TipoToken.Token);
            if (trapped != null) trapped.PresoPattern = save.PresoPattern;
        }
    }

    /// <summary>Shows the gold marker and the metal cover to match the flags.</summary>
    public void Configure()
    {
        SpriteTokenGold?.GameObject.SetActive(SpecialToken == 1);
        SpriteTokenGoldCover?.GameObject.SetActive(MetalTile == 1);
    }

    /// <summary>Takes a token from the pool into this cell and returns the cell's piece.</summary>
    public Token? SpawnToken(bool FadeIn, TipoToken _tipo)
    {
        Board.LastSpawnTickCount = 0;
        var go = Runtime.Pools.Get(Board.PoolName).Spawn(BoardItems.TokenItem, Transform.Position, Board.Transform);
        var token = go.GetComponent<Token>();
        if (token == null)
        {
            Runtime.Log.Error("BoardItems: the pooled \"Token\" has no token component");
            return null;
        }
        token.Init(this, FadeIn, _tipo);
        return _token;
    }

    // ------------------------------------------------------------------ fades

    public void FadeIn(float delay)
    {
        if (TabSprite == null) return;
        Runtime.Tweens.Kill(TabSprite);
        TabSprite.Alpha = 0;
        TabSprite.TweenAlpha(1f, 0.3f).SetDelay(delay);
    }

    public void FadeOut(float delay)
    {
        if (TabSprite != null)
        {
            Runtime.Tweens.Kill(TabSprite);
            TabSprite.TweenAlpha(0f, 0.3f).SetDelay(delay);
        }
        spriteFocused?.GameObject.SetActive(false);
    }

    /// <summary>Whether the cell shows anything of the board: a tile or a frame piece.</summary>
    public bool ShowsSomething() => _visible || _border1 != "" || _border2 != "" || _quina1 || _quina2 || _quina3 || _quina4;

    // ------------------------------------------------------------------ per-frame step

    public override void Update()
    {
        if (Board == null) return;
        NaoPodeChecarQuebraAgora -= Runtime.Time.DeltaTime;
        CheckFocoPoder();
        if (Board.SpawnActive && Spawn && _token == null)
            SpawnToken(true, TipoToken.Token);
        UpdateColors();
        if (SpecialToken >= 1)
        {
            GlowTickCount -= Runtime.Time.FixedDeltaTime;
            if (GlowTickCount < 0)
            {
                GlowGoldTile(false);
                GlowTickCount = Runtime.Random.Range(20, 120);
            }
        }
    }

    /// <summary>Hides the power-up focus highlight when nothing is under the power-up focus.</summary>
    public void CheckFocoPoder()
    {
        if (Board.TokenEmFoco == null && spriteFocused != null && spriteFocused.GameObject.ActiveSelf)
            spriteFocused.GameObject.SetActive(false);
    }

    /// <summary>Copies the tile's colour to every layer of the cell when it changed.</summary>
    public void UpdateColors()
    {
        if (TabSprite == null) return;
        var c = TabSprite.Color;
        if (ColorDistance(c, oldColor) < 1e-10f) return;
        oldColor = c;
        Token.Tint(SpriteTokenGold, c);
        Token.Tint(SpriteTokenGoldCover, c);
        Token.Tint(border1Sprite, c);
        Token.Tint(border2Sprite, c);
        Token.Tint(border2DotsLeftSprite, c);
        Token.Tint(border2DotsLeftSprite2, c);
        Token.Tint(spriteFocused, c);
        if (border2DotsLeftSprite != null && border2DotsLeftSprite.Transform.ChildCount > 0)
        {
            _dotsChild ??= border2DotsLeftSprite.Transform.GetChild(0).GameObject.GetComponent<SpriteRenderer>();
            Token.Tint(_dotsChild, c);
        }
    }

    internal static float ColorDistance(Color a, Color b)
    {
        float dr = a.R - b.R, dg = a.G - b.G, db = a.B - b.B, da = a.A - b.A;
        return dr * dr + dg * dg + db * db + da * da;
    }

    /// <summary>A soft pulse of the gold glow (and, stronger, of the cell's scale).</summary>
    public void GlowGoldTile(bool MaisForte)
    {
        if (SpecialToken <= 0 || SpriteTokenSpecialGlow == null) return;
        var glow = SpriteTokenSpecialGlow;
        Runtime.Tweens.Kill(glow);
        glow.GameObject.SetActive(true);
        glow.Alpha = 0;
        glow.TweenAlpha(0.7f, 2f).SetLoops(2, LoopType.Yoyo).OnComplete(static g => g.GameObject.SetActive(false), glow);
        if (MaisForte)
        {
            Runtime.Tweens.Kill(Transform);
            Transform.TweenScale(1.1f, 2f).SetEase(Ease.OutBounce).SetLoops(2, LoopType.Yoyo);
        }
    }

    // ------------------------------------------------------------------ obstacles under and on the cell

    /// <summary>Hits the rock on this cell, if any: whole → chipped, chipped → removed with 200 points.</summary>
    public bool QuebraSeTiverAlgo(int _BlockedID)
    {
        if (NaoPodeChecarQuebraAgora > 0) return false;
        var piece = _token;
        if (piece != null && piece.BlockedID > 0 && piece.BlockedID == _BlockedID) return false;
        if (piece == null || piece.Info.TipoToken != TipoToken.Rock) return false;
        Board.PlaySound("sfx_rock_break");
        var pool = Runtime.Pools.Get(Board.PoolName);
        if (piece.tokenname == "stone1")
        {
            BoardItems.SpawnEffect(pool, "rock_break", Transform.Position);
            piece.TrocaTipo("stone2");
        }
        else
        {
            ScoreEffect.Spawn(200, Transform.Position, 1);
            BoardItems.SpawnEffect(pool, "rock_break", Transform.Position);
            piece.Despawn();
        }
        NaoPodeChecarQuebraAgora = 1;
        return true;
    }

    /// <summary>A token standing here was removed: break the cover, or else uncover the gold.</summary>
    public void KillSpecialTokenIfPossible(Token token)
    {
        if (MetalTile > 0) KillMetalTile();
        else if (SpecialToken > 0) KillSpecialToken();
    }

    public void KillMetalTile()
    {
        MetalTile--;
        BoardItems.SpawnEffect(Runtime.Pools.Get(Board.PoolName), "MetalFound", Transform.Position);
        Board.PlaySound("sfx_metal_break");
        Board.Objectives.Metal.QtdeCompleted++;
        Configure();
    }

    public void KillSpecialToken()
    {
        Board.PlaySound("sfx_gold");
        SpriteTokenGold?.GameObject.SetActive(false);
        SpecialToken = 0;
        Board.Objectives.SpecialToken.QtdeCompleted++;
        BoardItems.SpawnEffect(Runtime.Pools.Get(Board.PoolName), "prefab_woodbreak", Transform.Position, 3f);
    }

    // ------------------------------------------------------------------ pointer focus (the editor's cells)

    public void OnPointerEnter(PointerEventData e)
    {
        if (Board == null || !(Board.Status == BoardStatus.bsPlaying || Board.EditorMode)) return;
        TabFocused = this;
        spriteFocused?.GameObject.SetActive(true);
    }

    public void OnPointerExit(PointerEventData e)
    {
        if (TabFocused == this) TabFocused = null;
        spriteFocused?.GameObject.SetActive(false);
    }

    // ------------------------------------------------------------------ pool

    public void OnSpawned()
    {
        bool editor = EditorMode;
        if (Collider != null) Collider.Enabled = editor;
        spriteFocused?.GameObject.SetActive(false);
        if (TabSprite != null) TabSprite.Sprite = editor ? "tab_grid" : "tile1";
        if (border1Sprite != null) { border1Sprite.Enabled = true; border1Sprite.GameObject.SetActive(false); }
        if (border2Sprite != null) { border2Sprite.Enabled = true; border2Sprite.GameObject.SetActive(false); }
        border2DotsLeftSprite?.GameObject.SetActive(false);
        SpriteTokenSpecialGlow?.GameObject.SetActive(false);
        _token = null;
    }

    public void OnDespawned()
    {
        _token?.Despawn();
        _token = null;
        if (TabFocused == this) TabFocused = null;
    }
}

public partial class BoardTab
{
    /// <summary>The cell can receive a falling piece now.</summary>
    public bool PodeCairAqui() => _visible && _token == null && _border1 == "" && !TemTokenNaoPodeCair();

    /// <summary>The cell holds a piece that may not move now.</summary>
    public bool TemTokenNaoPodeCair() => _token != null && !_token.PodeCair();

    /// <summary>The cell holds a piece of a kind that never falls.</summary>
    public bool TemObjectoPodePular() => _token != null && !_token.Info.PodeCair;

    /// <summary>Every cell above in the column is visible and none of them is a spawn cell.</summary>
    public bool PodeCairObjetoVerticalmente()
    {
        for (int r = Linha - 1; r >= 0; r--)
        {
            var cell = Board.BoardTabinColunaLinha(Coluna, r);
            if (cell == null || !cell.Visible || cell.Spawn) return false;
        }
        return true;
    }

    /// <summary>
    /// The cell may be filled from the side: its own column is shut above it (by the edge, a hole, a fixed
    /// piece or a trapped token), so nothing can reach it from above.
    /// </summary>
    public bool PodeReceberEscorrendoLaterais()
    {
        if (!_visible || Linha > Board.Info.TotalLinhas - 1) return false;
        for (int r = Linha; r >= 0; r--)
        {
            var y = Board.BoardTabinColunaLinha(Coluna, r);
            if (y == null || !y.Visible) return true;
            var piece = y.Token;
            if (piece != null)
            {
                var kind = piece.Info.TipoToken;
                if (kind == TipoToken.Rock || kind == TipoToken.Gate || kind == TipoToken.Ice) return true;
                if (piece.Blocked) return false;
                if (!piece.Info.PodeCair || piece.TemAlgumaTravaParaCair) return true;
                return false;
            }
            if (y.Spawn) return false;
        }
        return false;
    }
}
