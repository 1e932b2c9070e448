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
        var shell = UiKit.DialogShell(parent, "formMenu", new Vector2(680, 880));
        var dialog = shell.Dialog;
        var menu = shell.Go.AddComponent<formMenu>();
        menu.Dialog = dialog;
        // the title in ink: the panel is short and its buttons are the colour
        shell.Term("Title", "paused", TextRole.Body, new Vector2(0, -70), new Vector2(600, 100), 72f).Font = "Bold";
        var size = new Vector2(460, 100);
        var resume = shell.Button("btResume", "continue", ButtonKind.Blue, new Vector2(0, 560), size, menu.Resume);
        shell.Button("btOptions", "options", ButtonKind.Green, new Vector2(0, 440), size, menu.Options);
        shell.Button("btRestart", "restart", ButtonKind.Green, new Vector2(0, 320), size, hud.RestartLevel);
        shell.Button("btMap", "scenemap", ButtonKind.Green, new Vector2(0, 200), size, hud.BackToMap);
        shell.Button("btMainMenu", "mainmenu", ButtonKind.Red, new Vector2(0, 80), size, hud.MainMenu);
        dialog.EscapeButton = resume;
        dialog.OkButton = resume;
        return dialog;
    }
}
