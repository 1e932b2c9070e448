using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.Rendering;

namespace Elementa.Game;

/// <summary>
/// The player's side of a token: pointer handlers (tap, tap or press and drag onto a neighbour), the
/// animated exchange of two neighbours, its validation, and the hover and selection feedback.
/// </summary>
public partial class Token : IPointerDownHandler, IPointerEnterHandler, IPointerExitHandler, IPointerUpHandler
{
    /// <summary>Seconds the exchange of two tokens takes.</summary>
    public const float SwapSeconds = 0.2f;
    /// <summary>Scale a hovered token grows to.</summary>
    public const float HoverScale = 1.1f;
    /// <summary>Scale change per second of the hover feedback.</summary>
    public const float HoverSpeed = 0.5f;

    /// <summary>
    /// The token is at rest and available. With <paramref name="_ChecagemCompleta"/> it must also be free of
    /// traps and able to fall: that is the test for selecting and swapping; without it, the test for matching.
    /// </summary>
    public bool PodeFocar(bool _ChecagemCompleta)
    {
        if (EmMovimento != 0 || Morrendo || Anexasdoem == null || Blocked || Aparecendo || AnimandoTween) return false;
        if (!IsSpawnedAndAlive()) return false;
        if (Runtime.Tweens.IsTweening(Transform)) return false;
        if (_ChecagemCompleta && (PresoPattern != TabObstacle.None || !Info.PodeCair)) return false;
        return true;
    }

    bool IsSpawnedAndAlive() => GameObject != null && GameObject.ActiveInHierarchy;

    /// <summary>Whether the board accepts player input right now (playing and nothing blocks the interface).</summary>
    static bool BoardTakesInput(Board? board)
        => board != null && board.Status == BoardStatus.bsPlaying && !InputBlock.IsBlocked && !InputBlock.DialogOpen;

    public void OnPointerDown(PointerEventData e)
    {
        if (e.Button != 0) return;
        var board = Board.board;
        if (!BoardTakesInput(board) || !board!.HaveMovementsAvailable()) return;
        if (Runtime.Pointer.IsOverInterface || Runtime.Input.TouchCount > 1 || Runtime.Input.MouseButtonConsumed(0)) return;
        if (!PodeFocar(true)) return;
        PressOn(board);
    }

    /// <summary>A press accepted on this token: swap with the selected neighbour, else select this token.</summary>
    internal void PressOn(Board board)
    {
        var selected = board.TokenSelecionado;
        // The selection may have gone stale since the board's last check (it runs every 0.1 s).
        if (selected != null && selected != this && !selected.PodeFocar(true))
        {
            board.TokenSelecionado = null;
            selected = null;
        }
        if (selected != null && EstaDoLadinho(selected))
        {
            TrocaPosicoes(selected, false);
            board.TokenSelecionado = null;
            return;
        }
        board.TokenSelecionado = this;
    }

    public void OnPointerEnter(PointerEventData e)
    {
        var board = Board.board;
        if (!BoardTakesInput(board)) return;
        board!.TokenMouseOver = this;
        if (!PodeFocar(true)) return;
        if (BoardHost.PowerUpBar is { Holding: true }) return; // a dragged power-up aims, it never swaps

        var selected = board.TokenSelecionado;
        if (Runtime.Input.GetMouseButton(0) && selected != null && selected != this)
        {
            if (!EstaDoLadinho(selected)) return;
            if (!selected.PodeFocar(true))
            {
                board.TokenSelecionado = null;
                return;
            }
            if (!board.HaveMovementsAvailable() || Runtime.Input.TouchCount > 1) return;
            TrocaPosicoes(selected, false);
            board.TokenSelecionado = null;
        }

        board.TokenEmFoco = this;
        board.ShowFoco(this);
    }

    public void OnPointerExit(PointerEventData e)
    {
        var board = Board.board;
        if (board == null) return;
        if (board.TokenEmFoco == this) board.TokenEmFoco = null;
        if (board.TokenMouseOver == this) board.TokenMouseOver = null;
        board.HideFoco();
    }

    /// <summary>Releasing the pointer on a token does nothing.</summary>
    public void OnPointerUp(PointerEventData e) { }

    /// <summary>True when <paramref name="tokenSelecionado"/> stands on an orthogonal neighbour of this token's cell.</summary>
    public bool EstaDoLadinho(Token? tokenSelecionado)
    {
        if (tokenSelecionado == null) return false;
        var a = Anexasdoem;
        var b = tokenSelecionado.Anexasdoem;
        if (a == null || b == null) return false;
        int dc = Math.Abs(a.Coluna - b.Coluna);
        int dr = Math.Abs(a.Linha - b.Linha);
        return (dc == 0 && dr == 1) || (dc == 1 && dr == 0);
    }

    /// <summary>
    /// Exchanges the cells of this token and <paramref name="trocaCom"/> at once and tweens both pictures
    /// across in 0.2 s. A forward swap (<paramref name="Voltando"/> false) is validated by this token when its
    /// tween ends.
    /// </summary>
    public void TrocaPosicoes(Token trocaCom, bool Voltando)
    {
        var board = Board.board;
        if (board == null || trocaCom == null || trocaCom == this) return;
        if (!board.HaveMovementsAvailable()) return;
        var cellA = Anexasdoem;
        var cellB = trocaCom.Anexasdoem;
        if (cellA == null || cellB == null) return;

        TempoParado = -1;
        trocaCom.TempoParado = -1;
        board.ParadoTickCount = 0;

        FazendoSwapCom = trocaCom;
        trocaCom.FazendoSwapCom = this;

        trocaCom.Anexasdoem = null;
        Anexasdoem = null;
        Anexasdoem = cellB;
        trocaCom.Anexasdoem = cellA;

        Vector3 myPosition = Transform.Position;
        Vector3 partnerPosition = trocaCom.Transform.Position;

        var forward = Transform.TweenMove(partnerPosition, SwapSeconds).SetEase(Ease.OutSine);
        if (!Voltando) forward.OnComplete(static t => t.AcabouSwap(), this);
        trocaCom.Transform.TweenMove(myPosition, SwapSeconds).SetEase(Ease.OutSine);

        Runtime.Audio.Play("sfx-token-swap");
        Runtime.Audio.Play("sfx-token-move");
    }

    /// <summary>
    /// End of a forward swap: with a run through either token the move counts once; without one the tokens
    /// go back with the wrong-move sound.
    /// </summary>
    public void AcabouSwap()
    {
        var board = Board.board;
        var partner = FazendoSwapCom;
        if (board == null) return;
        board.ParadoTickCount = 0;
        board.CheckNoMoreMoves = 0;
        TempoParado = 0;
        if (partner == null || !partner.IsSpawnedAndAlive())
        {
            FazendoSwapCom = null;
            return;
        }
        partner.TempoParado = 0;

        CheckCombinandoCom();
        partner.CheckCombinandoCom();

        if (CombinandoComTotal >= 2 || partner.CombinandoComTotal >= 2)
        {
            CombinandoCom.Clear();
            partner.CombinandoCom.Clear();
            FazendoSwapCom = null;
            partner.FazendoSwapCom = null;
            board.FezMovimentoValido();
        }
        else
        {
            TrocaPosicoes(partner, true);
            Runtime.Audio.Play("sfx-wrong-move");
            FazendoSwapCom = null;
            partner.FazendoSwapCom = null;
        }
    }

    /// <summary>
    /// Per-frame hover feedback: the board's hover target grows to 1.1, every other token shrinks back to 1.
    /// Skipped for a token that is dying, blocked, appearing or animated by a script.
    /// </summary>
    internal void UpdateHoverFeedback(float deltaTime)
    {
        if (Morrendo || Blocked || Aparecendo || AnimandoTween) return;
        var board = Board.board;
        var t = Transform;
        var s = t.LocalScale;
        if (board != null && board.TokenEmFoco == this)
        {
            if (s.X < HoverScale)
            {
                s.X += HoverSpeed * deltaTime;
                s.Y += HoverSpeed * deltaTime;
                t.LocalScale = s.X > HoverScale ? new Vector3(HoverScale, HoverScale, HoverScale) : s;
            }
        }
        else if (s.X > 1f)
        {
            s.X -= HoverSpeed * deltaTime;
            s.Y -= HoverSpeed * deltaTime;
            t.LocalScale = s.X < 1f ? Vector3.One : s;
        }
    }

    /// <summary>Per-frame: the selection pulse runs exactly while this attached token is selected.</summary>
    internal void UpdateSelectionPulse()
    {
        var effect = _TokenSelecionadoEffect;
        if (effect == null) return;
        var board = Board.board;
        bool on = Anexasdoem != null && board != null
            && (board.TokenSelecionado == this || board.TokensSelecionados.Contains(this));
        if (effect.Enabled != on) effect.Enabled = on;
    }
}
