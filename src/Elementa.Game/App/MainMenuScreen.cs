using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.UI;

namespace Elementa.Game;

/// <summary>Builds the main menu's greeting, side buttons and its own dialogs (profiles, new profile, delete, error).</summary>
public static class MainMenuScreen
{
    static readonly Color Blue = new(0.2f, 0.45f, 0.7f, 1f);
    static readonly Color Red = new(0.7f, 0.3f, 0.25f, 1f);
    static readonly Color SlotColor = new(0.18f, 0.22f, 0.34f, 1f);
    static readonly Color SlotOnColor = new(0.95f, 0.75f, 0.3f, 0.85f);

    public static void Build(Canvas canvas, MainMenu menu)
    {
        var parent = canvas.Transform;
        menu.edWelcome = Ui.Text(parent, "edWelcome", "", 54f, AnchorPreset.TopCenter, new Vector2(0, -80), new Vector2(1500, 90),
            color: new Color(1f, 0.95f, 0.8f, 1f));
        menu.edWelcome.Font = "Bold";
        menu.edWelcome.RaycastTarget = false;
        if (menu.QuitButton != null) menu.btQuit = menu.QuitButton.RectTransform;

        // The version, from the assembly (the same number as the archives), small in the bottom-right corner.
        var version = Ui.Text(parent, "lbVersion", "Elementa " + MainConfig.Version, 24f, AnchorPreset.BottomRight,
            new Vector2(-24, 20), new Vector2(420, 40), Elementa.Engine.Rendering.TextAlign.BottomRight, new Color(1f, 1f, 1f, 0.9f));
        version.RectTransform.Pivot = Vector2.One - Vector2.UnitY;
        version.RaycastTarget = false;

        // two columns beside the main buttons
        SmallButton(parent, "btPlayers", "players", new Vector2(-700, -90), menu.ChangePlayer);
        SmallButton(parent, "btAchievements", "achievements", new Vector2(-700, -230), menu.Achievements);
        var extras = SmallButton(parent, "btExtras", "extras", new Vector2(700, -90), menu.Extras);
        extras.GameObject.AddComponent<CanvasGroup>();
        menu.btExtras = extras.RectTransform;
        menu.btLevelEditor = SmallButton(parent, "btLevelEditor", "leveleditor", new Vector2(700, -230), menu.LevelEditor).GameObject;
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
        error.Transform.SetAsLastSibling();
    }

    static Button SmallButton(Transform parent, string name, string term, Vector2 at, Action onClick)
    {
        var button = Ui.Button(parent, name, null, AnchorPreset.Center, at, new Vector2(420, 96), onClick: onClick);
        AppScenes.Skin(button.GetComponent<UiImage>()!, "ui_button", Blue);
        Ui.Term(button.Transform, "Label", term, 36f, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
        return button;
    }

    static Button DialogButton(Transform parent, string name, string term, Vector2 offset, bool red, Action onClick)
    {
        var button = Ui.Button(parent, name, null, AnchorPreset.BottomCenter, offset, new Vector2(300, 96), onClick: onClick);
        AppScenes.Skin(button.GetComponent<UiImage>()!, red ? "ui_button_red" : "ui_button_blue", red ? Red : Blue);
        Ui.Term(button.Transform, "Label", term, 40f, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
        return button;
    }

    /// <summary>A full-screen shade carrying the dialog component, with a centred panel.</summary>
    static (Dialog Dialog, UiImage Panel) Frame(Transform parent, string name, Vector2 size)
    {
        var shade = Ui.Image(parent, name, null, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0));
        var dialog = shade.GameObject.AddComponent<Dialog>();
        dialog.Black = shade;
        var panel = Ui.Image(shade.Transform, "Panel", null, AnchorPreset.Center, Vector2.Zero, size, AppScenes.DialogColor);
        AppScenes.Skin(panel, "ui_panel_dark", AppScenes.DialogColor);
        shade.GameObject.SetActive(false);
        return (dialog, panel);
    }

    static formError BuildError(Transform parent)
    {
        var (dialog, panel) = Frame(parent, "formError", new Vector2(900, 400));
        var form = dialog.GameObject.AddComponent<formError>();
        form.message = Ui.Text(panel.Transform, "message", "", 44f, AnchorPreset.TopCenter, new Vector2(0, -120), new Vector2(820, 160));
        var ok = DialogButton(panel.Transform, "btOk", "ok", new Vector2(0, 80), false, form.CloseError);
        dialog.OkButton = ok;
        dialog.EscapeButton = ok;
        formError.instance = form;
        return form;
    }

    static MainMenu_Players BuildPlayers(Transform parent, out Dialog deleteDialog)
    {
        var (dialog, panel) = Frame(parent, "formPlayers", new Vector2(960, 960));
        var players = dialog.GameObject.AddComponent<MainMenu_Players>();
        Ui.Term(panel.Transform, "Title", "players", 60f, AnchorPreset.TopCenter, new Vector2(0, -80), new Vector2(880, 100));
        var background = Ui.Rect(panel.Transform, "Background", AnchorPreset.Center, new Vector2(0, 30), new Vector2(760, 560));
        players.Background = background.GameObject;
        players.ToggleGroup = background.GameObject.AddComponent<ToggleGroup>();
        for (int i = 0; i < MainMenu_Players.MaxPlayers; i++)
        {
            var slot = Ui.Toggle(background.Transform, "Player" + (i + 1), null, null, AnchorPreset.TopCenter,
                new Vector2(0, -56 - i * 112), new Vector2(740, 96), group: players.ToggleGroup);
            AppScenes.Skin(slot.GetComponent<UiImage>()!, "ui_slot", SlotColor);
            if (slot.Graphic is UiImage check)
            {
                check.Color = SlotOnColor;
                if (Runtime.Current.Atlas.Has("ui_slot")) { check.Sprite = "ui_slot"; check.Sliced = true; }
            }
            var label = Ui.Text(slot.Transform, "ButtonLabel", "", 44f, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
            label.RaycastTarget = false;
            int index = i;
            slot.OnValueChanged += _ => players.SetSelectedIndex(index);
            players.PlayersList.Add(slot);
        }
        players.btNew = DialogButton(panel.Transform, "btNew", "newplayer", new Vector2(-320, 80), false, players.New);
        players.btDelete = DialogButton(panel.Transform, "btDelete", "delete", new Vector2(0, 80), true, players.Delete);
        var ok = DialogButton(panel.Transform, "btOk", "ok", new Vector2(320, 80), false, players.Ok);
        var close = Ui.Button(panel.Transform, "btClose", null, AnchorPreset.TopRight, new Vector2(-60, -60), new Vector2(80, 80),
            onClick: dialog.CloseDialog);
        AppScenes.Skin(close.GetComponent<UiImage>()!, "ui_button_round", Red);
        Ui.Text(close.Transform, "Label", "X", 44f, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero).RaycastTarget = false;
        dialog.OkButton = ok;
        dialog.EscapeButton = close;

        // the delete confirmation
        var (confirm, box) = Frame(parent, "formDeletePlayer", new Vector2(900, 440));
        var delete = confirm.GameObject.AddComponent<formDeletePlayer>();
        delete.Players = players;
        players.deleteplayertext = Ui.Text(box.Transform, "deleteplayertext", "", 46f, AnchorPreset.TopCenter, new Vector2(0, -130),
            new Vector2(820, 180));
        var yes = DialogButton(box.Transform, "btYes", "yes", new Vector2(-190, 80), true, delete.DeletePlayerOk);
        var no = DialogButton(box.Transform, "btNo", "no", new Vector2(190, 80), false, delete.DeletePlayerCancel);
        confirm.OkButton = yes;
        confirm.EscapeButton = no;
        players.dialogDeletePlayer = confirm;
        deleteDialog = confirm;
        return players;
    }

    static Dialog BuildCreatePlayer(Transform parent)
    {
        var (dialog, panel) = Frame(parent, "interfaceCreatePlayer", new Vector2(960, 520));
        var form = dialog.GameObject.AddComponent<interfaceCreatePlayer>();
        Ui.Term(panel.Transform, "Title", "newplayer", 58f, AnchorPreset.TopCenter, new Vector2(0, -80), new Vector2(880, 100));
        Ui.Term(panel.Transform, "Prompt", "entername", 38f, AnchorPreset.TopCenter, new Vector2(0, -160), new Vector2(880, 60),
            color: new Color(1f, 1f, 1f, 0.8f));
        var field = Ui.TextInput(panel.Transform, "edName", null, AnchorPreset.Center, new Vector2(0, 0), new Vector2(760, 96), 44f, maxLength: 20);
        AppScenes.Skin(field.GetComponent<UiImage>()!, "ui_textfield", new Color(1f, 1f, 1f, 0.9f));
        form.edName = field;
        var ok = DialogButton(panel.Transform, "btOk", "ok", new Vector2(-190, 80), false, form.NewPlayerOk);
        form.btCancel = DialogButton(panel.Transform, "btCancel", "cancel", new Vector2(190, 80), true, form.CloseNewPlayer);
        dialog.OkButton = ok;
        dialog.EscapeButton = form.btCancel;
        return dialog;
    }
}
