using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.Rendering;

namespace Elementa.Game;

/// <summary>
/// Playing with the keyboard: the arrow keys move a cursor over the board's playable cells, Space or Enter
/// presses the token under it (select, or swap with the selected neighbour), an arrow with a selection held
/// swaps the selected token that way, Escape drops the selection. Presses go through the same path as the
/// pointer, so the same rules apply.
/// </summary>
public sealed class BoardKeyboard : Behaviour
{
    /// <summary>Tint of the keyboard cursor (its own picture already reads apart from the pointer's marker).</summary>
    public static readonly Color CursorColor = new(0.8f, 0.97f, 1f, 1f);

    /// <summary>Column ("coluna") of the keyboard cursor; −1 before the keyboard is used.</summary>
    public int Coluna = -1;
    /// <summary>Row ("linha") of the keyboard cursor; −1 before the keyboard is used.</summary>
    public int Linha = -1;
    /// <summary>The cursor is shown once the keyboard has been used, until the mouse moves.</summary>
    public bool CursorVisible;
    public GameObject? Cursor;

    Vector2 _lastMouse;
    bool _mouseKnown;

    public override void Update()
    {
        var board = Board.board;
        if (board == null || board.Tabs == null) return;
        var input = Runtime.Input;
        if (InputBlock.DialogOpen) return; // the keys belong to the dialog on top

        if (_mouseKnown && Vector2.DistanceSquared(input.MousePosition, _lastMouse) > 16f) CursorVisible = false;
        _lastMouse = input.MousePosition;
        _mouseKnown = true;

        // a power-up held with its key: the arrows aim it, the bar takes Space, Enter and Escape
        bool aiming = BoardHost.PowerUpBar is { OwnsKeys: true };
        // Every press of the frame in order (two quick taps of an arrow move the cursor two cells).
        var events = input.KeyEvents;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.IsText) continue;
            // a held arrow moves on (the window system reports quick taps of one key as repeats too); a held
            // Space or Enter does not press again
            if (e.Repeat && e.Key is not (Key.Left or Key.Right or Key.Up or Key.Down)) continue;
            if (!e.Repeat && input.KeyPressCount(e.Key) == 0) continue; // taken by someone else this frame (a dialog)
            if (aiming)
            {
                switch (e.Key)
                {
                    case Key.Left: MoveCursor(board, -1, 0); break;
                    case Key.Right: MoveCursor(board, 1, 0); break;
                    case Key.Up: MoveCursor(board, 0, -1); break;
                    case Key.Down: MoveCursor(board, 0, 1); break;
                }
                continue;
            }
            switch (e.Key)
            {
                case Key.Left: Act(board, -1, 0, false, false); break;
                case Key.Right: Act(board, 1, 0, false, false); break;
                case Key.Up: Act(board, 0, -1, false, false); break;
                case Key.Down: Act(board, 0, 1, false, false); break;
                case Key.Space or Key.Enter: Act(board, 0, 0, true, false); break;
                case Key.Escape: Act(board, 0, 0, false, true); break;
            }
        }

        UpdateCursor(board);
    }

    void Act(Board board, int dc, int dr, bool press, bool cancel)
    {
        if ((dc != 0 || dr != 0 || press) && (!CursorVisible || !IsPlayable(board, Coluna, Linha)))
        {
            // The first key only brings the cursor up; the next ones act.
            PlaceCursorAtStart(board);
            CursorVisible = true;
            dc = dr = 0;
            press = false;
        }

        if (cancel && board.TokenSelecionado != null && board.Status == BoardStatus.bsPlaying && !InputBlock.IsBlocked)
            board.TokenSelecionado = null;

        if (dc != 0 || dr != 0)
        {
            var selected = board.TokenSelecionado;
            if (selected != null && selected.Anexasdoem != null)
                SwapSelected(board, selected, dc, dr);
            else
                MoveCursor(board, dc, dr);
        }
        else if (press)
        {
            var token = board.BoardTokenInColunaLinha(Coluna, Linha);
            if (token != null) TryPress(board, token);
        }
    }

    /// <summary>Shows the cursor, on a playable cell (the selected token's, else the middle one).</summary>
    internal void ShowCursor(Board board)
    {
        if (!CursorVisible || !IsPlayable(board, Coluna, Linha)) PlaceCursorAtStart(board);
        CursorVisible = true;
        _lastMouse = Runtime.Input.MousePosition;
    }

    /// <summary>Presses a token from the keyboard under the same rules as a pointer press.</summary>
    static bool TryPress(Board board, Token token)
    {
        if (board.Status != BoardStatus.bsPlaying || InputBlock.IsBlocked || !board.HaveMovementsAvailable()) return false;
        if (!token.PodeFocar(true)) return false;
        token.PressOn(board);
        return true;
    }

    void SwapSelected(Board board, Token selected, int dc, int dr)
    {
        var cell = selected.Anexasdoem!;
        int c = cell.Coluna + dc, r = cell.Linha + dr;
        var target = board.BoardTokenInColunaLinha(c, r);
        if (target == null) return;
        if (TryPress(board, target) && board.TokenSelecionado == null)
        {
            // The swap went ahead: the cursor follows the selected token to its new cell.
            Coluna = c;
            Linha = r;
        }
    }

    /// <summary>Moves the cursor to the next playable cell in the given direction (stays when there is none).</summary>
    void MoveCursor(Board board, int dc, int dr)
    {
        int c = Coluna + dc, r = Linha + dr;
        while (c >= 0 && r >= 0 && c < board.Info.TotalColunas && r < board.Info.TotalLinhas)
        {
            if (IsPlayable(board, c, r))
            {
                Coluna = c;
                Linha = r;
                return;
            }
            c += dc;
            r += dr;
        }
    }

    static bool IsPlayable(Board board, int c, int r) => board.BoardTabinColunaLinhaVisible(c, r);

    /// <summary>The cursor starts on the selected token, else on the playable cell nearest the board's middle.</summary>
    void PlaceCursorAtStart(Board board)
    {
        var sel = board.TokenSelecionado?.Anexasdoem;
        if (sel != null)
        {
            Coluna = sel.Coluna;
            Linha = sel.Linha;
            return;
        }
        float mc = (board.Info.TotalColunas - 1) / 2f, mr = (board.Info.TotalLinhas - 1) / 2f;
        float best = float.MaxValue;
        for (int c = 0; c < board.Info.TotalColunas; c++)
            for (int r = 0; r < board.Info.TotalLinhas; r++)
            {
                if (!IsPlayable(board, c, r)) continue;
                float d = (c - mc) * (c - mc) + (r - mr) * (r - mr);
                if (d < best)
                {
                    best = d;
                    Coluna = c;
                    Linha = r;
                }
            }
    }

    void UpdateCursor(Board board)
    {
        var cell = CursorVisible ? board.BoardTabinColunaLinha(Coluna, Linha) : null;
        if (cell == null || !cell.Visible || board.Status != BoardStatus.bsPlaying)
        {
            var hidden = Cursor?.GetComponent<SpriteRenderer>();
            if (hidden != null) hidden.Enabled = false;
            return;
        }
        if (Cursor == null)
        {
            Cursor = new GameObject("KeyboardCursor", Transform);
            var sr = Cursor.AddComponent<SpriteRenderer>();
            sr.Sprite = Board.CursorSprite;
            sr.Color = CursorColor;
            sr.SortingLayer = "Effects";
            sr.SortingOrder = 60;
        }
        var p = cell.Transform.Position;
        Cursor.Transform.Position = new Vector3(p.X, p.Y, p.Z - 11f);
        var r2 = Cursor.GetComponent<SpriteRenderer>();
        if (r2 != null) r2.Enabled = true;
    }
}
