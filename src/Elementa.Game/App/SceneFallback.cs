using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.UI;

namespace Elementa.Game;

/// <summary>
/// What a scene shows when it could not be built (a damaged content file, a fault in its code): a plain
/// screen that says so in the player's language and a way back to the main menu (from the menu itself: quit).
/// </summary>
public static class SceneFallback
{
    /// <summary>Name of the canvas the fallback puts into the failed scene.</summary>
    public const string CanvasName = "SceneFailed";

    /// <summary>Builds the fallback into <paramref name="scene"/> (the engine's build-failed hook).</summary>
    public static void Build(Scene scene, Exception error)
    {
        var rt = Runtime.Current;
        rt.Log.Warning("Scene \"" + scene.Name + "\" could not be built; the player is offered a way back");
        var canvas = Ui.Canvas(CanvasName);
        Ui.Image(canvas.Transform, "Backdrop", null, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, Palette.Backdrop)
            .RaycastTarget = false;
        Ui.Term(canvas.Transform, "Message", "scenefailed", 52f, AnchorPreset.Center, new Vector2(0, 120), new Vector2(1500, 200));
        bool isMenu = scene.Name == "mainmenu";
        AppScenes.MenuButton(canvas.Transform, "btBack", isMenu ? "quit" : "mainmenu", new Vector2(0, -120), () =>
        {
            if (isMenu) Runtime.Current.Platform.Quit();
            else AppScenes.Go("mainmenu");
        });
    }
}
