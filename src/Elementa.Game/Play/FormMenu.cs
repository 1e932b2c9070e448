using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.Rendering;
using Elementa.Engine.UI;

namespace Elementa.Game;

/// <summary>The in-level menu: back to the game, options, restart, the map and the main menu.</summary>
public class formMenu : Behaviour
{
    public Dialog? Dialog;

    /// <summary>Opens the options dialog of the root over the menu.</summary>
    public void Options()
    {
        if (Main.main?.formOptions is { } d) Dialogs.ShowDialog(d, 0f, ShowDialogEffect.Fade);
    }

    public void Resume() => Dialog?.CloseDialog();

    /// <summary>Builds the menu dialog (inactive) under <paramref name="parent"/>.</summary>
    public static Dialog Build(Transform parent, LevelInterface hud)
    {
        var (go, dialog, panel) = LevelInterface.DialogShell(parent, "formMenu", new Vector2(680, 820));
        var menu = go.AddComponent<formMenu>();
        menu.Dialog = dialog;
        var title = Ui.Term(panel.Transform, "Title", "paused", 72f, AnchorPreset.TopCenter, new Vector2(0, -70), new Vector2(600, 100),
            color: new Color(0.2f, 0.15f, 0.32f, 1f));
        title.GetComponent<UiText>()!.Font = "Bold";
        var resume = LevelInterface.TextButton(panel.Transform, "btResume", "ui_button_blue", "continue", new Vector2(0, 560), new Vector2(460, 100), menu.Resume);
        LevelInterface.TextButton(panel.Transform, "btOptions", "ui_button", "options", new Vector2(0, 440), new Vector2(460, 100), menu.Options);
        LevelInterface.TextButton(panel.Transform, "btRestart", "ui_button", "restart", new Vector2(0, 320), new Vector2(460, 100), hud.RestartLevel);
        LevelInterface.TextButton(panel.Transform, "btMap", "ui_button", "scenemap", new Vector2(0, 200), new Vector2(460, 100), hud.BackToMap);
        LevelInterface.TextButton(panel.Transform, "btMainMenu", "ui_button_red", "mainmenu", new Vector2(0, 80), new Vector2(460, 100), hud.MainMenu);
        dialog.EscapeButton = resume;
        dialog.OkButton = resume;
        return dialog;
    }
}
