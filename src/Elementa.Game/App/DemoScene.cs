using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.Rendering;
using Elementa.Engine.Tweening;

namespace Elementa.Game;

/// <summary>
/// A small scene that exercises the drawing: atlas sprites with a tween, text in the scripts of the five
/// languages, and a button that plays a sound.
/// </summary>
public static class DemoScene
{
    public const string Name = "demo";

    static readonly string[] Greetings =
    {
        "Elementa — match three!", "Olá, ação!", "Größe", "Één ijsje, geëerd", "エレメンタ 元素",
    };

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
            var go = new GameObject("token" + (i + 1).ToString("00"), row.Transform);
            go.Transform.LocalPosition = new Vector3((i - 3.5f) * 56f, 120f, 0);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.Sprite = "token" + (i + 1).ToString("00");
            sr.SortingLayer = "Tokens";
            go.Transform.TweenScale(1.25f, 0.6f).SetDelay(i * 0.08f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        }
        var spinner = new GameObject("Spinner");
        spinner.Transform.LocalPosition = new Vector3(0, 200f, 0);
        var spin = spinner.AddComponent<SpriteRenderer>();
        spin.Sprite = "token05";
        spin.SortingLayer = "Tokens";
        spinner.Transform.TweenRotate(new Vector3(0, 0, 360), 2f, RotateMode.FastBeyond360).SetLoops(-1, LoopType.Restart).SetEase(Ease.Linear);

        for (int i = 0; i < Greetings.Length; i++)
        {
            var go = new GameObject("Greeting " + i);
            go.Transform.LocalPosition = new Vector3(0, 40f - i * 34f, 0);
            var tr = go.AddComponent<TextRenderer>();
            tr.Text = i == 0 ? "<color=#ffd23c>Elementa</color> — <b>match three!</b>" : Greetings[i];
            tr.FontSize = 24f;
            tr.OutlineWidth = i == 0 ? 1f : 0f;
        }
    }
}
