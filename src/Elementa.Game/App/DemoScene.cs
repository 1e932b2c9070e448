/*
 * Fills a scene from code alone, so no scene asset is read for the layout. Build first places the
 * world objects (camera, tokens, spinner, texts, sparks, floor) and then calls BuildInterface for
 * the canvas with its panel, button and list. Box is the shared helper that gives each interface
 * element its rectangle before a graphic is added to it. The motion comes from tweens and the
 * particle emitter started during the build; after that, the only code here that still runs is the
 * small lambdas handed to the fill tween and the button.
 */
using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.Rendering;
using Elementa.Engine.UI;

namespace Elementa.Game;

/// <summary>
/// A small scene that exercises the drawing: atlas sprites with a tween, text in the scripts of the five
/// languages, and a button that plays a sound.
/// </summary>
public static class DemoScene
{
    public const string Name = "demo";

    /// <summary>
    /// Each entry serves as both the sprite name and the object's name. The token loop in Build
    /// runs to a literal 8, so a change in length must be made there too.
    /// </summary>
    static readonly string[] TokenSprites =
    {
        "token01", "token02", "token03", "token04", "token05", "token06", "token07", "token08",
    };

    static readonly string[] Greetings =
    {
        "Elementa — match three!", "Olá, ação!", "Größe", "Één ijsje, geëerd", "エレメンタ 元素",
    };

    /// <summary>
    /// World positions below are laid out around the origin, and the interface is added last under
    /// its own canvas.
    /// </summary>
    public static void Build(Scene scene)
    {
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.OrthographicSize = 270f; // 1 world unit = 2 design pixels
        cam.BackgroundColor = new Color(0.08f, 0.1f, 0.18f);
        camGo.Transform.LocalPosition = new Vector3(0, 0, -10);

        var row = new GameObject("Tokens");
        for (int i = 0; i < 8; i++)
        {
            var go = new GameObject(TokenSprites[i], row.Transform);
            // Subtracting 3.5, the middle of 0 to 7, centres the row: x runs from -196 for the
            // first token to 196 for the last.
            go.Transform.LocalPosition = new Vector3((i - 3.5f) * 56f, 120f, 0);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.Sprite = TokenSprites[i];
            sr.SortingLayer = "Tokens";
            // Each token starts 0.08 s after its left neighbour, the last at 0.56 s, so the
            // endless pulse travels along the row as a wave.
            go.Transform.TweenScale(1.25f, 0.6f).SetDelay(i * 0.08f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        }
        var spinner = new GameObject("Spinner");
        spinner.Transform.LocalPosition = new Vector3(0, 200f, 0);
        var spin = spinner.AddComponent<SpriteRenderer>();
        spin.Sprite = "token05";
        spin.SortingLayer = "Tokens";
        // A full turn ends in the orientation it began with, so restarting shows no jump, and
        // linear easing keeps the speed even across the seam. The rotate mode matters because 360
        // degrees taken as a plain target angle equals 0.
        spinner.Transform.TweenRotate(new Vector3(0, 0, 360), 2f, RotateMode.FastBeyond360).SetLoops(-1, LoopType.Restart).SetEase(Ease.Linear);

        for (int i = 0; i < Greetings.Length; i++)
        {
            var go = new GameObject("Greeting " + i);
            // Lines are 34 units apart going down: y is 40, 6, -28, -62 and -96 for the five
            // greetings.
            go.Transform.LocalPosition = new Vector3(0, 40f - i * 34f, 0);
            var tr = go.AddComponent<TextRenderer>();
            // The first line carries colour and bold tags and gets an outline, to show rich text;
            // the others are plain strings without one.
            tr.Text = i == 0 ? "<color=#ffd23c>Elementa</color> — <b>match three!</b>" : Greetings[i];
            tr.FontSize = 24f;
            tr.OutlineWidth = i == 0 ? 1f : 0f;
        }
        var tilted = new GameObject("Tilted");
        tilted.Transform.LocalPosition = new Vector3(220f, -150f, 0);
        tilted.Transform.LocalEulerAngles = new Vector3(0, 0, 20f);
        var tiltedText = tilted.AddComponent<TextRenderer>();
        tiltedText.Text = "+1500";
        tiltedText.FontSize = 28f;
        tiltedText.Font = "Bold";
        tiltedText.Color = new Color(1f, 0.85f, 0.2f);
        tiltedText.OutlineWidth = 1.5f;

        var sparks = new GameObject("Sparks");
        sparks.Transform.LocalPosition = new Vector3(-300f, -180f, 0);
        var pe = sparks.AddComponent<ParticleEmitter>();
        pe.Sprite = "focus";
        pe.StartColor = new Color(1f, 0.85f, 0.3f);
        // Alpha 0 at the end lets each spark fade out while it reddens, instead of vanishing at
        // full strength.
        pe.EndColor = new Color(1f, 0.3f, 0.1f, 0f);
        pe.StartSize = 14f;
        pe.Rate = 40f;
        pe.Additive = true;
        pe.Play();

        var floor = new GameObject("Floor");
        floor.Transform.LocalPosition = new Vector3(0, -240f, 0);
        var tiles = floor.AddComponent<SpriteRenderer>();
        tiles.Sprite = "tile1";
        tiles.DrawMode = SpriteDrawMode.Tiled;
        // The area is 418 by 44, nine and a half times as wide as high, so a square tile filling
        // the height is cut in half at the end.
        tiles.Size = new Vector2(44f * 9.5f, 44f);
        tiles.SortingLayer = "Board";

        BuildInterface();
    }

    /// <summary>
    /// Both anchors sit on one point, so the size delta is the actual size and the position is an
    /// offset from that point of the parent. The panel, for example, is anchored to the right edge
    /// at -230 and is 360 wide, which leaves 50 pixels free beside it with a centred pivot.
    /// </summary>
    static RectTransform Box(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    static void BuildInterface()
    {
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<Canvas>();
        var root = canvasGo.Transform;

        var title = Box("Title", root, new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(1200, 80)).GameObject.AddComponent<UiText>();
        title.Text = "Elementa";
        title.FontSize = 64f;
        title.Font = "Bold";
        title.Color = Palette.LogoGold;
        title.OutlineWidth = 3f;
        title.OutlineColor = new Color(0.3f, 0.12f, 0f);

        var panel = Box("Panel", root, new Vector2(1f, 0.5f), new Vector2(-230, 0), new Vector2(360, 520));
        var panelImage = panel.GameObject.AddComponent<UiImage>();
        panelImage.Color = new Color(0.2f, 0.25f, 0.4f, 0.85f);

        var clock = Box("Clock", panel.Transform, new Vector2(0.5f, 1f), new Vector2(0, -110), new Vector2(160, 160)).GameObject.AddComponent<UiImage>();
        clock.Sprite = "token07";
        clock.FillMethod = FillMethod.Radial360;
        clock.FillOrigin = 2;
        // From makes 0.1 the starting value rather than the target; the yoyo then sweeps the fill
        // back and forth, 3 s each way.
        Tweens.To(() => clock.FillAmount, f => clock.FillAmount = f, 0.1f, 3f).From().SetLoops(-1, LoopType.Yoyo);
        clock.FillAmount = 0.7f;

        var barBack = Box("Bar", panel.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(300, 28)).GameObject.AddComponent<UiImage>();
        barBack.Color = new Color(0, 0, 0, 0.5f);
        // Same size as the bar behind it: the fill amount, not the width, sets how much shows,
        // here 65 percent.
        var bar = Box("Fill", barBack.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 28)).GameObject.AddComponent<UiImage>();
        bar.Color = new Color(0.3f, 0.85f, 0.4f);
        bar.FillAmount = 0.65f;

        var info = Box("Info", panel.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, -80), new Vector2(320, 90)).GameObject.AddComponent<UiText>();
        info.Text = "A button below plays <color=#ffd23c>sfx-click</color>; text wraps inside its box.";
        info.FontSize = 22f;

        var buttonRect = Box("Button", panel.Transform, new Vector2(0.5f, 0f), new Vector2(0, 70), new Vector2(240, 72));
        var buttonImage = buttonRect.GameObject.AddComponent<UiImage>();
        buttonImage.Color = new Color(0.85f, 0.45f, 0.15f);
        var button = buttonRect.GameObject.AddComponent<Button>();
        button.ClickSound = "sfx-click";
        var label = Box("Label", buttonRect.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(240, 72)).GameObject.AddComponent<UiText>();
        label.Text = "Click";
        label.FontSize = 32f;
        label.Font = "Bold";
        // A scrolling list, cut to its box.
        var listRect = Box("List", root, new Vector2(0f, 0.5f), new Vector2(200, 60), new Vector2(300, 260));
        listRect.GameObject.AddComponent<UiImage>().Color = new Color(0.12f, 0.16f, 0.3f, 0.9f);
        // Twelve rows of 44 make 528 pixels in a box 260 high, leaving 268 to scroll. The row loop
        // repeats the 12, so change both together.
        var content = Box("Content", listRect.Transform, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(300, 12 * 44));
        // With pivot and anchor both at the top, offset 0 lines up the upper edges and a positive
        // y moves the list up.
        content.Pivot = new Vector2(0.5f, 1f);
        var scroll = listRect.GameObject.AddComponent<ScrollArea>();
        scroll.Content = content;
        for (int i = 0; i < 12; i++)
        {
            // Row centres start at -22, half a step, and 40 of each 44 pixels are filled, which
            // leaves a gap of 4 between rows.
            var row = Box("Row " + i, content.Transform, new Vector2(0.5f, 1f), new Vector2(0, -22 - i * 44), new Vector2(280, 40)).GameObject;
            row.AddComponent<UiImage>().Color = i % 2 == 0 ? Palette.Slate : new Color(0.2f, 0.24f, 0.42f);
            var rowText = Box("Text", row.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260, 40)).GameObject.AddComponent<UiText>();
            rowText.Text = "Level " + (i + 1);
            rowText.FontSize = 24f;
            rowText.Alignment = TextAlign.MiddleLeft;
        }
        // Starts the list scrolled by 60, past the whole first row and into the second.
        content.AnchoredPosition = new Vector2(0, 60);

        int clicks = 0;
        // The lambda captures the counter, which therefore outlives this method. Two yoyo loops of
        // 0.1 s grow the button and bring it back.
        button.OnClick += () => { clicks++; label.Text = "Clicked " + clicks; buttonRect.Transform.TweenScale(1.1f, 0.1f).SetLoops(2, LoopType.Yoyo); };
    }
}
