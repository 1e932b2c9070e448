using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.Rendering;

namespace Elementa.Game;

public partial class Token
{
    /// <summary>Seconds without a cell after which a lost token is killed.</summary>
    public const float LostTokenSeconds = 3f;
    /// <summary>Speed of a token rising towards a cell above it.</summary>
    public const float RiseSpeed = 300f;
    /// <summary>Highest overshoot above the cell while rising.</summary>
    public const float RiseOvershoot = 30f;
    /// <summary>Frames between landing and the hop check.</summary>
    public const int HopCheckFrames = 4;
    /// <summary>Moving time a landing needs to hop.</summary>
    public const float HopMinMovingTime = 0.1f;

    public override void Update()
    {
        float dt = Runtime.Time.DeltaTime;
        var board = TheBoard;
        UpdateEyes();

        if (_anexasdoem == null)
        {
            DesanexadoTickCount += dt;
            if (DesanexadoTickCount > LostTokenSeconds)
            {
                DesanexadoTickCount = 0;
                Mata(1, true);
            }
        }

        // A partner that went back to the pool, or that changed partners, ends the exchange on this side.
        if (FazendoShuffleCom != null && (!FazendoShuffleCom.IsSpawned || FazendoShuffleCom.FazendoShuffleCom != this))
            FazendoShuffleCom = null;

        if (board != null && board.EditorMode && HitArea != null) HitArea.Enabled = false;
        if (BlockedMatchTickCount > 0) BlockedMatchTickCount -= dt;
        UpdateSelectionPulse();
        UpdatePowerUpHighlight();

        if (_anexasdoem != null)
        {
            ApplyColor(force: false);
            if (!Morrendo && !Blocked && !Aparecendo && !AnimandoTween) UpdateHoverFeedback(dt);
        }

        TempoParado += dt;
        if (EmMovimento > 0) MovimentoTime += dt;
        else if (MovimentoTime > 0) MovimentoTime -= dt;
        else MovimentoTime = 0;

        if (board == null || !board.isPlaying()) return;

        if (NeedCheckPrecisaQuicar > 0)
        {
            NeedCheckPrecisaQuicar--;
            if (NeedCheckPrecisaQuicar == 0 && MovimentoTime > HopMinMovingTime) Hop();
        }
        if (EmMovimento > 0) EmMovimento--;

        if (Morrendo)
        {
            Alpha -= FadeOutMultiplier * dt * board.Configuration.FadeOutSpeed;
            if (Alpha <= 0)
            {
                Alpha = 0;
                Extermina(false);
                return;
            }
        }

        if (Aparecendo)
        {
            Alpha += dt * board.AparecendoSpeed;
            if (Alpha > 1)
            {
                Alpha = 1;
                Aparecendo = false;
                if (FireBurn != null && FireBurn.GameObject.ActiveSelf) FireBurn.Play();
            }
        }

        Travel(board, dt);
    }

    /// <summary>Moves the token towards its cell: falling at the level's speed, rising with an overshoot, sliding sideways.</summary>
    private void Travel(Board board, float dt)
    {
        var cell = _anexasdoem;
        if (cell == null || Blocked || FazendoShuffleCom != null || Runtime.Tweens.IsTweening(Transform)) return;
        var target = cell.Transform.Position;
        var p = Transform.Position;
        float speed = board.Configuration.QuedaSpeed;
        bool moved = false;

        if (p.Y != target.Y)
        {
            if (p.Y > target.Y)
            {
                p.Y -= speed * dt;
                board.ParadoTickCount = 0;
                if (p.Y <= target.Y)
                {
                    p.Y = target.Y;
                    if (Caindo) NeedCheckPrecisaQuicar = HopCheckFrames;
                    Caindo = false;
                    board.PlaySound("sfx-token-move");
                }
            }
            else
            {
                p.Y += RiseSpeed * dt;
                board.ParadoTickCount = 0;
                if (p.Y > target.Y + RiseOvershoot) p.Y = target.Y + RiseOvershoot;
            }
            TempoParado = 0;
            EmMovimento = 1;
            board.LastMovementTickCount = 0;
            moved = true;
        }

        if (p.X != target.X)
        {
            float step = speed * dt;
            if (p.X < target.X) p.X = Math.Min(target.X, p.X + step);
            else p.X = Math.Max(target.X, p.X - step);
            board.ParadoTickCount = 0;
            EmMovimento = 1;
            board.LastMovementTickCount = 0;
            TempoParado = 0;
            moved = true;
        }

        if (moved) Transform.Position = p;
    }

    /// <summary>The landing hop: up 5 units and back down.</summary>
    private void Hop()
    {
        var seq = Runtime.Tweens.Sequence();
        seq.Append(Transform.TweenLocalMoveY(5f, 0.08f).SetRelative().SetEase(Ease.OutSine));
        seq.Insert(0.08f, Transform.TweenLocalMoveY(-5f, 0.05f).SetRelative().SetEase(Ease.InSine));
        seq.SetTarget(Transform);
    }

    /// <summary>
    /// Keeps the drawn colour in step with the cell's fade and the token's own alpha, and copies it to the
    /// token's layers when it changed.
    /// </summary>
    internal void ApplyColor(bool force)
    {
        var cell = _anexasdoem;
        if (tokenSprite == null || cell == null) return;
        var current = tokenSprite.Color;
        float cellAlpha = cell.TabSprite?.Color.A ?? 1f;
        var wanted = new Color(current.R, current.G, current.B, cellAlpha * Alpha);
        if (!force && BoardTab.ColorDistance(wanted, OldColor) < 1e-10f) return;
        tokenSprite.Color = wanted;
        if (FireBurn != null && FireBurn.GameObject.ActiveSelf)
        {
            if (wanted.A < 1 && FireBurn.IsEmitting) FireBurn.Stop();
            else if (wanted.A >= 1 && !FireBurn.IsEmitting) FireBurn.Play();
        }
        if (BoardTab.ColorDistance(tokenSprite.Color, OldColor) >= 1e-10f || force)
        {
            OldColor = tokenSprite.Color;
            Tint(Eyes, OldColor);
            Tint(ForceField1, OldColor);
            Tint(ForceField2, OldColor);
            Tint(ForceField1_Add, OldColor);
            Tint(ForceField2_Add, OldColor);
            Tint(Preso, OldColor);
        }
    }

    internal static void Tint(SpriteRenderer? layer, Color c)
    {
        if (layer != null) layer.Color = c;
    }

    /// <summary>True when the token stands exactly on its cell (it has finished moving).</summary>
    public bool NaPosicaoAnexado()
    {
        var cell = _anexasdoem;
        if (cell == null) return false;
        var p = Transform.Position;
        var t = cell.Transform.Position;
        return p.X == t.X && p.Y == t.Y;
    }

    /// <summary>Gravity sends the token to the cell (Col, Row); it travels there in the following frames.</summary>
    public void Derruba(int Col, int Row)
    {
        var board = TheBoard;
        var cell = board?.BoardTabinColunaLinha(Col, Row);
        if (board == null || cell == null) return;
        Anexasdoem = cell;
        cell.Token = this;
        NeedCheckPrecisaQuicar = 0;
        board.CheckNoMoreMoves = 0;
        Caindo = true;
    }

    // ------------------------------------------------------------------ shuffle exchange

    /// <summary>Starts a shuffle exchange: both tokens swell, fly curved paths to each other's places and swap cells.</summary>
    public void FazShuffleCom(Token token2)
    {
        if (token2 == null || _anexasdoem == null || token2._anexasdoem == null) return;
        FazendoShuffleCom = token2;
        token2.FazendoShuffleCom = this;
        float delay = 1 + _anexasdoem.Coluna / 25;

        Transform.TweenScale(1.5f, 1f).SetEase(Ease.InOutSine).SetLoops(2, LoopType.Yoyo).SetDelay(delay);
        if (token2 != this)
            token2.Transform.TweenScale(1.5f, 1f).SetEase(Ease.InOutSine).SetLoops(2, LoopType.Yoyo).SetDelay(delay);

        var from = Transform.Position;
        var to = token2.Transform.Position;
        Span<Vector3> path = stackalloc Vector3[6]; // the tween copies the points
        ShufflePath(path, from, to);
        Transform.TweenLocalPath(path, 2f, PathType.CatmullRom).SetEase(Ease.InSine).SetDelay(delay)
            .OnComplete(static t => t.EndShuffle(), this);
        if (token2 != this)
        {
            ShufflePath(path, to, from);
            token2.Transform.TweenLocalPath(path, 2f, PathType.CatmullRom).SetEase(Ease.InSine).SetDelay(delay);
        }
    }

    private void ShufflePath(Span<Vector3> pts, Vector3 from, Vector3 to)
    {
        var parent = Transform.Parent;
        pts[0] = from;
        for (int i = 1; i <= 4; i++)
            pts[i] = new Vector3(Runtime.Random.Range(-100, 100), Runtime.Random.Range(-100, 100), -500f);
        pts[5] = to;
        if (parent != null)
            for (int i = 0; i < pts.Length; i++) pts[i] = parent.InverseTransformPoint(pts[i]);
    }

    /// <summary>End of this token's shuffle flight: the two tokens exchange cells.</summary>
    public void EndShuffle()
    {
        var partner = FazendoShuffleCom;
        if (partner != null && partner.IsSpawned && partner.FazendoShuffleCom == this)
        {
            TrocaPosicaoCom(partner);
            partner.FazendoShuffleCom = null;
        }
        // A partner that has gone leaves this token where its cell is; it travels back there.
        FazendoShuffleCom = null;
    }

    /// <summary>Exchanges the cells of this token and <paramref name="_token"/> without animation.</summary>
    public void TrocaPosicaoCom(Token _token)
    {
        // exchanging with itself changes nothing (and must not remove the token)
        if (_token == null || _token == this) return;
        var a = _anexasdoem;
        var b = _token._anexasdoem;
        Desanexa();
        _token.Desanexa();
        if (b != null && b.Token == null) Anexasdoem = b;
        else Extermina(false);
        if (_token._anexasdoem == null && a != null && a.Token == null) _token.Anexasdoem = a;
        else _token.Extermina(false);
    }
}

public partial class Token
{
    /// <summary>The token's pointer hit area (switched off in the editor).</summary>
    public CircleCollider2D? HitArea;

    /// <summary>The power-up highlight of a dragged power-up's targets.</summary>
    partial void UpdatePowerUpHighlightCore();

    private void UpdatePowerUpHighlight() => UpdatePowerUpHighlightCore();
}
