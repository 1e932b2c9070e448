/*
 * Shows the level's objective counters in a dialog and lets the user change all but the gold one.
 * EditorLevelObjectives.Build makes a row for each entry of Items, and each row's
 * EditorBoardObjective looks its counter up again at every fixed step. The plus and minus buttons
 * only call the editor; the new count appears at the next Bind. Rows and dialog share one signal,
 * the row's scale: Bind sets it to zero for a colour the level lacks, and Stack leaves such rows
 * out of the layout.
 */
using System.Globalization;
using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.Rendering;
using Elementa.Engine.UI;
using static Elementa.Game.EditorInterface;

namespace Elementa.Game;

/// <summary>One item of the objectives dialog: bound to a counter of the level, it shows and sets its count.</summary>
public class EditorBoardObjective : Behaviour
{
    /// <summary>The bound counter (rebound every fixed step: a load replaces the level's records).</summary>
    public BoardObjective? Objective;
    public BoardObjectiveType ObjectiveType;
    public UiText? label;
    public UiImage? Picture;
    public BoardEditor? Editor;

    /// <summary>A colour item, shown only while the level has that colour.</summary>
    public bool IsColour => ObjectiveType is >= BoardObjectiveType.Token1 and <= BoardObjectiveType.Token5;

    public override void FixedUpdate() => Bind();

    public override void OnEnable() => Bind();

    /// <summary>Binds to the counter named by <see cref="ObjectiveType"/> and shows "x " + count.</summary>
    public void Bind()
    {
        var board = Editor?.Board;
        Objective = board?.Objectives.Get(ObjectiveType);
        // Reached without an editor, a board or a counter, for example before Build has set the
        // fields. The count is cleared, but the scale stays, so a colour row keeps its last
        // visibility.
        if (Objective == null)
        {
            if (label != null) label.Text = "";
            return;
        }
        int n = Objective.Qtde;
        // A colour with no target shows nothing, while other counters show their zero: Token2 at 0
        // gives an empty text, Rock at 0 gives "x 0".
        if (label != null) label.Text = IsColour && n == 0 ? "" : "x " + n.ToString(CultureInfo.InvariantCulture);
        if (IsColour)
        {
            // A colour counter belongs to the level when it names a sprite; that sprite is also
            // the row's picture.
            bool on = !string.IsNullOrEmpty(Objective.spriteId);
            if (Picture != null && on) Picture.Sprite = Objective.spriteId;
            // Hidden by scale and not by SetActive, so the row stays active and keeps binding.
            // Stack tests for X == 0, so both places must agree on this sign.
            Transform.LocalScale = on ? Vector3.One : new Vector3(0, 0, 1);
        }
    }
}

/// <summary>The objectives dialog: one item per counter, stacked with the hidden colour items left out.</summary>
public class EditorLevelObjectives : Behaviour
{
    /// <summary>The item objects, in dialog order.</summary>
    public GameObject[] Objectives = Array.Empty<GameObject>();
    public Dialog? Dialog;

    /// <summary>Row height of the items.</summary>
    public const float RowHeight = 72f;

    /// <summary>
    /// Repeated every fixed step, so the rows close up or make room as soon as the level's colours
    /// change.
    /// </summary>
    public override void FixedUpdate() => Stack();

    public override void OnEnable() => Stack();

    /// <summary>Visible items (scale not zero) stacked from the top down.</summary>
    public void Stack()
    {
        float y = -120;
        foreach (var go in Objectives)
        {
            var item = go.GetComponent<EditorBoardObjective>();
            // Bound first, so the scale tested next is current whichever component updates
            // earlier.
            item?.Bind();
            // Skipped without lowering y, so a hidden row leaves no gap. With all nine rows shown,
            // the last one starts at -120 - 8 * 72 = -696.
            if (go.Transform.LocalScale.X == 0) continue;
            var rect = go.GetComponent<RectTransform>()!;
            rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, y);
            y -= RowHeight;
        }
    }

    /// <summary>
    /// The order here is the order on screen. Colour rows have no picture of their own, because
    /// Bind takes it from the counter.
    /// </summary>
    static readonly (BoardObjectiveType Type, string Term, string Picture)[] Items =
    {
        (BoardObjectiveType.SpecialToken, "editorobjgold", "SpriteGold"),
        (BoardObjectiveType.Token1, "editorobjcolour", ""),
        (BoardObjectiveType.Token2, "editorobjcolour", ""),
        (BoardObjectiveType.Token3, "editorobjcolour", ""),
        (BoardObjectiveType.Token4, "editorobjcolour", ""),
        (BoardObjectiveType.Token5, "editorobjcolour", ""),
        (BoardObjectiveType.Gate, "editorobjgate", "gate"),
        (BoardObjectiveType.Rock, "editorobjrock", "stone1"),
        (BoardObjectiveType.Metal, "editorobjmetal", "SpriteMetal"),
    };

    public static EditorLevelObjectives Build(Transform root, BoardEditor editor)
    {
        var (go, dialog, panel) = EditorDialogs.Shell(root, "formObjectives", "editorobjectivestitle", new Vector2(900, 960));
        var form = go.AddComponent<EditorLevelObjectives>();
        form.Dialog = dialog;
        var items = new List<GameObject>();
        foreach (var (type, term, picture) in Items)
        {
            // All rows start at the same place; Stack spreads them out later.
            var row = Ui.Rect(panel, type.ToString(), AnchorPreset.TopLeft, new Vector2(60, -120), new Vector2(780, 64));
            var bg = row.GameObject.AddComponent<UiImage>();
            bg.Color = new Color(1, 1, 1, 0.08f);
            var pic = Ui.Image(row.Transform, "Picture", picture == "" ? null : picture, AnchorPreset.MiddleLeft, new Vector2(8, 0), new Vector2(56, 56));
            pic.RaycastTarget = false;
            pic.PreserveAspect = true;
            TermLabel(row.Transform, "Name", term, 80, 2, 380, 60, 32f);
            var count = Label(row.Transform, "label", "", 470, 2, 130, 60, 36f, TextAlign.MiddleCenter, EditorScene.Gold);
            count.Font = "Bold";
            var t = type;
            // The gold count is display only: its row gets hover text in place of the minus and
            // plus buttons.
            bool gold = type == BoardObjectiveType.SpecialToken;
            if (!gold)
            {
                Btn(editor, row.Transform, "btMinus", null, 610, 2, 60, 60, () => editor.Minus(t), "editorhintobjective", "ui_button_round", "icon_minus");
                Btn(editor, row.Transform, "btPlus", null, 690, 2, 60, 60, () => editor.Plus(t), "editorhintobjective", "ui_button_round", "icon_plus");
            }
            else
            {
                Hover(editor, row.GameObject, "editorhintobjgold");
            }
            var item = row.GameObject.AddComponent<EditorBoardObjective>();
            item.ObjectiveType = type;
            item.label = count;
            item.Picture = pic;
            item.Editor = editor;
            items.Add(row.GameObject);
        }
        form.Objectives = items.ToArray();
        var close = EditorDialogs.DialogButton(editor, panel, "btClose", "editorclose", new Vector2(0, 40), new Vector2(340, 90), dialog.CloseDialog, "ui_button_red");
        // One button answers both Escape and OK, since each plus or minus goes to the editor at
        // once and nothing is left to confirm.
        dialog.EscapeButton = close;
        dialog.OkButton = close;
        return form;
    }
}
