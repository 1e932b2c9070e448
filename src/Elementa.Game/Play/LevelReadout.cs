/*
 * Builds a canvas of labels once in Start, then polls the current board in Update and writes a
 * label only when what it shows has changed. Moves, score and limit are compared with cached
 * fields. Objectives pass two gates: ObjectivesChanged compares the raw counters with those seen
 * on the previous call, and only then does ObjectivesText build a string, which is compared with
 * the one on display. The completion banner follows the board's status, and the canvas is
 * destroyed along with the behaviour.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Elementa.Engine;
using Elementa.Engine.Rendering;
using Elementa.Engine.UI;

namespace Elementa.Game;

/// <summary>
/// A small progress readout for the level scene (moves, score and the objectives still open) and a clear
/// "level completed" banner once the board has finished the level.
/// </summary>
public sealed class LevelReadout : Behaviour
{
    public UiText? labelProgress;
    public UiText? labelObjectives;
    public UiText? labelCompleted;
    public Canvas? canvas;

    /// <summary>
    /// Starting at −1 makes the first frame with a board write the progress line even when moves,
    /// score and limit are all 0.
    /// </summary>
    int _moves = -1, _score = -1, _limit = -1;
    /// <summary>
    /// Matches the label's initial empty text, so a level without objectives never writes it.
    /// </summary>
    string _objectives = "";

    public override void Start()
    {
        canvas = Ui.Canvas("LevelReadout", 5);
        var root = canvas.Transform;
        var panel = Ui.Image(root, "ReadoutBack", null, AnchorPreset.TopLeft, new Vector2(24f, -24f), new Vector2(560f, 104f),
            new Color(0.05f, 0.05f, 0.12f, 0.55f));
        panel.RaycastTarget = false; // a readout, not a control: clicks go through to the board
        labelProgress = Ui.Text(panel.Transform, "Progress", "", 34f, AnchorPreset.TopLeft, new Vector2(18f, -8f), new Vector2(530f, 46f),
            TextAlign.MiddleLeft);
        labelObjectives = Ui.Text(panel.Transform, "Objectives", "", 28f, AnchorPreset.TopLeft, new Vector2(18f, -54f), new Vector2(530f, 42f),
            TextAlign.MiddleLeft, new Color(1f, 0.92f, 0.6f, 1f));
        labelCompleted = Ui.Text(root, "LevelCompleted", "", 96f, AnchorPreset.Center,
            Vector2.Zero, new Vector2(1400f, 180f), TextAlign.MiddleCenter, new Color(1f, 0.95f, 0.55f, 1f));
        labelCompleted.Font = "Bold";
        labelCompleted.OutlineColor = new Color(0.15f, 0.05f, 0.25f, 1f);
        labelCompleted.OutlineWidth = 4f;
        labelCompleted.GameObject.SetActive(false);
    }

    public override void Update()
    {
        var board = Board.board;
        // Without a board the labels keep their last text; nothing is cleared.
        if (board == null || labelProgress == null) return;
        var stats = board.Statistics;
        int limit = board.Info?.MovementsLimit ?? 0;
        if (stats.Movements != _moves || stats.Score != _score || limit != _limit)
        {
            _moves = stats.Movements;
            _score = stats.Score;
            _limit = limit;
            labelProgress.Text = string.Format(CultureInfo.InvariantCulture, "{0} {1}/{2}    {3} {4}",
                Term("moves", "Moves"), _moves, _limit, Term("score", "Score"), _score);
        }
        // the text is rebuilt only when a counter changed, so a quiet frame allocates nothing
        if (ObjectivesChanged(board.Objectives))
        {
            var text = ObjectivesText(board.Objectives);
            // A changed counter can still give the same text: going from 5 to 6 completed with 5
            // needed reads "5/5" both times, so the label is left alone.
            if (text != _objectives && labelObjectives != null)
            {
                _objectives = text;
                labelObjectives.Text = text;
            }
        }
        bool done = board.Status == BoardStatus.bsCompleted;
        // Comparing with the active flag limits the work to the frame where the state flips, and
        // hides the banner again if the status leaves bsCompleted.
        if (labelCompleted != null && labelCompleted.GameObject.ActiveSelf != done)
        {
            // the term carries the level number: "Level {0} completed"
            if (done) labelCompleted.Text = Term("levelcompleted", "Level completed!", board.Info?.Level ?? 0);
            labelCompleted.GameObject.SetActive(done);
        }
    }

    public override void OnDestroy()
    {
        if (canvas != null && !canvas.GameObject.IsDestroyed) GameObject.Destroy(canvas.GameObject);
    }

    /// <summary>
    /// Slot i keeps the needed amount at 2*i and the completed amount at 2*i+1, so slot 9 uses 18
    /// and 19. Another objective needs room in both arrays.
    /// </summary>
    readonly int[] _seenCounts = new int[20];
    readonly string?[] _seenSprites = new string?[10];
    BoardObjectives? _seenObjectives;

    /// <summary>Whether any counter or picture of the objectives differs from the last call (the first call: yes).</summary>
    bool ObjectivesChanged(BoardObjectives? o)
    {
        // A different objectives object counts as a change even if its numbers are equal. Null on
        // the first call gives false, as the field starts null.
        bool changed = !ReferenceEquals(o, _seenObjectives);
        _seenObjectives = o;
        if (o == null) return changed;
        // Each slot is visited without stopping at the first difference, so all of them are up to
        // date for the next call.
        Seen(0, o.SpecialToken); Seen(1, o.Token1); Seen(2, o.Token2); Seen(3, o.Token3); Seen(4, o.Token4);
        Seen(5, o.Token5); Seen(6, o.Gate); Seen(7, o.ForceField1); Seen(8, o.Rock); Seen(9, o.Metal);
        return changed;

        void Seen(int i, BoardObjective? c)
        {
            int q = c?.Qtde ?? 0, done = c?.QtdeCompleted ?? 0;
            var sprite = c?.spriteId;
            // Sprite ids are compared by reference, which is cheap; an equal id in another string
            // instance merely causes a rebuild that the text comparison in Update absorbs.
            if (_seenCounts[2 * i] == q && _seenCounts[2 * i + 1] == done && ReferenceEquals(_seenSprites[i], sprite)) return;
            _seenCounts[2 * i] = q;
            _seenCounts[2 * i + 1] = done;
            _seenSprites[i] = sprite;
            changed = true;
        }
    }

    /// <summary>The open objectives as "name done/needed" pairs; "" when the level has none.</summary>
    public static string ObjectivesText(BoardObjectives? o)
    {
        if (o == null) return "";
        var sb = new StringBuilder();
        void Add(string name, BoardObjective? c)
        {
            // Objectives with nothing needed are skipped, while a met one stays listed, capped at
            // its target: 7 of 5 shows as "5/5".
            if (c == null || c.Qtde <= 0) return;
            if (sb.Length > 0) sb.Append("   ");
            sb.Append(name).Append(' ').Append(Math.Min(c.QtdeCompleted, c.Qtde).ToString(CultureInfo.InvariantCulture))
              .Append('/').Append(c.Qtde.ToString(CultureInfo.InvariantCulture));
        }
        Add("Gold", o.SpecialToken);
        Add(ColourName(o.Token1), o.Token1);
        Add(ColourName(o.Token2), o.Token2);
        Add(ColourName(o.Token3), o.Token3);
        Add(ColourName(o.Token4), o.Token4);
        Add(ColourName(o.Token5), o.Token5);
        Add("Gates", o.Gate);
        Add("Fields", o.ForceField1);
        Add("Rocks", o.Rock);
        Add("Metal", o.Metal);
        return sb.ToString();
    }

    static readonly string[] ColourNames = { "Leaf", "Stone", "Star", "Crystal", "Shell", "Moon", "Drop", "Flame" };

    /// <summary>
    /// Turns an id such as "token3" into ColourNames[2], "Star". Signs, spaces, a missing number or
    /// one outside 1 to 8 fall through and return the id itself.
    /// </summary>
    static string ColourName(BoardObjective? o)
    {
        var id = o?.spriteId ?? "";
        if (id.StartsWith("token", StringComparison.Ordinal)
            && int.TryParse(id.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1 && n <= ColourNames.Length)
            return ColourNames[n - 1];
        return id;
    }

    /// <summary>
    /// The fallback is returned as it stands, without args, when the table or the term is missing.
    /// </summary>
    string Term(string term, string fallback, params object[] args)
    {
        var table = Runtime.Localization;
        return table != null && table.HasTerm(term) ? table.Translate(term, args) : fallback;
    }
}
