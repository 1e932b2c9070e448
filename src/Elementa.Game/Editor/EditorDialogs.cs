/*
 * Builds the editor's modal dialogs in code and runs the flows behind them: choosing a level
 * number to load or save, confirming a risky step, importing a file, listing level faults and
 * starting the bot test. Build creates the panels once from a shared shell; the Open methods
 * refresh what a panel shows and then hand it to Dialogs. The work itself stays with BoardEditor,
 * reached through callbacks given to the buttons. One question dialog is shared, so Ask stores a
 * pair of callbacks and Answer consumes them. Nothing here may be opened before Build has filled
 * the fields.
 */
using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.Rendering;
using Elementa.Engine.UI;
using static Elementa.Game.EditorInterface;

namespace Elementa.Game;

/// <summary>A level button of the load and save dialogs; its object is named by the level number.</summary>
public sealed class ButtonSaveLoad : Behaviour
{
    /// <summary>
    /// Counts from 1; Refresh uses it to look up the editor file or shipped level behind the
    /// button.
    /// </summary>
    public int Level;
    public Button? Button;
}

/// <summary>Picture references of the load dialog.</summary>
public sealed class EditorLoadLevel : Behaviour { }

/// <summary>Picture references of the save dialog.</summary>
public sealed class EditorSaveLevel : Behaviour { }

/// <summary>
/// The editor's dialogs: level chooser for loading and saving, objectives, import, a yes/cancel question,
/// the check list and the bot test.
/// </summary>
public sealed class EditorDialogs
{
    /// <summary>Level buttons in the load and save dialogs: 1 to this.</summary>
    public const int LevelButtons = 120;

    /// <summary>
    /// Used for the designer's own files as well as shipped levels; the two are told apart by the
    /// button skin, not by this tint.
    /// </summary>
    internal static readonly Color ShippedColor = Color.White;
    internal static readonly Color NoneColor = new(0.55f, 0.55f, 0.6f, 1f);

    /// <summary>
    /// Build sets this first, because the dialog builders and their button callbacks read it.
    /// </summary>
    public BoardEditor Editor = null!;
    public readonly List<ButtonSaveLoad> LoadButtons = new(), SaveButtons = new();
    public Dialog Question = null!;
    public UiText QuestionText = null!;
    public LocalizedText QuestionYes = null!;
    /// <summary>
    /// Callbacks of the pending question. Either may be null, meaning that answer only closes the
    /// dialog; both are cleared once it is answered.
    /// </summary>
    Action? _yes, _no;
    public Dialog Import = null!;
    public TextInput ImportPath = null!;
    public UiText ImportMessage = null!;
    public Dialog CheckDialog = null!;
    public UiText CheckSummary = null!;
    public RectTransform CheckList = null!;
    /// <summary>
    /// The fault lines now in CheckList, kept so that the next check can destroy them.
    /// </summary>
    public readonly List<UiText> CheckLines = new();
    public EditorBotTest BotTest = null!;

    /// <summary>A dark dialog panel with its title ribbon; the dialog object starts hidden.</summary>
    internal static (GameObject Go, Dialog Dialog, Transform Panel) Shell(Transform parent, string name, string titleTerm, Vector2 size)
    {
        var shell = UiKit.DialogShell(parent, name, size, Surface.DarkPanel);
        // The ribbon leaves 80 units of the panel's width free but stops growing at 760: a 1000
        // wide panel gets 760, a 700 wide one would get 620.
        var ribbon = UiKit.Ribbon(shell.Content, new Vector2(Math.Min(size.X - 80, 760), 120));
        UiKit.RibbonTitle(ribbon, titleTerm, 50f, 22);
        var (go, dialog, panel) = (shell.Go, shell.Dialog, shell.Panel);
        return (go, dialog, panel.Transform);
    }

    /// <summary>
    /// The sprite name only selects a button kind; a name other than the red or plain one gives a
    /// blue button.
    /// </summary>
    internal static Button DialogButton(BoardEditor e, Transform panel, string name, string term, Vector2 offset, Vector2 size, Action onClick,
        string sprite = "ui_button_blue")
    {
        var kind = sprite switch { "ui_button_red" => ButtonKind.Red, "ui_button" => ButtonKind.Green, _ => ButtonKind.Blue };
        return UiKit.Button(panel, name, term, kind, offset, size, onClick, fontSize: 38f);
    }

    public static EditorDialogs Build(Transform root, BoardEditor editor)
    {
        var d = new EditorDialogs { Editor = editor };
        editor.formLoad = d.BuildLevels(root, "formLoad", "editorloadtitle", d.LoadButtons, n => editor.LoadFromDialog(n));
        editor.formLoad.GameObject.AddComponent<EditorLoadLevel>();
        editor.formSave = d.BuildLevels(root, "formSave", "editorsavetitle", d.SaveButtons, n => editor.SaveAsLevel(n));
        editor.formSave.GameObject.AddComponent<EditorSaveLevel>();
        editor.formObjectives = EditorLevelObjectives.Build(root, editor);
        d.BuildImport(root);
        d.BuildCheck(root);
        d.BotTest = EditorBotTest.Build(root, editor);
        d.BuildQuestion(root);
        return d;
    }

    // ------------------------------------------------------------------ level chooser

    Dialog BuildLevels(Transform root, string name, string title, List<ButtonSaveLoad> buttons, Action<int> chosen)
    {
        // The panel size fits the grid below: 120 buttons make 10 rows of 12, the last one
        // starting at x 1406, y 732 and ending at 1520, 792, just above the legend at 808. Raising
        // LevelButtons needs a new layout.
        var (go, dialog, panel) = Shell(root, name, title, new Vector2(1560, 940));
        var e = Editor;
        for (int i = 0; i < LevelButtons; i++)
        {
            // A fresh local for each pass, since the click lambda captures it; capturing the loop
            // variable would make every button report the value left after the loop.
            int level = i + 1;
            // Twelve buttons to a row, 124 apart across and 68 down. Level 15 has i = 14, so
            // column 2 of row 1: x = 290, y = 188.
            float x = 42 + (i % 12) * 124, y = 120 + (i / 12) * 68;
            var b = Btn(e, panel, level.ToString(System.Globalization.CultureInfo.InvariantCulture), null, x, y, 114, 60, () => chosen(level),
                "editorhintlevelbutton", "ui_button", size: 30f);
            var caption = Label(b.Transform, "Label", level.ToString(System.Globalization.CultureInfo.InvariantCulture), 0, 0, 114, 60, 30f, TextAlign.MiddleCenter);
            caption.Font = "Bold";
            var item = b.GameObject.AddComponent<ButtonSaveLoad>();
            item.Level = level;
            item.Button = b;
            buttons.Add(item);
        }
        TermLabel(panel, "Legend", "editorlevelslegend", 42, 808, 1100, 50, 28f);
        var close = DialogButton(e, panel, "btClose", "editorclose", new Vector2(560, 40), new Vector2(300, 84), dialog.CloseDialog, "ui_button_red");
        dialog.EscapeButton = close;
        return dialog;
    }

    /// <summary>
    /// Repaints the buttons from what exists now. With onlyExisting, numbers that have no level
    /// cannot be clicked; otherwise all stay usable.
    /// </summary>
    void Refresh(List<ButtonSaveLoad> buttons, bool onlyExisting)
    {
        foreach (var b in buttons)
        {
            // The designer's file wins over a shipped level of the same number, so shipped is true
            // only when there is no such file.
            bool file = Editor.HasEditorFile(b.Level), shipped = !file && Editor.HasShippedLevel(b.Level);
            var color = file || shipped ? ShippedColor : NoneColor;
            if (b.Button == null) continue;
            // green: the designer's own file; blue: the game's level; greyed: nothing of that number yet
            if (b.Button.GetComponent<UiImage>() is { } image)
                UiKit.Skin(image, file ? "ui_button" : "ui_button_blue", file ? Palette.ButtonGreen : Palette.ButtonBlue);
            b.Button.NormalColor = color;
            b.Button.HighlightedColor = color * 0.9f;
            b.Button.Interactable = !onlyExisting || file || shipped;
        }
    }

    /// <summary>
    /// Refreshes on every opening, so a level saved since the last time becomes loadable.
    /// </summary>
    public void OpenLoad()
    {
        if (Editor.formLoad == null) return;
        Refresh(LoadButtons, true);
        Dialogs.ShowDialog(Editor.formLoad, 0f, ShowDialogEffect.Fade);
    }

    public void OpenSave()
    {
        if (Editor.formSave == null) return;
        // Empty numbers stay clickable here, as saving to one is how a new level file comes about.
        Refresh(SaveButtons, false);
        Dialogs.ShowDialog(Editor.formSave, 0f, ShowDialogEffect.Fade);
    }

    public void OpenObjectives()
    {
        if (Editor.formObjectives == null) return;
        // Brings the board's objectives up to date before the dialog is shown.
        Editor.UpdateBoardObjectives();
        Dialogs.ShowDialog(Editor.formObjectives.Dialog!, 0f, ShowDialogEffect.Fade);
    }

    // ------------------------------------------------------------------ question

    void BuildQuestion(Transform root)
    {
        var (_, dialog, panel) = Shell(root, "formQuestion", "editorquestiontitle", new Vector2(1000, 470));
        Question = dialog;
        QuestionText = Label(panel, "Text", "", 60, 120, 880, 170, 38f, TextAlign.MiddleCenter);
        QuestionText.Wrap = true;
        var yes = DialogButton(Editor, panel, "btYes", "yes", new Vector2(230, 50), new Vector2(400, 92), () => Answer(true), "ui_button_red");
        // Kept so that Ask can rename the button for each question.
        QuestionYes = yes.GetComponentInChildren<LocalizedText>(true)!;
        var no = DialogButton(Editor, panel, "btCancel", "cancel", new Vector2(-230, 50), new Vector2(400, 92), () => Answer(false));
        dialog.OkButton = yes;
        dialog.EscapeButton = no;
    }

    /// <summary>Asks a yes/cancel question; <paramref name="yesTerm"/> names the yes button.</summary>
    public void Ask(string text, string yesTerm, Action? yes, Action? no)
    {
        // A new question replaces the callbacks of an earlier unanswered one, which then never
        // run.
        QuestionText.Text = text;
        QuestionYes.Term = yesTerm;
        _yes = yes;
        _no = no;
        Dialogs.ShowDialog(Question, 0f, ShowDialogEffect.Fade);
    }

    /// <summary>The question is open.</summary>
    public bool Asking => Dialogs.Modals.Contains(Question);

    /// <summary>Answers the open question.</summary>
    public void Answer(bool yes)
    {
        // The order matters: the callback is taken out, the fields cleared and the dialog closed
        // before it runs. The callback can therefore show another dialog or call Ask again without
        // its new state being wiped.
        var action = yes ? _yes : _no;
        _yes = _no = null;
        Dialogs.CloseDialog(Question);
        action?.Invoke();
    }

    // ------------------------------------------------------------------ import

    void BuildImport(Transform root)
    {
        var (_, dialog, panel) = Shell(root, "formImport", "editorimporttitle", new Vector2(1300, 560));
        Import = dialog;
        TermLabel(panel, "Explain", "editorimportexplain", 60, 110, 1180, 90, 30f, TextAlign.MiddleLeft).Wrap = true;
        ImportPath = Ui.TextInput(panel, "inputPath", "ui_textfield", AnchorPreset.TopLeft, new Vector2(60, -214), new Vector2(1180, 80), 34f,
            placeholder: "/home/me/levels/12.txt", maxLength: 1024);
        // Submitting the text field takes the same path as the import button.
        ImportPath.OnSubmit += _ => RunImport();
        ImportMessage = Label(panel, "Message", "", 60, 304, 1180, 80, 30f, TextAlign.MiddleLeft, new Color(1f, 0.6f, 0.5f, 1f));
        ImportMessage.Wrap = true;
        var ok = DialogButton(Editor, panel, "btImport", "editorimport", new Vector2(230, 50), new Vector2(400, 92), RunImport);
        var cancel = DialogButton(Editor, panel, "btCancel", "cancel", new Vector2(-230, 50), new Vector2(400, 92), dialog.CloseDialog, "ui_button_red");
        dialog.OkButton = ok;
        dialog.EscapeButton = cancel;
    }

    public void OpenImport()
    {
        // Only the old message is cleared; the typed path stays, ready to be corrected or used
        // again.
        ImportMessage.Text = "";
        Dialogs.ShowDialog(Import, 0f, ShowDialogEffect.Fade);
        ImportPath.Focus();
    }

    /// <summary>The import dialog's button: imports the typed file, or says why not and stays open.</summary>
    public void RunImport()
    {
        // Read once now, so the import after a confirmed question uses the path that was typed
        // when it was asked.
        var path = ImportPath.Text;
        void Go()
        {
            if (Editor.Import(path))
            {
                ImportPath.Blur();
                Dialogs.CloseDialog(Import);
            }
            else ImportMessage.Text = Editor.LastMessage;
        }
        // Unsaved changes need consent first. The import dialog makes way for the question; on yes
        // it comes back only if the import fails, with the reason, and on cancel it stays closed
        // and nothing is imported.
        if (Editor.Dirty)
        {
            Dialogs.CloseDialog(Import);
            Ask(Editor.Runtime.Localization.Translate("editorunsaved"), "editordiscard", () =>
            {
                if (!Editor.Import(path))
                {
                    Dialogs.ShowDialog(Import, 0f, ShowDialogEffect.Fade);
                    ImportMessage.Text = Editor.LastMessage;
                }
            }, null);
            return;
        }
        Go();
    }

    // ------------------------------------------------------------------ check

    void BuildCheck(Transform root)
    {
        var (_, dialog, panel) = Shell(root, "formCheck", "editorchecktitle", new Vector2(1400, 880));
        CheckDialog = dialog;
        CheckSummary = Label(panel, "Summary", "", 60, 110, 1280, 60, 36f, TextAlign.MiddleLeft, EditorScene.Gold);
        CheckSummary.Font = "Bold";
        var area = Ui.ScrollList(panel, "Faults", AnchorPreset.TopLeft, new Vector2(60, -180), new Vector2(1280, 540), 6f);
        // Fault lines are parented to the scroll area's content, not to the panel.
        CheckList = area.Content!;
        var close = DialogButton(Editor, panel, "btClose", "editorclose", new Vector2(0, 40), new Vector2(340, 90), dialog.CloseDialog, "ui_button_red");
        dialog.EscapeButton = close;
        dialog.OkButton = close;
    }

    /// <summary>Runs the level check on the level as it stands and lists every fault.</summary>
    public IReadOnlyList<LevelFault> OpenCheck()
    {
        // Recount comes before TotalGold is copied into the gold objective, and both before the
        // snapshot, so the check sees the same figures as the board.
        Editor.Recount();
        Editor.Board.Objectives.SpecialToken.Qtde = Editor.TotalGold;
        Editor.UpdateBoardObjectives();
        var loc = Editor.Runtime.Localization;
        // Waits for the check's worker thread, so the caller is held until it ends. If the check
        // throws, the exception leaves here before the old list is touched or the dialog shown.
        var faults = EditorCheck.Run(Editor.Snapshot());
        // The count takes in warnings as well as errors.
        CheckSummary.Text = faults.Count == 0 ? loc.Translate("editorchecknone") : loc.Translate("editorcheckcount", faults.Count);
        // Removes the lines of the previous check, which would otherwise stay above the new ones.
        foreach (var line in CheckLines) GameObject.Destroy(line.GameObject);
        CheckLines.Clear();
        foreach (var f in faults)
        {
            var rect = Ui.Rect(CheckList.Transform, "Fault", AnchorPreset.StretchTop, Vector2.Zero, new Vector2(0, 46));
            var text = rect.GameObject.AddComponent<UiText>();
            text.Text = "  " + EditorCheck.Line(f, loc);
            // Errors are tinted red, warnings use the normal ink; Run has already sorted errors to
            // the top.
            text.Color = f.IsError ? new Color(1f, 0.62f, 0.55f, 1f) : EditorScene.Ink;
            text.FontSize = 28f;
            text.Alignment = TextAlign.MiddleLeft;
            text.Wrap = false;
            CheckLines.Add(text);
        }
        Dialogs.ShowDialog(CheckDialog, 0f, ShowDialogEffect.Fade);
        return faults;
    }

    public void OpenBotTest() => BotTest.Open();
}
