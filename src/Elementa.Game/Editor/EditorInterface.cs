/*
 * Builds the level editor's screen in code and wires it to a BoardEditor. Small factories (At,
 * Panel, Label, TermLabel, Btn) place controls by pixel from the parent's top-left corner; the
 * Build methods call them with a running x or y and store the controls that the editor needs later
 * in its fields. Control flows back through the click actions, which call editor methods, and
 * through the small behaviours at the end, which report hover text, take a tool on the press and
 * keep the tool highlight in place. Build must finish before any click, because the dialogs in
 * Forms are assigned after the bars that open them.
 */
using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.Rendering;
using Elementa.Engine.UI;

namespace Elementa.Game;

/// <summary>Builds the editor's interface on its canvas and binds it to the editor.</summary>
public static class EditorInterface
{
    static Color PanelColor => EditorScene.PanelColor;
    static Color Ink => EditorScene.Ink;

    /// <summary>A rectangle placed by its top-left corner (x right, y down) inside its parent.</summary>
    internal static RectTransform At(Transform parent, string name, float x, float y, float w, float h)
        => Ui.Rect(parent, name, AnchorPreset.TopLeft, new Vector2(x, -y), new Vector2(w, h));

    internal static UiImage Panel(Transform parent, string name, float x, float y, float w, float h)
    {
        var rect = At(parent, name, x, y, w, h);
        var image = rect.GameObject.AddComponent<UiImage>();
        image.Color = PanelColor;
        UiKit.Skin(image, "ui_panel_dark", PanelColor);
        return image;
    }

    /// <summary>
    /// Every text made here starts on one line, since wrapping is switched off; a caller that needs
    /// several lines must turn Wrap on afterwards. A null colour falls back to Ink, which is a
    /// property and so cannot be a default parameter value.
    /// </summary>
    internal static UiText Label(Transform parent, string name, string text, float x, float y, float w, float h,
        float size = EditorScene.LabelSize, TextAlign align = TextAlign.MiddleLeft, Color? color = null)
    {
        var rect = At(parent, name, x, y, w, h);
        var label = rect.GameObject.AddComponent<UiText>();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = align;
        label.Color = color ?? Ink;
        label.Wrap = false;
        UiKit.Outline(label, 2f);
        return label;
    }

    /// <summary>
    /// Makes an empty Label and hands the term to a LocalizedText component, so the caption comes
    /// from the term and not from a fixed string.
    /// </summary>
    internal static UiText TermLabel(Transform parent, string name, string term, float x, float y, float w, float h,
        float size = EditorScene.LabelSize, TextAlign align = TextAlign.MiddleLeft, Color? color = null)
    {
        var label = Label(parent, name, "", x, y, w, h, size, align, color);
        label.GameObject.AddComponent<LocalizedText>().Term = term;
        return label;
    }

    /// <summary>A button with a caption term (or an icon), hover text and a click action.</summary>
    internal static Button Btn(BoardEditor editor, Transform parent, string name, string? term, float x, float y, float w, float h,
        Action onClick, string hoverTerm, string sprite = "ui_button_blue", string? icon = null, float size = EditorScene.LabelSize)
    {
        var rect = At(parent, name, x, y, w, h);
        var image = rect.GameObject.AddComponent<UiImage>();
        UiKit.Skin(image, sprite, Palette.ButtonBlue);
        var button = rect.GameObject.AddComponent<Button>();
        button.ClickSound = "sfx-click";
        button.OnClick += onClick;
        if (icon != null)
        {
            // The icon is a square 22 pixels smaller than the button's height: 58 for an 80 high
            // button, 38 for a 60 high one. A button of 22 or less would leave it no size.
            var pic = Ui.Image(rect.Transform, "Icon", icon, AnchorPreset.Center, Vector2.Zero, new Vector2(h - 22, h - 22));
            // The picture must not catch the pointer, or it would cover the button beneath it for
            // clicks and hover.
            pic.RaycastTarget = false;
            pic.PreserveAspect = true;
        }
        if (term != null)
        {
            var label = Ui.Term(rect.Transform, "Label", term, size, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero).GetComponent<UiText>()!;
            label.Wrap = false;
            label.RectTransform.Stretch(8, 0, 8, 0);
            UiKit.Outline(label, 2f);
        }
        Hover(editor, rect.GameObject, hoverTerm);
        return button;
    }

    /// <summary>Hover text on a control: shown on the editor's help line while the pointer is over it.</summary>
    internal static void Hover(BoardEditor editor, GameObject go, string term)
    {
        var h = go.AddComponent<EditorHoverText>();
        h.Editor = editor;
        h.Term = term;
    }

    public static void Build(Canvas canvas, BoardEditor editor)
    {
        var root = canvas.Transform;
        BuildTopBar(editor, root);
        BuildTools(editor, root);
        BuildValues(editor, root);
        BuildHelpLine(editor, root);

        // Centred on the board area in x: 460 + 840 / 2 = 880, the X of
        // EditorScene.BoardAreaCentre. Move both together.
        var saved = Label(root, "labelLevelSaved", "", 460, 480, 840, 120, 72f, TextAlign.MiddleCenter, EditorScene.Gold);
        saved.Font = "Bold";
        UiKit.Outline(saved, 5f);
        // The label starts both scaled to nothing and inactive, so whoever shows it has to
        // activate it and also raise its scale.
        saved.Transform.LocalScale = new Vector3(0, 0, 1);
        saved.GameObject.SetActive(false);
        editor.labelLevelSaved = saved;

        // Assigned only now, after the bars. Their buttons therefore reach the dialogs through
        // lambdas that read Forms at the click; a method group such as e.Forms.OpenImport would
        // read it while the bar is being built.
        editor.Forms = EditorDialogs.Build(root, editor);
        var keys = canvas.GameObject.AddComponent<ReturnEscapeEvent>();
        // Escape on the canvas takes the same way out as the Back button, editor.Leave.
        keys.EscapeEvent = () => editor.Leave();
    }

    /// <summary>
    /// Lays the bar out from left to right: x grows by each control's width plus a gap of 8, or 16
    /// to 24 between groups. The row is nearly full, as Redo ends at 1622 + 124 = 1746 and the size
    /// label starts at 1750, so a new or wider button needs room taken from another.
    /// </summary>
    static void BuildTopBar(BoardEditor e, Transform root)
    {
        var bar = Panel(root, "TopBar", 10, 10, 1900, 110).Transform;
        float x = 16, y = 15, h = 80;
        Btn(e, bar, "btBack", "back", x, y, 150, h, () => e.Leave(), "editorhintback", "ui_button_red");
        x += 166;
        var name = Label(bar, "labelLevelName", "", x, y, 250, h, 44f, TextAlign.MiddleCenter, EditorScene.Gold);
        name.Font = "Bold";
        e.labelLevelName = name;
        x += 258;
        // Stored as a GameObject, like btNext, btNew and btSave, so the editor can still reach the
        // button after the build.
        e.btPrior = Btn(e, bar, "btPrior", null, x, y, 80, h, e.PriorLevel, "editorhintprior", "ui_button", "icon_back").GameObject;
        x += 88;
        e.btNext = Btn(e, bar, "btNext", null, x, y, 80, h, e.NextLevel, "editorhintnext", "ui_button", "icon_play").GameObject;
        x += 104;
        e.btNew = Btn(e, bar, "btNew", "editornewbutton", x, y, 150, h, e.NewLevel, "editorhintnew").GameObject;
        x += 158;
        Btn(e, bar, "btLoad", "editorload", x, y, 150, h, e.Load, "editorhintload");
        x += 158;
        e.btSave = Btn(e, bar, "btSave", "editorsave", x, y, 150, h, e.Save, "editorhintsave").GameObject;
        x += 158;
        Btn(e, bar, "btSaveAs", "editorsaveas", x, y, 190, h, e.SaveAs, "editorhintsaveas");
        x += 198;
        Btn(e, bar, "btImport", "editorimport", x, y, 170, h, () => e.Forms.OpenImport(), "editorhintimport");
        x += 186;
        Btn(e, bar, "btUndo", "editorundo", x, y, 124, h, e.Undo, "editorhintundo", "ui_button", size: 30f);
        x += 132;
        Btn(e, bar, "btRedo", "editorredo", x, y, 124, h, e.Redo, "editorhintredo", "ui_button", size: 30f);
        // size of the level, right-aligned at the end of the bar
        e.labelSize = Label(bar, "labelSize", "", 1750, y, 134, h, 28f, TextAlign.MiddleRight);
    }

    /// <summary>
    /// Stacks one button per entry of BoardEditor.ToolButtons, 62 high at a step of 68, with the
    /// mouse help below the last one. Eleven tools just fit: the help text then starts at 62 + 11 *
    /// 68 + 2 = 812 and ends at 870 of the panel's 876.
    /// </summary>
    static void BuildTools(BoardEditor e, Transform root)
    {
        var panel = Panel(root, "Tools", 10, 132, 290, 876).Transform;
        TermLabel(panel, "Title", "editortools", 0, 8, 290, 50, 34f, TextAlign.MiddleCenter, EditorScene.Gold).Font = "Bold";
        // The highlight is larger than a tool button by 10 on the left and right and by 8 above
        // and below (282 x 78 against 262 x 62). It starts around the first button, and
        // EditorToolMarker uses the same offsets, so a change of either size must be carried over
        // there.
        var marker = Ui.Image(panel, "Selected", null, AnchorPreset.TopLeft, new Vector2(4, -54), new Vector2(282, 78), Palette.Check);
        marker.RaycastTarget = false;
        UiKit.Skin(marker, "ui_button_hover", marker.Color);
        var selection = panel.GameObject.AddComponent<EditorToolMarker>();
        selection.Editor = e;
        selection.Marker = marker.RectTransform;
        float y = 62;
        foreach (var (name, op, icon) in BoardEditor.ToolButtons)
        {
            // The click action is empty because EditorToolPress, added below, selects the tool on
            // pointer down. The name without its first two characters, in lower case, ends both
            // the hover term and the caption term: a button btAbc would need editortipabc and
            // editortoolabc.
            var b = Btn(e, panel, name, null, 14, y, 262, 62, () => { }, "editortip" + name.Substring(2).ToLowerInvariant(), "ui_button");
            var iconImg = Ui.Image(b.Transform, "Icon", icon, AnchorPreset.MiddleLeft, new Vector2(10, 0), new Vector2(48, 48));
            iconImg.RaycastTarget = false;
            iconImg.PreserveAspect = true;
            if (op is EditorOperation.NoSpawn or EditorOperation.EmptyAtStart)
            {
                var mark = Ui.Text(iconImg.Transform, "Mark", op == EditorOperation.NoSpawn ? "NS" : "E", 22f, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
                mark.Font = "Bold";
            }
            var label = Ui.Term(b.Transform, "Label", "editortool" + name.Substring(2).ToLowerInvariant(), 28f, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero,
                TextAlign.MiddleLeft).GetComponent<UiText>()!;
            // The first margin keeps the caption clear of the icon, which spans 10 to 58 from the
            // left edge.
            label.RectTransform.Stretch(68, 0, 6, 0);
            label.Wrap = false;
            UiKit.Outline(label, 2f);
            // the tool is taken on the press, so that press never paints
            var press = b.GameObject.AddComponent<EditorToolPress>();
            press.Editor = e;
            press.ButtonName = name;
            selection.Buttons.Add((op, b.RectTransform, label));
            y += 68;
        }
        // Wrapping is turned back on here because Label switches it off and this help text has a
        // box two lines high.
        TermLabel(panel, "Buttons", "editormousehelp", 10, y + 2, 270, 58, 24f, TextAlign.MiddleCenter, Palette.TextSoft)
            .Wrap = true;
    }

    /// <summary>One "name  [−] value [+]" row; returns the value label.</summary>
    static UiText ValueRow(BoardEditor e, Transform panel, string name, string term, float y, Action less, Action more, string hover)
    {
        // Caption, minus, value and plus share one row and end at 386 + 60 = 446 of the 460 wide
        // panel. The value label stays empty until the editor writes to it, and both buttons show
        // the same hover text.
        TermLabel(panel, name + "Caption", term, 16, y, 190, 60);
        Btn(e, panel, "bt" + name + "Less", null, 206, y, 60, 60, less, hover, "ui_button_round", "icon_minus");
        var value = Label(panel, "label" + name, "", 268, y, 116, 60, 36f, TextAlign.MiddleCenter, EditorScene.Gold);
        value.Font = "Bold";
        Btn(e, panel, "bt" + name + "More", null, 386, y, 60, 60, more, hover, "ui_button_round", "icon_plus");
        return value;
    }

    /// <summary>
    /// Fills the panel from the top with a running y, each step being a row's height plus a gap.
    /// Play starts at 788 and ends at 872 of 876, so another row fits only if the panel grows or
    /// other rows shrink.
    /// </summary>
    static void BuildValues(BoardEditor e, Transform root)
    {
        var panel = Panel(root, "Values", 1450, 132, 460, 876).Transform;
        float y = 12;
        e.labelMovimentsLimitValue = ValueRow(e, panel, "Moves", "editormoves", y, e.LessMoviments, e.MoreMovimentsLimit, "editorhintmoves");
        y += 68;
        e.labelTimeLimitValue = ValueRow(e, panel, "Time", "editortime", y, e.LessTimeLimit, e.MoreTimeLimit, "editorhinttime");
        y += 68;
        e.labelLevelGoldValue = ValueRow(e, panel, "Gold", "editorgoldvalue", y, e.LessLevelGold, e.MoreLevelGold, "editorhintgoldvalue");
        y += 68;
        e.labelBackground = ValueRow(e, panel, "Background", "editorbackdrop", y, e.PriorBackground, e.NextBackground, "editorhintbackdrop");
        y += 76;

        // counts of what is painted
        e.labelLevelGold = Label(panel, "labelLevelGold", "", 16, y, 140, 44, 28f);
        e.labelLevelMetal = Label(panel, "labelLevelMetal", "", 160, y, 140, 44, 28f);
        e.labelLevelRock = Label(panel, "labelLevelRock", "", 304, y, 150, 44, 28f);
        y += 56;

        // colours
        e.labelAvailableTokens = Label(panel, "labelAvailableTokens", "", 16, y, 250, 56, 30f);
        Btn(e, panel, "btShowColours", "editorcoloursbutton", 270, y, 176, 56, e.ShowHideAvailableTokens, "editorhintcolours", "ui_button", size: 28f);
        y += 64;
        var tokens = At(panel, "AvailableTokens", 16, y, 430, 144);
        var back = tokens.GameObject.AddComponent<UiImage>();
        back.Color = new Color(0, 0, 0, 0.35f);
        e.AvailableTokens = tokens;
        for (int i = 0; i < 8; i++)
        {
            // Eight boxes in two rows of four, token01 to token08. For i = 5 the name is token06,
            // in column 1 of row 1, at x = 8 + 106 = 114 and y = 6 + 68 = 74.
            string colour = "token0" + (i + 1);
            float tx = 8 + (i % 4) * 106, ty = 6 + (i / 4) * 68;
            var box = At(tokens.Transform, colour, tx, ty, 96, 64);
            var boxImage = box.GameObject.AddComponent<UiImage>();
            boxImage.Color = Palette.Slot;
            // Covers the whole box, not just a corner: it is the chosen-state background, made
            // before the picture and given to the toggle as its Graphic.
            var check = Ui.Image(box.Transform, "Checkmark", null, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, Palette.SlotChosen);
            check.RaycastTarget = false;
            var pic = Ui.Image(box.Transform, "Picture", colour, AnchorPreset.Center, Vector2.Zero, new Vector2(56, 56));
            pic.RaycastTarget = false;
            pic.PreserveAspect = true;
            var toggle = box.GameObject.AddComponent<Toggle>();
            toggle.Graphic = check;
            // The first five colours start chosen. The state is set silently and before the
            // handler is attached, so SetAvailableTokens does not run while TokenToggles is still
            // being filled.
            toggle.SetIsOnWithoutNotify(i < 5);
            toggle.ClickSound = "sfx-click";
            toggle.OnValueChanged += _ => e.SetAvailableTokens();
            Hover(e, box.GameObject, "editorhintcolour");
            // Added in token order, so code that turns a toggle's index into a colour depends on
            // this loop's order.
            e.TokenToggles.Add(toggle);
        }
        y += 152;
        Btn(e, panel, "btShuffleTokens", "editorshuffle", 16, y, 210, 60, e.ShuffleTokens, "editorhintshuffle", "ui_button", size: 28f);
        // the level's colours in their order
        var row = At(panel, "LevelTokens", 232, y, 214, 60);
        var lt = row.GameObject.AddComponent<BoardEditorLevelTokens>();
        // Six pictures at a step of 36 fill the row exactly: the last ends at 5 * 36 + 34 = 214,
        // the row's width. They start without a sprite.
        var pics = new UiImage[6];
        for (int i = 0; i < 6; i++)
        {
            pics[i] = Ui.Image(row.Transform, "Token" + (i + 1), null, AnchorPreset.TopLeft, new Vector2(i * 36, -12), new Vector2(34, 34));
            pics[i].RaycastTarget = false;
            pics[i].PreserveAspect = true;
        }
        (lt.Token1, lt.Token2, lt.Token3, lt.Token4, lt.Token5, lt.Token6) = (pics[0], pics[1], pics[2], pics[3], pics[4], pics[5]);
        e.LevelTokens = lt;
        y += 72;

        Btn(e, panel, "btObjectives", "editorobjectives", 16, y, 430, 66, () => e.Forms.OpenObjectives(), "editorhintobjectives");
        y += 76;
        Btn(e, panel, "btCheck", "editorcheck", 16, y, 210, 66, () => e.Forms.OpenCheck(), "editorhintcheck", "ui_button");
        Btn(e, panel, "btBotTest", "editorbottest", 236, y, 210, 66, () => e.Forms.OpenBotTest(), "editorhintbottest", "ui_button");
        y += 76;
        Btn(e, panel, "btPlay", "editorplay", 16, y, 430, 84, e.Play, "editorhintplay", "ui_button_red", size: 40f);
    }

    /// <summary>
    /// The bar fills the space right of the tools panel, which ends at x = 300, and below both side
    /// panels, which end at y = 132 + 876 = 1008.
    /// </summary>
    static void BuildHelpLine(BoardEditor e, Transform root)
    {
        var bar = Panel(root, "HelpLine", 310, 1016, 1600, 56).Transform;
        var hint = Label(bar, "labelHint", "", 20, 4, 1560, 48, 28f);
        e.labelHint = hint;
    }
}

/// <summary>Hover text of an editor control, shown on the editor's help line.</summary>
public sealed class EditorHoverText : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    public BoardEditor? Editor;
    public string Term = "";
    /// <summary>
    /// True from pointer enter until exit or disable, that is, while this control's own hint should
    /// be on the help line.
    /// </summary>
    bool _over;

    public void OnPointerEnter(PointerEventData e)
    {
        _over = true;
        // Translated at each entry and not stored, so the hint follows the language in use at that
        // moment.
        Editor?.SetHint(Runtime.Localization.Translate(Term));
    }

    public void OnPointerExit(PointerEventData e)
    {
        // An exit after OnDisable has already cleared the flag is ignored; otherwise it could wipe
        // a hint that another control has set since.
        if (!_over) return;
        _over = false;
        Editor?.SetHint("");
    }

    /// <summary>
    /// A control hidden under the pointer may get no exit event, and its hint would then stay on
    /// the line. The flag is tested before it is reset, so controls that were not hovered leave the
    /// line alone.
    /// </summary>
    public override void OnDisable()
    {
        if (_over) Editor?.SetHint("");
        _over = false;
    }
}

/// <summary>A tool button takes its tool on the press, so that press never paints the cell under the pointer.</summary>
public sealed class EditorToolPress : Behaviour, IPointerDownHandler
{
    public BoardEditor? Editor;
    public string ButtonName = "";

    public void OnPointerDown(PointerEventData e)
    {
        // Presses do nothing while a modal dialog is open or input is blocked, so the tool cannot
        // change behind a dialog.
        if (Dialogs.Modals.Count > 0 || Main.IsInputBlocked) return;
        // The tool is chosen by the button's full name, not by its EditorOperation, so ButtonName
        // must match the name in BoardEditor.ToolButtons.
        Editor?.SetOperation(ButtonName);
        Runtime.Audio.Play("sfx-click");
    }
}

/// <summary>Keeps the highlight behind the active tool's button.</summary>
public sealed class EditorToolMarker : Behaviour
{
    public BoardEditor? Editor;
    public RectTransform? Marker;
    /// <summary>
    /// Filled by BuildTools, one entry per tool button. If two entries had the same operation, both
    /// captions would light up and the marker would stand at the later one.
    /// </summary>
    public readonly List<(EditorOperation Op, RectTransform Button, UiText Label)> Buttons = new();

    /// <summary>
    /// Compares ActiveOperation with the buttons every frame and needs no notice of a change, so
    /// the highlight is right whichever way the tool was switched.
    /// </summary>
    public override void LateUpdate()
    {
        if (Editor == null || Marker == null) return;
        bool found = false;
        foreach (var (op, button, label) in Buttons)
        {
            bool active = op == Editor.ActiveOperation;
            // the active tool's name in gold, bold, on a gold frame
            label.Color = active ? Palette.Gold : Palette.Text;
            label.Font = active ? "Bold" : "Regular";
            if (!active) continue;
            found = true;
            var p = button.AnchoredPosition;
            // Shifts by the marker's overhang, with y pointing up: a button at (14, -62) puts the
            // marker at (4, -54).
            Marker.AnchoredPosition = new Vector2(p.X - 10, p.Y + 8);
        }
        // With no matching button the marker is hidden. This component sits on the panel and not
        // on the marker, so hiding the marker does not stop these updates.
        Marker.GameObject.SetActive(found);
    }
}
