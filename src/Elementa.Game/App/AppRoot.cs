using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.Rendering;
using Elementa.Engine.UI;

namespace Elementa.Game;

/// <summary>Builds the application root object: <see cref="Main"/>, <see cref="MainConfig"/> and the root's canvas.</summary>
public static class AppRoot
{
    /// <summary>Sort order of the root's canvas: above every scene's interface.</summary>
    public const int CanvasSortOrder = 1000;

    /// <summary>
    /// Makes a root object. When a root already lives in this game, the new one destroys itself at once
    /// (a scene may carry its own copy); the surviving root is returned.
    /// </summary>
    public static Main Create()
    {
        var go = new GameObject("Main");
        var config = go.AddComponent<MainConfig>();

        var canvas = Ui.Canvas("Canvas", CanvasSortOrder, go.Transform);
        config.Canvas = canvas;

        var version = Ui.Text(canvas.Transform, "BuildVersion", "", 20f, AnchorPreset.BottomLeft, new Vector2(16, 16), new Vector2(1200, 90),
            TextAlign.BottomLeft, new Color(1f, 1f, 1f, 0.75f));
        version.RectTransform.Pivot = Vector2.Zero;
        version.RectTransform.AnchoredPosition = new Vector2(16, 16);
        version.GameObject.SetActive(false);
        config.BuildVersion = version;

        var noticeBox = Ui.Image(canvas.Transform, "Notice", null, AnchorPreset.TopCenter, new Vector2(0, -90), new Vector2(1500, 120),
            new Color(0.1f, 0.05f, 0.05f, 0.9f));
        noticeBox.RaycastTarget = false;
        var noticeText = Ui.Text(noticeBox.Transform, "Text", "", 30f, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
        noticeText.RectTransform.Stretch(24, 8, 24, 8);
        noticeBox.GameObject.SetActive(false);

        var black = Ui.Image(canvas.Transform, "BlackFront", null, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, Color.Clear);
        black.GameObject.SetActive(false);

        var main = go.AddComponent<Main>();
        if (Main.main != main) return Main.main!;
        main.BlackFront = black;
        main.Notice = noticeText;
        return main;
    }

    /// <summary>The root, made when there is none yet.</summary>
    public static Main Ensure() =>
        Main.main is { IsDestroyed: false } main ? main : Create();
}
