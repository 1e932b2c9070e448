using System.Globalization;
using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.Rendering;

namespace Elementa.Game;

/// <summary>
/// A piece on the board: an ordinary coloured token (falls, swaps, matches) or a fixed obstacle (rock, gate,
/// ice). Tokens are pooled: one object lives many lives, and everything a life needs is reset when it is taken.
/// </summary>
public partial class Token : Behaviour, IPoolable
{
    public TokenInfo Info = new();
    public SpriteRenderer? tokenSprite;
    public SpriteRenderer? tokenSpriteUpLayer;
    /// <summary>Highlight while the token is a target of a dragged power-up.</summary>
    public GameObject? FocoPoderTop;
    /// <summary>Marker on the hovered token while a power-up is dragged and the token is not a target.</summary>
    public GameObject? NotValid;
    /// <summary>Chain picture; active whenever the token is trapped.</summary>
    public SpriteRenderer? Preso;
    public SpriteRenderer? ForceField1, ForceField1_Add;
    public SpriteRenderer? ForceField2, ForceField2_Add;
    public SpriteRenderer? Eyes;
    /// <summary>Flame effect, active only on the colour "token08".</summary>
    public ParticleEmitter? FireBurn;
    /// <summary>Fading in; not yet usable.</summary>
    public bool Aparecendo;
    /// <summary>Busy flag of a scripted animation.</summary>
    public bool AnimandoTween;
    /// <summary>Sent to a lower cell by gravity; cleared when it lands.</summary>
    public bool Caindo;
    /// <summary>Fading out; removed when transparent.</summary>
    public bool Morrendo;
    /// <summary>Held by an effect or by its own death: cannot be focused, matched or moved by gravity.</summary>
    public bool Blocked;
    public int BlockedID;
    /// <summary>Who blocked the token, for diagnosis.</summary>
    public string BlockedReason;
    /// <summary>Seconds until the eyes change picture.</summary>
    public float EyesChange;
    public int eye;
    public Color OldColor;
    /// <summary>The token's own opacity; the drawn alpha is the cell's alpha times this.</summary>
    public float Alpha;
    /// <summary>Moving counter in frames; non-zero means moving.</summary>
    public int EmMovimento;
    /// <summary>While positive the token can neither fall nor match.</summary>
    public float BlockedMatchTickCount;
    /// <summary>Seconds spent attached to no cell.</summary>
    public float DesanexadoTickCount;
    /// <summary>Backing field of <see cref="Anexasdoem"/>: the cell the token is attached to ("attached to"), or none.</summary>
    public BoardTab? _anexasdoem;
    /// <summary>The last real cell the token stood on (its cell of death).</summary>
    public BoardTab? _lastanexasdoem;
    /// <summary>Backing field of <see cref="PresoPattern"/>.</summary>
    public TabObstacle _presoPattern;
    /// <summary>Partners a match list has room for from the start: a run of seven each way. A token's first match
    /// in play (every token the pool hands out meets one sooner or later) then grows no list.</summary>
    const int PartnersAhead = 6;
    /// <summary>Equal neighbours found by the last match test, horizontal part first.</summary>
    public List<Token> CombinandoCom = new(2 * PartnersAhead);
    /// <summary>Equal neighbours in the same row.</summary>
    public List<Token> CombinandoComColuna = new(PartnersAhead);
    /// <summary>Equal neighbours in the same column.</summary>
    public List<Token> CombinandoComLinha = new(PartnersAhead);
    public float FadeOutMultiplier;
    /// <summary>The token it is trading places with in a reshuffle ("doing shuffle with"), or none.</summary>
    public Token? FazendoShuffleCom;
    /// <summary>The token it is exchanging places with in a swap ("doing swap with"), or none.</summary>
    public Token? FazendoSwapCom;
    /// <summary>Frames left until the landing hop is tested.</summary>
    public int NeedCheckPrecisaQuicar;
    /// <summary>Colour number ("token05" → 5); −1 for obstacles.</summary>
    public int TokenID;
    /// <summary>The pulse shown while the token is selected ("selected token effect").</summary>
    public TokenSelecionadoEffect? _TokenSelecionadoEffect;
    public Transform? _transform;
    /// <summary>The current sprite id.</summary>
    public string tokenname = "";
    /// <summary>The token has already broken what lay under it ("already broke things below": gold, cover, its trap).</summary>
    public bool JaQuebrouCoisasEmbaixo;
    /// <summary>Seconds the current fall or slide has lasted ("movement time").</summary>
    public float MovimentoTime;
    public float Rotation;
    /// <summary>Sprite id of a token left behind on the same cell when this one leaves; empty for none.</summary>
    public string SpawnAoMorrer = "";
    /// <summary>Seconds since the token last moved or took part in a match test.</summary>
    public float TempoParado;
    /// <summary>The obstacles around the token's cell have been hit in this life.</summary>
    public bool JaChecouLaterais;

    /// <summary>The pool item of this object (stale references compare its generation).</summary>
    public PoolItem? PoolItem;

    /// <summary>Eye positions that fit each colour's picture.</summary>
    private static readonly Dictionary<string, Vector2> EyePlaces = new()
    {
        ["token01"] = new(-3.4f, 4.7f),
        ["token02"] = new(0.15f, 2.8f),
        ["token03"] = new(-0.5f, 2.5f),
        ["token04"] = new(-2.3f, 2.3f),
        ["token05"] = new(-4.1f, 6.4f),
        ["token06"] = new(-0.8f, 6.1f),
        ["token07"] = new(-0.8f, 0.1f),
        ["token08"] = new(-0.8f, 0.1f),
    };

    public Token()
    {
        Aparecendo = true;
        BlockedReason = "";
        EyesChange = 1;
        Alpha = 1;
        OldColor = new Color(0, 0, 0, 1);
        FadeOutMultiplier = 1;
    }

    /// <summary>The live board.</summary>
    protected static Board? TheBoard => Board.board;

    /// <summary>The cell the token is attached to. Attaching keeps both sides consistent.</summary>
    public BoardTab? Anexasdoem
    {
        get => _anexasdoem;
        set
        {
            // Only a real cell becomes the cell of death, so a replacement always has somewhere to go.
            if (_anexasdoem != null) _lastanexasdoem = _anexasdoem;
            if (_anexasdoem != null && _anexasdoem != value && _anexasdoem.Token == this) _anexasdoem.Token = null;
            _anexasdoem = value;
            if (value != null)
            {
                value.Token = this;
                EmMovimento = 5;
                var board = value.Board ?? TheBoard;
                if (board != null) board.LastMovementTickCount = 0;
            }
        }
    }

    /// <summary>The trap holding the token ("caught pattern": chain, force field), or none.</summary>
    public TabObstacle PresoPattern
    {
        get => _presoPattern;
        set => SetPresoPattern(value);
    }

    /// <summary>The token is held in place: blocked, of a kind that does not fall, or trapped.</summary>
    public bool TemAlgumaTravaParaCair => Blocked || !Info.PodeCair || _presoPattern != TabObstacle.None;

    /// <summary>Whether gravity may move the token now.</summary>
    public bool PodeCair()
    {
        return !Aparecendo && !AnimandoTween && !Morrendo && !Blocked && Info.PodeCair
               && _presoPattern == TabObstacle.None && BlockedMatchTickCount <= 0
               && FazendoShuffleCom == null && FazendoSwapCom == null;
    }

    public void SetBlocked(string Reason)
    {
        BlockedReason = Reason;
        Blocked = true;
    }

    /// <summary>Detaches the token from its cell ("unattach"); the cell is left empty.</summary>
    public void Desanexa()
    {
        if (_anexasdoem != null && _anexasdoem.Token == this) _anexasdoem.Token = null;
        Anexasdoem = null;
    }

    /// <summary>True while the object is out of the pool.</summary>
    public bool IsSpawned => PoolItem?.IsSpawned ?? GameObject.ActiveSelf;

    /// <summary>
    /// The colour number of an ordinary token's sprite id: the digits after "token" ("token05" → 5), or −1 when
    /// the id is not "token" followed by a decimal number.
    /// </summary>
    public static int ParseTokenId(string? spriteId)
    {
        if (spriteId == null || !spriteId.StartsWith("token", StringComparison.Ordinal)) return -1;
        var rest = spriteId.AsSpan(5);
        if (rest.Length == 0 || rest.Length > 9) return -1;
        foreach (var ch in rest)
            if (ch < '0' || ch > '9') return -1;
        return int.Parse(rest, NumberStyles.None, CultureInfo.InvariantCulture);
    }

    // ------------------------------------------------------------------ life cycle

    public override void Awake()
    {
        _transform = Transform;
        PoolItem = GameObject.GetComponent<PoolItem>();
        tokenSprite ??= GameObject.GetComponentInChildren<SpriteRenderer>(true);
        _TokenSelecionadoEffect ??= GameObject.GetComponentInChildren<TokenSelecionadoEffect>(true);
    }

    /// <summary>Taken from the pool: a new life starts with every per-life field reset.</summary>
    public void OnSpawned()
    {
        PoolItem ??= GameObject.GetComponent<PoolItem>();
        var board = TheBoard;
        if (tokenSprite != null) tokenSprite.Enabled = true;
        JaChecouLaterais = false;
        ForceField1?.GameObject.SetActive(false);
        ForceField2?.GameObject.SetActive(false);
        EyesChange = 1;
        Eyes?.GameObject.SetActive(false);
        FireBurn?.GameObject.SetActive(false);
        if (tokenSprite != null) tokenSprite.Color = Color.White;
        BlockedID = 0;
        FocoPoderTop?.SetActive(false);
        NotValid?.SetActive(false);
        Info.PodeCair = true;
        Transform.LocalEulerAngles = Vector3.Zero;
        FadeOutMultiplier = 1;
        Transform.LocalScale = Vector3.One;
        if (tokenSprite != null) tokenSprite.Transform.LocalScale = Vector3.One;
        if (board != null) board.ParadoTickCount = 0;
        EmMovimento = 2;
        TempoParado = 0;
        if (tokenSprite != null) tokenSprite.SortingOrder = 5;
        Aparecendo = true;
        AnimandoTween = false;
        Morrendo = false;
        Blocked = false;
        BlockedReason = "";
        JaQuebrouCoisasEmbaixo = false;
        SpawnAoMorrer = "";
        Rotation = 0;
        // A new life never inherits the last one's cells, partners, fall or timers.
        _anexasdoem = null;
        _lastanexasdoem = null;
        FazendoShuffleCom = null;
        FazendoSwapCom = null;
        Caindo = false;
        DesanexadoTickCount = 0;
        BlockedMatchTickCount = 0;
        MovimentoTime = 0;
        NeedCheckPrecisaQuicar = 0;
        CombinandoCom.Clear();
        CombinandoComColuna.Clear();
        CombinandoComLinha.Clear();
        PresoPattern = TabObstacle.None;
        if (tokenSprite != null) tokenSprite.Enabled = true;
        if (board != null && !board.TokenList.Contains(this)) board.TokenList.Add(this);
    }

    /// <summary>Places a fresh token of kind <paramref name="_tipo"/> on <paramref name="_startat"/>.</summary>
    public void Init(BoardTab _startat, bool FadeIn, TipoToken _tipo)
    {
        Info.Configure(_tipo);
        Transform.LocalScale = Vector3.One;
        Anexasdoem = _startat;
        var p = _startat.Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y, p.Z - 10f);
        TrocaTipo(Info.TokenSprite);
        Alpha = 0;
        var board = _startat.Board;
        if (board != null && Transform.Parent != board.Transform) Transform.SetParent(board.Transform, true);
        Aparecendo = true;
        if (!FadeIn)
        {
            Alpha = 1;
            if (FireBurn != null && FireBurn.GameObject.ActiveSelf) FireBurn.Play();
        }
        if (_tipo == TipoToken.Token && board != null) board.TotalTokensLivres++;
        ApplyColor(force: true);
    }

    /// <summary>Gives the token a new sprite id; an empty name picks one of the level's colours at random.</summary>
    public void TrocaTipo(string _tokenname)
    {
        var name = _tokenname ?? "";
        if (name == "")
        {
            var colours = TheBoard?.Info.AvailableTokens;
            if (colours != null && colours.Count > 0) name = colours[Runtime.Random.Range(0, colours.Count)];
        }
        tokenname = name;
        Info.TokenSprite = name;
        if (tokenSprite != null) GameUtils.SetSprite(tokenSprite, name);
        TokenID = Info.TipoToken == TipoToken.Token ? ParseTokenId(name) : -1;
        Eyes?.GameObject.SetActive(false);
        FireBurn?.GameObject.SetActive(false);
        if (Info.TipoToken != TipoToken.Token) return;
        if (Eyes != null)
        {
            Eyes.GameObject.SetActive(true);
            if (EyePlaces.TryGetValue(name, out var at)) Eyes.Transform.LocalPosition = new Vector3(at.X, at.Y, -1f);
        }
        if (name == "token08") FireBurn?.GameObject.SetActive(true);
    }

    /// <summary>Gives the token back to the pool (nothing when it is already there).</summary>
    public void Despawn()
    {
        if (!IsSpawned) return;
        Anexasdoem = null;
        Runtime.Pools.Get(Board.PoolName).Despawn(GameObject);
    }

    /// <summary>Given back to the pool: leave a replacement if asked, leave the cell, count the removal.</summary>
    public void OnDespawned()
    {
        var board = TheBoard;
        var death = _lastanexasdoem ?? _anexasdoem;
        if (!string.IsNullOrEmpty(SpawnAoMorrer) && death != null && board != null)
        {
            var cell = board.BoardTabinColunaLinha(death.Coluna, death.Linha);
            if (cell != null && cell.Token == null)
            {
                var replacement = cell.SpawnToken(true, TipoToken.Token);
                if (replacement != null)
                {
                    replacement.TrocaTipo(SpawnAoMorrer);
                    replacement.Transform.LocalScale = new Vector3(0, 0, 1);
                    replacement.Transform.TweenScale(Vector3.One, 0.5f).SetEase(Ease.InOutBounce);
                }
            }
        }
        SpawnAoMorrer = "";

        if (_anexasdoem != null)
        {
            if (_anexasdoem.Token == this) Anexasdoem = null;
            else _anexasdoem = null;
        }
        CombinandoCom.Clear();
        CombinandoComColuna.Clear();
        CombinandoComLinha.Clear();
        board?.TokenList.Remove(this);
        if (board != null && board.TokenSelecionado == this) board._tokenSelecionado = null;
        if (board != null && board.TokenEmFoco == this) board.TokenEmFoco = null;
        if (board != null && board.TokenMouseOver == this) board.TokenMouseOver = null;

        if (board != null && !board.EditorMode && Info.TipoToken == TipoToken.Token)
        {
            board.Statistics.Tokens++;
            BoardHost.Tell(this, static (host, t) => host.OrdinaryTokenRemoved(t));
        }
        if (board != null && board.isPlaying())
        {
            if (Info.TipoToken == TipoToken.Gate) board.Objectives.Gate.QtdeCompleted++;
            else if (Info.TipoToken == TipoToken.Rock) board.Objectives.Rock.QtdeCompleted++;
        }

        // Nothing of this life may act on the next one.
        Runtime.Tweens.Kill(Transform);
        if (tokenSprite != null)
        {
            Runtime.Tweens.Kill(tokenSprite, true);
            Runtime.Tweens.Kill(tokenSprite.Transform);
        }
        FazendoShuffleCom = null;
        FazendoSwapCom = null;
        Caindo = false;
    }

    /// <summary>A short blink that points at the token.</summary>
    public void Glow()
    {
        if (FireBurn != null && FireBurn.GameObject.ActiveSelf) FireBurn.Stop();
        if (tokenSprite != null) Runtime.Tweens.Complete(tokenSprite.Transform);
        var seq = Runtime.Tweens.Sequence();
        seq.Append(Runtime.Tweens.To(this, static t => t.Alpha, static (t, a) => t.Alpha = a, 0.1f, 0.5f));
        seq.AppendInterval(2f);
        seq.Append(Runtime.Tweens.To(this, static t => t.Alpha, static (t, a) => t.Alpha = a, 1f, 0.5f));
        seq.AppendCallback(static t =>
        {
            if (t.FireBurn != null && t.FireBurn.GameObject.ActiveSelf) t.FireBurn.Play();
        }, this);
        seq.SetTarget(Transform);
    }

    /// <summary>Advances the eyes' blink: 0 → 1 → 2 → 0, one change every one or two seconds.</summary>
    public void UpdateEyes()
    {
        EyesChange -= Runtime.Time.DeltaTime;
        if (EyesChange > 0) return;
        eye = (eye + 1) % 3;
        EyesChange = Runtime.Random.Range(1, 3);
        var board = TheBoard;
        if (Eyes != null && board != null) Eyes.Sprite = eye == 0 ? board.Eye0 : eye == 1 ? board.Eye1 : board.Eye2;
    }
}

/// <summary>Picture helpers.</summary>
public static class GameUtils
{
    /// <summary>Shows <paramref name="spriteName"/> on the renderer unless it already does.</summary>
    public static void SetSprite(SpriteRenderer renderer, string spriteName)
    {
        if (renderer == null) return;
        var name = spriteName ?? "";
        const string clone = "(Clone)";
        if (name.EndsWith(clone, StringComparison.Ordinal)) name = name[..^clone.Length];
        if (renderer.Sprite != name) renderer.Sprite = name;
    }

    public static string CurrentName(SpriteRenderer renderer) => renderer?.Sprite ?? "";
}
