using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.UI;

namespace Elementa.Game;

// The dialog helpers that used to live in the HUD class, now thin ways into the interface kit (UiKit) for code
// written against them; new code calls UiKit directly.
public partial class LevelInterface
{
    internal static (GameObject Go, Dialog Dialog, UiImage Panel) DialogShell(Transform parent, string name, Vector2 panelSize)
    {
        var shell = UiKit.DialogShell(parent, name, panelSize);
        return (shell.Go, shell.Dialog, shell.Panel);
    }

    internal static Transform DialogRibbon(Transform panel, Vector2 size) => UiKit.Ribbon(panel, size);

    internal static void RibbonTitle(UiText title, float bottom)
    {
        UiKit.Style(Surface.Ribbon, TextRole.Title).Sized(title.FontSize).Apply(title);
        title.RectTransform.Stretch(60, bottom, 60, 20);
    }

    internal static Button TextButton(Transform parent, string name, string sprite, string term, Vector2 offset, Vector2 size, Action onClick)
    {
        var kind = sprite switch { "ui_button_red" => ButtonKind.Red, "ui_button" => ButtonKind.Green, _ => ButtonKind.Blue };
        return UiKit.Button(parent, name, term, kind, offset, size, onClick);
    }

    internal static void Outline(UiText t, float width = 3f) => UiKit.Outline(t, width);
}
