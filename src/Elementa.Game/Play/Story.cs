using System.Collections;
using System.Globalization;
using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.Rendering;
using Elementa.Engine.UI;

namespace Elementa.Game;

/// <summary>The story scenes: intro, ending, game over and credits, each a fixed timeline built in code.</summary>
public static class StoryScenes
{
    public static readonly string[] SceneNames = { "intro", "ending", "gameover", "credits" };

    public static void Register(Runtime rt)
    {
        rt.Scenes.Register("intro", _ => Intro.Build());
        rt.Scenes.Register("ending", _ => Ending.Build());
        rt.Scenes.Register("gameover", _ => GameOver.Build());
        rt.Scenes.Register("credits", _ => Credits.Build());
    }

    internal static bool HasPicture(string name) =>
        Runtime.Current.Resources.ResolvePicture("Generated/Pictures/" + name) != null;

    /// <summary>A full-screen picture, or a dark fill when the generated picture is missing.</summary>
    internal static UiImage Picture(Transform parent, string name, string picture)
    {
        var image = Ui.Image(parent, name, null, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, new Color(0.05f, 0.06f, 0.1f, 1f));
        image.RaycastTarget = false;
        if (HasPicture(picture)) { image.Sprite = picture; image.Color = Color.White; }
        else Runtime.Current.Log.Warning($"story picture '{picture}' is missing; a plain backdrop stands in");
        return image;
    }

    internal static UiImage Black(Transform parent)
    {
        var black = Ui.Image(parent, "Black", null, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, Color.Black);
        black.RaycastTarget = false;
        return black;
    }

    internal static UiText StoryText(Transform parent, string name, string term, Vector2 offset, Vector2 size, float fontSize = 46f)
    {
        var text = Ui.Text(parent, name, Runtime.Current.Localization.Translate(term), fontSize, AnchorPreset.BottomCenter, offset, size);
        text.RichText = false;
        text.OutlineWidth = 2f;
        text.Color = Palette.Text;
        // a dark backing behind the text, so it reads over the characters and the light grass alike
        TextBacking.Add(text);
        return text;
    }

    /// <summary>Reveals a text letter by letter: from no visible characters to all of them, linear.</summary>
    public static Tween Type(UiText text, string full, float duration, float delay = 0f)
    {
        text.Text = "";
        float shown = 0f;
        return Tweens.To(() => shown, v =>
            {
                shown = v;
                int n = Math.Clamp((int)MathF.Round(v), 0, full.Length);
                text.Text = full.Substring(0, n);
            }, full.Length, duration)
            .SetEase(Ease.Linear).SetDelay(delay).SetTarget(text);
    }

    /// <summary>The ending restarts the campaign but keeps the lives; the next play chooses the mode again.</summary>
    public static void EndingReset()
    {
        var root = Main.main;
        if (root?.player is not { } player) return;
        var s = player.SaveData;
        s.Level = 1;
        s.UnlockedLevel = 1;
        s.NeedSelectGameMode = true;
        root.Save();
    }
}

/// <summary>The opening story: six pictures, five typed texts and their narration, then the map.</summary>
public class Intro : Behaviour
{
    public UiImage[] Pictures = Array.Empty<UiImage>();
    public UiImage? Black;
    public Button? btSkip;
    public UiText[] Texts = Array.Empty<UiText>();
    public string[] Story = new string[5];
    public GameObject? Intro04Particle;
    public bool Finished;
    Routine? _timeline;

    internal static void Build()
    {
        var canvas = Ui.Canvas("IntroCanvas");
        var intro = canvas.GameObject.AddComponent<Intro>();
        intro.Pictures = Enumerable.Range(1, 6).Select(i => StoryScenes.Picture(canvas.Transform, $"Intro0{i}", $"intro{i}")).ToArray();
        intro.Intro04Particle = intro.Pictures[3].GameObject;
        intro.Texts = Enumerable.Range(1, 5)
            .Select(i => StoryScenes.StoryText(canvas.Transform, $"Story{i}", $"story{i}", new Vector2(0, 160), new Vector2(1500, 200)))
            .ToArray();
        for (int i = 0; i < 5; i++) intro.Story[i] = intro.Texts[i].Text;
        intro.Black = StoryScenes.Black(canvas.Transform);
        var skip = UiKit.Button(canvas.Transform, "btSkip", "skip", ButtonKind.Blue, new Vector2(-200, 80), new Vector2(300, 90), intro.Skip,
            AnchorPreset.BottomRight, 40f);
        intro.btSkip = skip;
        canvas.GameObject.AddComponent<ReturnEscapeEvent>().EscapeEvent = intro.Skip;
    }

    public override void Start() => _timeline = StartRoutine(Timeline());

    IEnumerator Timeline()
    {
        var audio = Runtime.Audio;
        for (int i = 1; i < Pictures.Length; i++) Pictures[i].GameObject.SetActive(false);
        if (btSkip != null)
        {
            btSkip.Transform.LocalScale = new Vector3(0, 0, 1);
            btSkip.Transform.TweenScale(Vector3.One, 1f).SetDelay(4f);
        }
        foreach (var t in Texts) t.Text = "";
        if (Black != null) { Black.Alpha = 1f; Black.TweenAlpha(0f, 3f).SetDelay(1f); }
        yield return Wait.Seconds(4f);

        audio.Play("story1");
        StoryScenes.Type(Texts[0], Story[0], 7f, 0.4f);
        yield return Wait.Seconds(8f);

        Texts[0].TweenAlpha(0f, 0.3f);
        FadeIn(1, 5f);
        audio.Play("story2");
        StoryScenes.Type(Texts[1], Story[1], 8f, 0.5f);
        yield return Wait.Seconds(7f);

        FadeIn(2, 1f);
        yield return Wait.Seconds(2.5f);

        Texts[1].TweenAlpha(0f, 0.3f);
        audio.Play("story3");
        StoryScenes.Type(Texts[2], Story[2], 8f, 0.5f);
        yield return Wait.Seconds(3f);

        FadeIn(3, 1f);
        yield return Wait.Seconds(9f);

        Texts[2].TweenAlpha(0f, 0.3f);
        FadeIn(4, 1f);
        yield return Wait.Seconds(1f);

        audio.Play("story4");
        audio.Play("marduk");
        StoryScenes.Type(Texts[3], Story[3], 1f, 0.5f);
        yield return Wait.Seconds(10f);

        Texts[3].TweenAlpha(0f, 0.3f);
        FadeIn(5, 1f);
        audio.Play("story5");
        StoryScenes.Type(Texts[4], Story[4], 7f, 0.5f);
        yield return Wait.Seconds(9.5f);

        Texts[4].TweenAlpha(0f, 0.3f);
        yield return Wait.Seconds(1f);

        Finished = true;
        AppScenes.Go(Map.SceneName);
    }

    void FadeIn(int index, float seconds)
    {
        var p = Pictures[index];
        p.GameObject.SetActive(true);
        p.Alpha = 0f;
        p.TweenAlpha(1f, seconds);
    }

    /// <summary>Stops the timeline and goes straight to the map.</summary>
    public void Skip()
    {
        if (Finished) return;
        Finished = true;
        StopRoutine(_timeline);
        AppScenes.Go(Map.SceneName);
    }
}

/// <summary>The closing story after the last level: the campaign starts again, then the credits.</summary>
public class Ending : Behaviour
{
    public UiText? Text;
    public UiImage? Black;
    string _full = "";

    internal static void Build()
    {
        var canvas = Ui.Canvas("EndingCanvas");
        StoryScenes.Picture(canvas.Transform, "Picture", "ending");
        var ending = canvas.GameObject.AddComponent<Ending>();
        // in the open sky between the four emblems, clear of the characters on the grass
        ending.Text = StoryScenes.StoryText(canvas.Transform, "Text", "endingtext", new Vector2(0, 420), new Vector2(840, 300), 44f);
        ending.Black = StoryScenes.Black(canvas.Transform);
    }

    public override void Awake() => StoryScenes.EndingReset();

    public override void Start()
    {
        if (Text == null || Black == null) return;
        _full = Text.Text;
        Text.Text = "";
        Black.Alpha = 1f;
        Black.TweenAlpha(0f, 1f).SetDelay(1f)
            .OnStart(() => Runtime.Audio.Play("storyending"))
            .OnComplete(() =>
            {
                Runtime.Audio.Play("storyending", 1f, 3f);
                StoryScenes.Type(Text, _full, 11f);
                Text.Transform.TweenScale(Vector3.Zero, 1f).SetEase(Ease.InBack).SetDelay(18f)
                    .OnComplete(() => Black.TweenAlpha(1f, 1f).OnComplete(() => AppScenes.Go("credits")));
            });
    }
}

/// <summary>The lost campaign: the profile starts again from level 1 with five lives, then the main menu.</summary>
public class GameOver : Behaviour
{
    public UiText? Text;
    public UiImage? Black;

    internal static void Build()
    {
        var canvas = Ui.Canvas("GameOverCanvas");
        StoryScenes.Picture(canvas.Transform, "Picture", "gameover");
        var over = canvas.GameObject.AddComponent<GameOver>();
        over.Text = StoryScenes.StoryText(canvas.Transform, "Text", "gameovertext", new Vector2(0, 440), new Vector2(1600, 240), 72f);
        over.Black = StoryScenes.Black(canvas.Transform);
    }

    public override void Awake() => CampaignReset.GameOverScene();

    public override void Start()
    {
        if (Text == null || Black == null) return;
        Text.Transform.LocalScale = Vector3.Zero;
        Black.Alpha = 1f;
        Black.TweenAlpha(0f, 1f).SetDelay(1f).OnComplete(() =>
        {
            Runtime.Audio.Play("marduk");
            Text.Transform.TweenScale(Vector3.One, 1f).SetEase(Ease.OutBack).SetDelay(3f)
                .OnComplete(() => Runtime.Audio.Play("marduk"));
            Text.Transform.TweenScale(Vector3.Zero, 1f).SetEase(Ease.InBack).SetDelay(10f)
                .OnComplete(() => Black.TweenAlpha(1f, 1f).OnComplete(() => AppScenes.Go("mainmenu")));
        });
    }
}

/// <summary>The scrolling credits; a click ends them early.</summary>
public class Credits : Behaviour
{
    public int CreditsTime = 30;
    public RectTransform? Scroll;
    public UiText? LabelVersion;
    public UiGraphic? LogoGroup;
    public bool Completed;
    Tween? _scroll;

    /// <summary>Height of the scrolling column: the logo on top, the credits below it.</summary>
    public const float ColumnHeight = 1800f;
    const float LogoHeight = 292f, LogoTop = 0f, TextTop = 360f;

    internal static void Build()
    {
        var canvas = Ui.Canvas("CreditsCanvas");
        var bg = StoryScenes.Picture(canvas.Transform, "Picture", "credits");
        var credits = canvas.GameObject.AddComponent<Credits>();
        // The lines rise from behind the hill: below its crest stand the characters, and the column is cut off
        // there (a clipping window that scrolls nothing itself), so no line ever runs over them.
        var window = Ui.Rect(canvas.Transform, "Window", AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
        window.Stretch(0, WindowBottom, 0, 0);
        var clip = window.GameObject.AddComponent<ScrollArea>();
        clip.Vertical = false;
        // The logo heads the column and scrolls away with it, so the credits never run over it.
        var scroll = Ui.Rect(window.Transform, "Scroll", AnchorPreset.BottomCenter, new Vector2(0, StartY - WindowBottom), new Vector2(1600, ColumnHeight));
        var text = Ui.Text(scroll.Transform, "Text", Runtime.Current.Localization.Translate("creditstext"), 44f, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero,
            TextAlign.TopCenter);
        text.RectTransform.Stretch(0, 0, 0, TextTop);
        text.RichText = false;
        text.OutlineWidth = 2f;
        credits.Scroll = scroll;
        if (StoryScenes.HasPicture("logo"))
        {
            var logo = Ui.Image(scroll.Transform, "Logo", "logo", AnchorPreset.TopCenter, new Vector2(0, -LogoTop), new Vector2(900, LogoHeight));
            logo.PreserveAspect = true;
            logo.RaycastTarget = false;
            credits.LogoGroup = logo;
        }
        else credits.LogoGroup = Ui.Text(scroll.Transform, "Logo", "Elementa", 110f, AnchorPreset.TopCenter, new Vector2(0, -LogoTop), new Vector2(1200, LogoHeight));
        credits.LabelVersion = Ui.Text(canvas.Transform, "LabelVersion", "", 28f, AnchorPreset.BottomRight, new Vector2(-260, 40), new Vector2(480, 60));
        // Escape or the Back button leave at any time (a tap anywhere too)
        credits.BackButton = UiKit.Button(canvas.Transform, "btBack", "back", ButtonKind.Blue, new Vector2(190, 70), new Vector2(300, 96), credits.Complete,
            AnchorPreset.BottomLeft);
        canvas.GameObject.AddComponent<ReturnEscapeEvent>().EscapeEvent = credits.Complete;
        _ = bg;
        // a soft light pulsing behind the logo, and two hazy puffs drifting across the picture
        var halo = Ui.Image(canvas.Transform, "LogoGlow", "ui_glow", AnchorPreset.TopCenter, new Vector2(0, -160), new Vector2(1300, 420));
        halo.RaycastTarget = false;
        halo.Transform.SetSiblingIndex(bg.Transform.GetSiblingIndex() + 1);
        var glow = halo.GameObject.AddComponent<Glow>();
        glow.Min = 40f;
        glow.Max = 150f;
        glow.GlowTime = 3f;
        for (int i = 0; i < 2; i++)
        {
            var puff = Ui.Image(canvas.Transform, "Cloud" + (i + 1), "ui_glow", AnchorPreset.MiddleLeft, new Vector2(-300 + i * 1100, 300 - i * 520),
                new Vector2(700, 220), new Color(1f, 1f, 1f, 0.22f));
            puff.RaycastTarget = false;
            puff.Transform.SetSiblingIndex(bg.Transform.GetSiblingIndex() + 1);
            var cloud = puff.GameObject.AddComponent<Cloud>();
            cloud.Speed = 40f + i * 25f;
            cloud.LeftX = -700;
            cloud.RightX = 2300;
        }
    }

    /// <summary>The column's start (its bottom edge above the screen's): the logo in the middle of the screen.</summary>
    public const float StartY = DesignSize.Height / 2f - ColumnHeight + LogoTop + LogoHeight / 2f;

    /// <summary>The column's end: wholly above the screen.</summary>
    public const float EndY = DesignSize.Height + 20f;

    /// <summary>Height above the screen's bottom edge where the credits show: the crest of the hill, over the characters' heads.</summary>
    public const float WindowBottom = 350f;

    /// <summary>The button that leaves the credits.</summary>
    public Button? BackButton;

    public override void Start()
    {
        if (LabelVersion != null)
            LabelVersion.Text = string.Format(CultureInfo.InvariantCulture, Runtime.Localization.Translate("gameversion"), MainConfig.Version);
        if (LogoGroup != null) { LogoGroup.Alpha = 0f; LogoGroup.TweenAlpha(1f, 2f); }
        if (Scroll != null)
            _scroll = Scroll.TweenAnchored(new Vector2(0, EndY - WindowBottom), CreditsTime).SetEase(Ease.Linear).SetDelay(2f).OnComplete(Complete);
    }

    public override void Update()
    {
        if (Completed) return;
        if (Runtime.Input.GetMouseButtonUp(0) && !(Loading.instance?.LoadingNow ?? false)) Complete();
    }

    public override void OnDisable()
    {
        Completed = true;   // finishing the scroll while the scene goes away loads nothing more
        _scroll?.Kill(complete: true);
    }

    /// <summary>Leaves the credits for the scene that asked for them, else for the main menu.</summary>
    public void Complete()
    {
        if (Completed) return;
        Completed = true;
        var back = Loading.instance?.NeedBackTo ?? "";
        if (!string.IsNullOrEmpty(back))
        {
            Loading.instance!.NeedBackTo = "";
            AppScenes.Go(back);
        }
        else AppScenes.Go("mainmenu");
    }
}
