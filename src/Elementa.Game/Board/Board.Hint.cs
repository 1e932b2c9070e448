using System.Collections;
using System.Numerics;
using Elementa.Engine;

namespace Elementa.Game;

/// <summary>
/// The hint (is there an exchange of two neighbours that makes a line of three, and which? the search itself
/// is <see cref="HintSearch"/> on a snapshot of the cells), and the reshuffle of a board on which there is none.
/// </summary>
public partial class Board
{
    /// <summary>Seconds the input stays blocked while a reshuffle flies.</summary>
    public const float ShuffleBlockSeconds = 4.5f;
    /// <summary>Seconds from the start of a reshuffle to its end.</summary>
    public const float ShuffleSeconds = 4f;
    /// <summary>Fresh arrangements tried before a reshuffle settles for the best one it found.</summary>
    public const int ShuffleAttempts = 200;

    /// <summary>What the hint search found: the token to move, where to, and the pattern (index into <see cref="HintSearch.Patterns"/>).</summary>
    public readonly record struct HintMove(Token Token, Token Partner, HintArrowDirection Direction, int Pattern, Token Line1, Token Line2);

    private HintCell[,] _hintCells = new HintCell[0, 0];
    /// <summary>Signature of the last board found without any arrangement that has a move (logged once).</summary>
    private long _stuckSignature = -1;

    /// <summary>The last move the search found (with the arrow shown or not).</summary>
    public HintMove? LastHint;

    /// <summary>The piece exists, falls, and is not held by a trap.</summary>
    public bool TemAlgoLivreParaMover(Token? token)
        => token != null && token.Info.PodeCair && token.PresoPattern == TabObstacle.None;

    /// <summary>
    /// Looks for a valid exchange. When one is found and <paramref name="OnlyCheck"/> is false, the hint arrow
    /// points at it. Never fails: patterns that reach outside the grid simply do not fit.
    /// </summary>
    public bool ShowHint(bool OnlyCheck)
    {
        var grid = SnapshotHintCells(settled: false);
        LastHint = null;
        foreach (var t in TokenList)
        {
            var cell = t.Anexasdoem;
            if (cell == null || !t.PodeFocar(true)) continue;
            int p = HintSearch.FindPattern(grid, cell.Coluna, cell.Linha);
            if (p < 0) continue;
            var pat = HintSearch.Patterns[p];
            int c = cell.Coluna, r = cell.Linha;
            var move = new HintMove(t, BoardTokenInColunaLinha(c + pat.PartnerCol, r + pat.PartnerRow)!, pat.Direction, p,
                BoardTokenInColunaLinha(c + pat.Line1Col, r + pat.Line1Row)!, BoardTokenInColunaLinha(c + pat.Line2Col, r + pat.Line2Row)!);
            LastHint = move;
            CheckNoMoreMoves = 0;
            if (!OnlyCheck)
            {
                float along = move.Direction is HintArrowDirection.Left or HintArrowDirection.Right ? Info.TabWidth : Info.TabHeight;
                HintArrow.Ensure(Transform).Show(move.Direction, t.Transform.Position, along);
                if (ShowingHelpSwapMode)
                {
                    // the swap lesson lifts the tokens of the move above its balloon
                    ShowingHelpSwapMode = false;
                    Hud?.ShowSwapHelp(t, new[] { move.Line1, move.Line2 });
                }
            }
            return true;
        }
        return false;
    }

    /// <summary>Hides the hint arrow (a match was made).</summary>
    public void HideHintArrow()
    {
        var arrow = HintArrow.instance;
        if (arrow != null && !arrow.IsDestroyed) arrow.Hide();
        Hud?.HideHint();
    }

    /// <summary>
    /// The search's view of the grid. Live, a piece takes part when it could be selected now; settled, when it
    /// will be selectable once the board has come to rest (used to judge a reshuffle's result).
    /// </summary>
    public HintCell[,] SnapshotHintCells(bool settled)
    {
        int cols = _tabs.GetLength(0), rows = _tabs.GetLength(1);
        if (_hintCells.GetLength(0) != cols || _hintCells.GetLength(1) != rows) _hintCells = new HintCell[cols, rows];
        var grid = settled ? new HintCell[cols, rows] : _hintCells;
        for (int c = 0; c < cols; c++)
        {
            for (int r = 0; r < rows; r++)
            {
                var t = _tabs[c, r]?.Token;
                ref var h = ref grid[c, r];
                if (t == null)
                {
                    h = new HintCell { Colour = HintSearch.NoColour };
                    continue;
                }
                h.Colour = t.Info.TipoToken == TipoToken.Token ? t.TokenID : HintSearch.NoColour;
                h.Free = TemAlgoLivreParaMover(t);
                h.CanTakePart = settled ? h.Free && t.PodeCair() && t.Anexasdoem != null : t.PodeFocar(true);
            }
        }
        return grid;
    }

    // ------------------------------------------------------------------ reshuffle

    /// <summary>The exchanges a reshuffle will make and what the board will look like after them.</summary>
    public sealed class ShufflePlan
    {
        public readonly List<(Token A, Token B)> Pairs = new();
        /// <summary>The tokens that stay where they are (at most one when every exchange works out).</summary>
        public readonly List<Token> Unpaired = new();
        public bool HasMove;
        public int CellsInRuns;
        public HintCell[,] Result = new HintCell[0, 0];
        /// <summary>A board after this plan can be played on and holds no line ready to fall.</summary>
        public bool IsSound => HasMove && CellsInRuns == 0;
    }

    /// <summary>
    /// The board has been still long enough and holds no valid exchange: reshuffle it (with its sound and
    /// notice). When no arrangement of the movable tokens can give a move, the board is left alone, since a
    /// reshuffle would only repeat itself every few seconds, blocking the player each time; it is logged once.
    /// Returns whether a reshuffle started.
    /// </summary>
    public bool NoValidMoves()
    {
        var tokens = CollectShuffleTokens(0f);
        var plan = PlanShuffle(tokens);
        if (!plan.HasMove)
        {
            long signature = BoardSignature();
            if (signature != _stuckSignature)
            {
                _stuckSignature = signature;
                Runtime.Log.Warning("No valid move, and no arrangement of the " + tokens.Count + " movable tokens gives one: the board is not reshuffled");
            }
            return false;
        }
        _stuckSignature = -1;
        StartRoutine(RunShuffle(plan));
        PlaySound("sfx_power_tornado");
        if (Hud != null) Hud.ShowNoValidMoves();
        else NoValidMovesNotice.Show(this);
        return true;
    }

    /// <summary>
    /// The timed reshuffle: blocks input, flies the tokens that can move now to new places in pairs, and ends
    /// after 4 s. <paramref name="PorcentagemTokensToRemove"/> of the tokens (0..1) are left out of it;
    /// <paramref name="position"/> is not used.
    /// </summary>
    public IEnumerator FazShuffle(float PorcentagemTokensToRemove, Vector3 position)
    {
        var plan = PlanShuffle(CollectShuffleTokens(PorcentagemTokensToRemove));
        return RunShuffle(plan);
    }

    private IEnumerator RunShuffle(ShufflePlan plan)
    {
        BoardHost.Tell(static host => host.BlockInput(ShuffleBlockSeconds));
        FazendoShuffle = true;
        CheckNoMoreMoves = -5;
        ParadoTickCount = -3;
        Statistics.Shuffle++;
        HideHintArrow();
        if (TokenSelecionado != null) TokenSelecionado = null;
        foreach (var (a, b) in plan.Pairs) a.FazShuffleCom(b);
        yield return Wait.Seconds(ShuffleSeconds);
        EndShuffleRoutine();
    }

    /// <summary>End of a reshuffle (also when the board is disabled half-way through one).</summary>
    private void EndShuffleRoutine()
    {
        CheckNoMoreMoves = -1;
        foreach (var t in TokenList) t.FazendoShuffleCom = null;
        FazendoShuffle = false;
    }

    /// <summary>
    /// An immediate reshuffle of every token that can move now (counted in the statistics); no input block,
    /// no notice.
    /// </summary>
    public void Shuffle()
    {
        Statistics.Shuffle++;
        var tokens = new List<Token>();
        for (int c = _tabs.GetLength(0) - 1; c >= 0; c--)
            for (int r = _tabs.GetLength(1) - 1; r >= 0; r--)
            {
                var t = _tabs[c, r]?.Token;
                if (t != null && t.PodeCair()) tokens.Add(t);
            }
        Runtime.Random.Shuffle(tokens);
        var plan = PlanShuffle(tokens);
        foreach (var (a, b) in plan.Pairs) a.FazShuffleCom(b);
    }

    /// <summary>
    /// The tokens a reshuffle moves: those that can move now, in list order, in a random order, without the
    /// first <paramref name="share"/> of them.
    /// </summary>
    public List<Token> CollectShuffleTokens(float share)
    {
        var tokens = new List<Token>();
        foreach (var t in TokenList)
            if (t.Anexasdoem != null && t.PodeCair()) tokens.Add(t);
        Runtime.Random.Shuffle(tokens);
        int remove = (int)(Math.Clamp(share, 0f, 1f) * tokens.Count);
        if (remove > 0) tokens.RemoveRange(0, remove);
        return tokens;
    }

    /// <summary>
    /// Chooses the exchanges of a reshuffle. Tokens are paired so that, once every pair has swapped places,
    /// no line of three stands ready and at least one valid exchange exists; when several random tries all
    /// fall short, the best one is kept (a move first, then the fewest cells in lines).
    /// </summary>
    public ShufflePlan PlanShuffle(List<Token> tokens)
    {
        var start = SnapshotHintCells(settled: true);
        ShufflePlan? best = null;
        for (int attempt = 0; attempt < ShuffleAttempts; attempt++)
        {
            var plan = TryPlan(start, tokens, attempt);
            if (best == null || Better(plan, best)) best = plan;
            if (best.IsSound) break;
        }
        return best!;
    }

    static bool Better(ShufflePlan a, ShufflePlan b)
    {
        if (a.HasMove != b.HasMove) return a.HasMove;
        return a.CellsInRuns < b.CellsInRuns;
    }

    /// <summary>
    /// One try: walks the tokens in their (random) order and gives each the first later token, from a random
    /// place on, whose exchange puts no line of three next to what is already decided.
    /// </summary>
    private ShufflePlan TryPlan(HintCell[,] start, List<Token> tokens, int attempt)
    {
        var plan = new ShufflePlan();
        var grid = (HintCell[,])start.Clone();
        const int Undecided = HintSearch.NoColour + 1;
        var cells = new (int C, int R)[tokens.Count];
        for (int i = 0; i < tokens.Count; i++)
        {
            var cell = tokens[i].Anexasdoem!;
            cells[i] = (cell.Coluna, cell.Linha);
            // a moving token is free at rest after the flight; its colour is decided by the pairing
            grid[cell.Coluna, cell.Linha] = new HintCell { Colour = Undecided, Free = true, CanTakePart = true };
        }

        var open = new List<int>(tokens.Count);
        for (int i = 0; i < tokens.Count; i++) open.Add(i);
        // the first try keeps the given order, later ones walk it in a new random order
        if (attempt > 0) Runtime.Random.Shuffle(open);
        var paired = new bool[tokens.Count];

        for (int k = 0; k < open.Count; k++)
        {
            int i = open[k];
            if (paired[i]) continue;
            var (ci, ri) = cells[i];
            int colourI = start[ci, ri].Colour;
            int found = -1;
            int remaining = open.Count - k - 1;
            if (remaining > 0)
            {
                int offset = Runtime.Random.Range(0, remaining);
                for (int s = 0; s < remaining && found < 0; s++)
                {
                    int j = open[k + 1 + (offset + s) % remaining];
                    if (paired[j]) continue;
                    var (cj, rj) = cells[j];
                    int colourJ = start[cj, rj].Colour;
                    grid[ci, ri].Colour = colourJ;
                    grid[cj, rj].Colour = colourI;
                    if (!HintSearch.InRun(grid, ci, ri) && !HintSearch.InRun(grid, cj, rj)) found = j;
                    else
                    {
                        grid[ci, ri].Colour = Undecided;
                        grid[cj, rj].Colour = Undecided;
                    }
                }
            }
            paired[i] = true;
            if (found >= 0)
            {
                paired[found] = true;
                plan.Pairs.Add((tokens[i], tokens[found]));
            }
            else
            {
                grid[ci, ri].Colour = colourI;
                plan.Unpaired.Add(tokens[i]);
            }
        }

        plan.Result = grid;
        plan.CellsInRuns = HintSearch.CellsInRuns(grid);
        plan.HasMove = HintSearch.HasAnyMove(grid);
        return plan;
    }

    /// <summary>A cheap fingerprint of the pieces on the grid, to tell one stuck board from the next.</summary>
    private long BoardSignature()
    {
        long h = 17;
        foreach (var cell in _tabs)
        {
            var t = cell?.Token;
            h = h * 31 + (t == null ? 0 : t.TokenID * 7 + (int)t.Info.TipoToken * 3 + (int)t.PresoPattern);
        }
        return h & long.MaxValue;
    }
}
