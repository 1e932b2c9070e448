/*
 * Builds the main menu's objects in code and hands them to the behaviours that run them. Build
 * places the greeting and side buttons, then the private builders make the dialogs, and the
 * references end up in the MainMenu's fields, which its Start, Update and button handlers read.
 * The player dialogs find some children by object name, so names given here are part of the
 * contract. ShownWith is a small helper for the two-part mark on a profile slot.
 */
using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.UI;

namespace Elementa.Game;

/// <summary>Builds the main menu's greeting, side buttons and its own dialogs (profiles, new profile, delete, error).</summary>
public static class MainMenuScreen
{
    /// <summary>
    /// The menu's QuitButton has to be set before this call: btQuit and the more-games position are
    /// taken from it once, here. With none, btQuit keeps its value and the more-games button falls
    /// back to (0, -370).
    /// </summary>
    public static void Build(Canvas canvas, MainMenu menu)
    {
        var parent = canvas.Transform;
        menu.edWelcome = Ui.Text(parent, "edWelcome", "", 54f, AnchorPreset.TopCenter, new Vector2(0, -80), new Vector2(1500, 90),
            color: GreetingColour);
        menu.edWelcome.Font = "Bold";
        menu.edWelcome.RaycastTarget = false;
        TextBacking.Add(menu.edWelcome, 0.9f); // it lies on sky and white clouds alike
        if (menu.QuitButton != null) menu.btQuit = menu.QuitButton.RectTransform;

        // The version, from the assembly (the same number as the archives), small in the bottom-right corner.
        var version = Ui.Text(parent, "lbVersion", "Elementa " + MainConfig.Version, 24f, AnchorPreset.BottomRight,
            new Vector2(-24, 20), new Vector2(420, 40), Elementa.Engine.Rendering.TextAlign.BottomRight, new Color(1f, 1f, 1f, 0.9f));
        // (1, 1) - (0, 1) gives (1, 0), so the offset (-24, 20) applies to the label's own corner
        // rather than its middle.
        version.RectTransform.Pivot = Vector2.One - Vector2.UnitY;
        version.RaycastTarget = false;

        // two columns beside the main buttons
        SmallButton(parent, "btPlayers", "players", new Vector2(-700, -90), menu.ChangePlayer);
        SmallButton(parent, "btAchievements", "achievements", new Vector2(-700, -230), menu.Achievements);
        var extras = SmallButton(parent, "btExtras", "extras", new Vector2(700, -90), menu.Extras);
        // MainMenu.Start looks for this group to fade the button in; without it the button would
        // simply be there from the start.
        extras.GameObject.AddComponent<CanvasGroup>();
        menu.btExtras = extras.RectTransform;
        menu.btLevelEditor = SmallButton(parent, "btLevelEditor", "leveleditor", new Vector2(700, -230), menu.LevelEditor).GameObject;
        // It stands exactly where the quit button is, because MainMenuButtonsStatus shows one or
        // the other by platform.
        var more = AppScenes.MenuButton(parent, "btMoreGames", "moregames", menu.QuitButton?.RectTransform.AnchoredPosition ?? new Vector2(0, -370), menu.Extras);
        more.GameObject.SetActive(false);
        menu.btMoreGames = more.RectTransform;

        var error = BuildError(parent);
        menu.formError = error;
        var list = BuildPlayers(parent, out var deleteDialog);
        menu.formPlayers = list.GameObject.GetOrAddComponent<RectTransform>();
        // the delete confirmation and the new profile open over the list
        deleteDialog.Transform.SetAsLastSibling();
        menu.formCreatePlayer = BuildCreatePlayer(parent);
        // The error is built first but is raised from the new-profile dialog, for a blank or taken
        // name, so it has to move in front of that dialog.
        error.Transform.SetAsLastSibling();
    }

    static Button SmallButton(Transform parent, string name, string term, Vector2 at, Action onClick)
        => UiKit.Button(parent, name, term, ButtonKind.Green, at, new Vector2(420, 96), onClick, AnchorPreset.Center, 36f);

    /// <summary>
    /// Three of these at x -320, 0 and 320 leave gaps of 20 (320 - 300) and fit the 960-wide
    /// profile list.
    /// </summary>
    static readonly Vector2 ButtonSize = new(300, 96);

    static formError BuildError(Transform parent)
    {
        var shell = UiKit.DialogShell(parent, "formError", new Vector2(900, 400), Surface.DarkPanel);
        var dialog = shell.Dialog;
        var form = shell.Go.AddComponent<formError>();
        form.message = shell.Text("message", TextRole.Body, new Vector2(0, -120), new Vector2(820, 160));
        var ok = shell.Button("btOk", "ok", ButtonKind.Blue, new Vector2(0, 80), ButtonSize, form.CloseError);
        dialog.OkButton = ok;
        dialog.EscapeButton = ok;
        // Awake sets the same reference; assigning it here makes it available without depending on
        // when Awake runs.
        formError.instance = form;
        return form;
    }

    /// <summary>
    /// Makes two dialogs that refer to each other: the list fills in the question's text and opens
    /// it, and the confirmation deletes the list's SelectedIndex and refreshes the list.
    /// </summary>
    static MainMenu_Players BuildPlayers(Transform parent, out Dialog deleteDialog)
    {
        var shell = UiKit.DialogShell(parent, "formPlayers", new Vector2(960, 960), Surface.DarkPanel);
        var (dialog, panel) = (shell.Dialog, shell.Panel);
        var players = dialog.GameObject.AddComponent<MainMenu_Players>();
        shell.Title("players", -80f);
        // The height is five rows of 112, 560 in all, so a larger MaxPlayers needs a taller
        // background.
        var background = Ui.Rect(panel.Transform, "Background", AnchorPreset.Center, new Vector2(0, 30), new Vector2(760, 560));
        players.Background = background.GameObject;
        players.ToggleGroup = background.GameObject.AddComponent<ToggleGroup>();
        for (int i = 0; i < MainMenu_Players.MaxPlayers; i++)
        {
            // UpdatePlayerList finds the slots as "Player1" to "Player5", counted from one, and
            // each text as "ButtonLabel"; a renamed slot is silently skipped. Row i is centred in
            // its 112 units: -56, -168, down to -504.
            var slot = Ui.Toggle(background.Transform, "Player" + (i + 1), null, null, AnchorPreset.TopCenter,
                new Vector2(0, -56 - i * 112), new Vector2(740, 96), group: players.ToggleGroup);
            UiKit.Skin(slot.GetComponent<UiImage>()!, "ui_slot", Palette.Slot);
            if (slot.Graphic is UiImage check)
            {
                // the active profile: a solid gold frame around a lighter slot, plain to see at a glance
                check.Sprite = null;
                check.Color = Palette.Gold;
                check.RectTransform.SetAnchors(AnchorPreset.StretchAll);
                // The frame reaches 6 units beyond the slot and the inner face is inset by 6
                // again, so a 740 by 96 slot gets a 752 by 108 gold frame with a 740 by 96 face.
                // The 16 units between slots leave room for it.
                check.RectTransform.Stretch(-6, -6, -6, -6);
                var inner = Ui.Image(check.Transform, "Inner", null, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, ChosenSlot);
                inner.RectTransform.Stretch(6, 6, 6, 6);
                inner.RaycastTarget = false;
                // The inner image has its own Enabled flag, so it has to copy the frame's to
                // appear and vanish with it.
                inner.GameObject.AddComponent<ShownWith>().Source = check;
            }
            var label = UiKit.Text(slot.Transform, "ButtonLabel", "", Surface.DarkSlot, TextRole.Body, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
            label.RaycastTarget = false;
            // The handler needs its own copy, since a for loop's variable is shared by its
            // lambdas: they would all pass 5 after the loop, which SetSelectedIndex rejects as out
            // of range.
            int index = i;
            slot.OnValueChanged += _ => players.SetSelectedIndex(index);
            players.PlayersList.Add(slot);
        }
        players.btNew = shell.Button("btNew", "newplayer", ButtonKind.Blue, new Vector2(-320, 80), ButtonSize, players.New);
        players.btDelete = shell.Button("btDelete", "delete", ButtonKind.Red, new Vector2(0, 80), ButtonSize, players.Delete);
        var ok = shell.Button("btOk", "ok", ButtonKind.Blue, new Vector2(320, 80), ButtonSize, players.Ok);
        // Closing this way skips Ok, so a slot picked meanwhile does not become the active
        // profile.
        var close = UiKit.RoundButton(panel.Transform, "btClose", AnchorPreset.TopRight, new Vector2(-60, -60), new Vector2(80, 80),
            dialog.CloseDialog, caption: "X");
        dialog.OkButton = ok;
        dialog.EscapeButton = close;

        // the delete confirmation
        var box = UiKit.DialogShell(parent, "formDeletePlayer", new Vector2(900, 440), Surface.DarkPanel);
        var confirm = box.Dialog;
        var delete = confirm.GameObject.AddComponent<formDeletePlayer>();
        delete.Players = players;
        players.deleteplayertext = box.Text("deleteplayertext", TextRole.Body, new Vector2(0, -130), new Vector2(820, 180), 46f);
        var yes = box.Button("btYes", "yes", ButtonKind.Red, new Vector2(190, 80), ButtonSize, delete.DeletePlayerOk);
        var no = box.Button("btNo", "no", ButtonKind.Blue, new Vector2(-190, 80), ButtonSize, delete.DeletePlayerCancel);
        confirm.OkButton = yes;
        confirm.EscapeButton = no;
        players.dialogDeletePlayer = confirm;
        deleteDialog = confirm;
        return players;
    }

    /// <summary>The greeting's cream, on its dark plate.</summary>
    public static readonly Color GreetingColour = Palette.Cream;

    /// <summary>The face of the active profile's slot (white names on it read at 10:1).</summary>
    public static readonly Color ChosenSlot = Palette.Hex(0x2C3A78);

    static Dialog BuildCreatePlayer(Transform parent)
    {
        var shell = UiKit.DialogShell(parent, "interfaceCreatePlayer", new Vector2(960, 520), Surface.DarkPanel);
        var (dialog, panel) = (shell.Dialog, shell.Panel);
        var form = dialog.GameObject.AddComponent<interfaceCreatePlayer>();
        shell.Title("newplayer", -80f, 58f);
        shell.Term("Prompt", "entername", TextRole.Soft, new Vector2(0, -160), new Vector2(880, 60), 38f);
        // The 20-character limit is set only on the field; NewPlayerOk checks just for an empty or
        // existing name.
        var field = Ui.TextInput(panel.Transform, "edName", null, AnchorPreset.Center, new Vector2(0, 0), new Vector2(760, 96), 44f, maxLength: 20);
        UiKit.Skin(field.GetComponent<UiImage>()!, "ui_textfield", new Color(1f, 1f, 1f, 0.9f));
        form.edName = field;
        var ok = shell.Button("btOk", "ok", ButtonKind.Blue, new Vector2(190, 80), ButtonSize, form.NewPlayerOk);
        // OnEnable disables this button while the profile list is empty, so the first profile
        // cannot be cancelled with it.
        form.btCancel = shell.Button("btCancel", "cancel", ButtonKind.Red, new Vector2(-190, 80), ButtonSize, form.CloseNewPlayer);
        dialog.OkButton = ok;
        dialog.EscapeButton = form.btCancel;
        return dialog;
    }
}

/// <summary>Shows its object's graphic exactly while another graphic is shown (a toggle's mark made of two parts).</summary>
public sealed class ShownWith : Behaviour
{
    public UiGraphic? Source;

    /// <summary>
    /// Follows the source each frame and writes only on a difference. With no source, or a
    /// destroyed one, the graphic keeps its last state.
    /// </summary>
    public override void LateUpdate()
    {
        var mine = GameObject.GetComponent<UiGraphic>();
        if (mine == null || Source == null || Source.IsDestroyed) return;
        bool on = Source.Enabled;
        if (mine.Enabled != on) mine.Enabled = on;
    }
}
