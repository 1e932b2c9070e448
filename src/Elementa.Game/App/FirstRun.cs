using System.Collections;
using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.Rendering;
using Elementa.Engine.UI;

namespace Elementa.Game;

/// <summary>
/// The first scene: the partner pictures "splash1" to "splash3", each fading in and out through a black cover,
/// while the logo scene "splash" loads in the background; a key or click leaves a picture early.
/// </summary>
public class PublisherSplash : Behaviour
{
    /// <summary>Name of the first scene.</summary>
    public const string SceneName = "publishersplash";

    /// <summary>The black cover.</summary>
    public SpriteFadeInOut? Black;
    /// <summary>The last picture has been left; the change to "splash" is under way.</summary>
    public bool Completed;
    /// <summary>Seconds since the scene started or since the last step to another picture, fades included.</summary>
    public float Delay;
    /// <summary>True until the scene has started; while true the last picture is held.</summary>
    public bool LoadingMain = true;
    /// <summary>The three pictures (sprite names), or null when there is none.</summary>
    public string? Splash1, Splash2, Splash3;
    /// <summary>Files that replace the pictures when they exist.</summary>
    public string Splash1File = "", Splash2File = "", Splash3File = "";
    /// <summary>Number of the picture on screen.</summary>
    public int SplashNow = 1;
    /// <summary>Shows the current picture.</summary>
    public UiImage? SplashSprites;
    /// <summary>The held load of "splash".</summary>
    public SceneLoad? async;

    public override void Start() => StartRoutine(Begin());

    IEnumerator Begin()
    {
        var folder = Runtime.Paths.ShippedFolder.TrimEnd('/', '\\');
        Splash1File = folder + "/splash1.jpg";
        Splash2File = folder + "/splash2.jpg";
        Splash3File = folder + "/splash3.jpg";
        Splash1 = LoadFile(Splash1File, "splash1") ?? Splash1;
        Splash2 = LoadFile(Splash2File, "splash2") ?? Splash2;
        Splash3 = LoadFile(Splash3File, "splash3") ?? Splash3;
        Show(Splash1);
        if (Black != null)
        {
            Black.GameObject.SetActive(true);
            Black.FadeOut();
        }
        LoadingMain = false;
        async = Runtime.Scenes.LoadAsync("splash");
        async.AllowActivation = false;
        yield break;
    }

    /// <summary>
    /// A picture file beside the binaries, checked and kept as a runtime picture; null when there is no file
    /// or it is not a picture (the scene's own picture then stays).
    /// </summary>
    string? LoadFile(string path, string key)
    {
        if (path.Contains("://", StringComparison.Ordinal)) return null; // packaged folders do not exist on the desktop
        if (!File.Exists(path)) return null;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Runtime.Log.Warning("Splash picture " + path + " cannot be read: " + e.Message);
            return null;
        }
        return Runtime.Pictures.Add(key, bytes, Runtime.Log);
    }

    void Show(string? sprite)
    {
        if (SplashSprites == null) return;
        SplashSprites.Sprite = sprite;
        SplashSprites.GameObject.SetActive(sprite != null);
    }

    /// <summary>Puts picture 2 on screen and clears the cover.</summary>
    public void ShowSplash2()
    {
        Show(Splash2);
        Black?.FadeOut();
    }

    /// <summary>Puts picture 3 on screen and clears the cover.</summary>
    public void ShowSplash3()
    {
        Show(Splash3);
        Black?.FadeOut();
    }

    /// <summary>Lets the held logo scene take over.</summary>
    public void GoToMenu()
    {
        if (async != null) async.AllowActivation = true;
    }

    public override void Update()
    {
        Delay += Runtime.Time.DeltaTime;
        bool clear = Black == null || Black.Alpha == 0f;
        if (Delay > 2f && !Completed && clear)
        {
            Delay = 0f;
            SplashNow++;
            if (SplashNow == 2 && Splash2 != null)
            {
                if (Black != null) Black.FadeIn(ShowSplash2); else ShowSplash2();
                return;
            }
            if (SplashNow == 3 && Splash3 != null)
            {
                if (Black != null) Black.FadeIn(ShowSplash3); else ShowSplash3();
                return;
            }
            if (LoadingMain) Delay = 3.5f;
            else
            {
                Completed = true;
                if (Black != null) Black.FadeIn(GoToMenu); else GoToMenu();
            }
        }
        if (Runtime.Input.AnyKeyDown && clear && Delay > 1f) Delay = 4f;
    }

    /// <summary>Builds the first scene: a black screen, the picture and the cover.</summary>
    internal static void Build(Scene scene)
    {
        var canvas = Ui.Canvas("PublisherSplashCanvas");
        var bg = Ui.Image(canvas.Transform, "Backdrop", null, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, Color.Black);
        bg.RaycastTarget = false;
        var picture = Ui.Image(canvas.Transform, "SplashSprites", null, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        picture.GameObject.SetActive(false);
        var splash = canvas.GameObject.AddComponent<PublisherSplash>();
        splash.SplashSprites = picture;
        var pictures = Runtime.Current.Resources;
        foreach (var (n, set) in new (int, Action<string>)[] { (1, s => splash.Splash1 = s), (2, s => splash.Splash2 = s), (3, s => splash.Splash3 = s) })
            if (pictures.ResolvePicture("Generated/Pictures/splash" + n) != null) set("splash" + n);
        splash.Black = SpriteFadeInOut.CreateCover(canvas.Transform);
    }
}

/// <summary>
/// The logo scene "splash": the terms of use on the very first start on this device, then the logo fades in
/// and out and the main menu loads through the overlay.
/// </summary>
public class Splash : Behaviour
{
    /// <summary>Preference set to 1 once the terms are accepted on this device.</summary>
    public const string TermsKey = "TermsPrivacyAccepted";

    /// <summary>The game's logo.</summary>
    public UiGraphic? Logo;
    /// <summary>The terms form of this scene.</summary>
    public formTermsPrivacy? formTermsPrivacy;
    /// <summary>The app-tracking form of this scene (nothing opens it on the desktop).</summary>
    public formAppTracking? formAppTracking;

    public override void Start()
    {
        if (Logo != null) Logo.Color = new Color(1f, 1f, 1f, 0f);
        StartRoutine(Flow());
    }

    IEnumerator Flow()
    {
        if (Runtime.Prefs.GetInt(TermsKey, 0) == 0 && formTermsPrivacy != null)
            Dialogs.ShowDialog(formTermsPrivacy.GameObject);
        Runtime.Log.Info("App tracking permission skipped: the desktop has no such request and the game tracks nothing");
        while (formTermsPrivacy != null && formTermsPrivacy.GameObject.ActiveInHierarchy) yield return null;
        if (Logo != null)
        {
            Logo.TweenAlpha(1f, 1f).SetDelay(0.5f);
            Logo.TweenAlpha(0f, 1f).SetDelay(4f);
        }
        yield return Wait.Seconds(4.5f);
        AppScenes.Go("mainmenu");
    }
}

/// <summary>The terms of use and privacy note, asked for once per device before the logo.</summary>
public class formTermsPrivacy : Behaviour
{
    /// <summary>Opens the privacy-policy page (only when the build configures one).</summary>
    public void Privacy() => WebLinks.Open(Main.main?.MainConfig.Settings.PrivacyUrl, "privacy policy");

    /// <summary>Opens the terms-of-use page (only when the build configures one).</summary>
    public void Terms() => WebLinks.Open(Main.main?.MainConfig.Settings.TermsUrl, "terms of use");

    /// <summary>
    /// Accepts: the preference is stored at once, the save file written, the form closed. Read again later
    /// (from the extras), the note was accepted already and only closes.
    /// </summary>
    public void Close()
    {
        if (Runtime.Prefs.GetInt(Splash.TermsKey, 0) == 0)
        {
            Runtime.Prefs.SetInt(Splash.TermsKey, 1);
            Runtime.Prefs.Save();
            Main.main?.MainConfig.SaveGame();
        }
        Dialogs.CloseDialog(GameObject);
    }

    public override void OnDisable() => Runtime.Log.Info("Privacy Ready");

    /// <summary>Builds the form (inactive) under <paramref name="parent"/>.</summary>
    internal static formTermsPrivacy Build(Transform parent)
    {
        var shell = UiKit.DialogShell(parent, "formTermsPrivacy", new Vector2(1240, 700));
        var dialog = shell.Dialog;
        var form = shell.Go.AddComponent<formTermsPrivacy>();
        var pt = shell.Content;
        var ribbon = UiKit.Ribbon(pt, new Vector2(1100, 170));
        UiKit.RibbonTitle(ribbon, "termstitle", 52f, 30);
        shell.Term("Text", "termstext", TextRole.Body, new Vector2(0, -180), new Vector2(1080, 440), 36f, align: TextAlign.TopLeft);

        var settings = Main.main?.MainConfig.Settings;
        var privacy = shell.Button("btPrivacy", "termsprivacy", ButtonKind.Green, new Vector2(-390, 70), new Vector2(360, 100), form.Privacy);
        var terms = shell.Button("btTerms", "termsofuse", ButtonKind.Green, new Vector2(0, 70), new Vector2(360, 100), form.Terms);
        // A link with no configured address is not offered at all.
        privacy.GameObject.SetActive(WebLinks.IsConfigured(settings?.PrivacyUrl));
        terms.GameObject.SetActive(WebLinks.IsConfigured(settings?.TermsUrl));
        bool links = privacy.GameObject.ActiveSelf || terms.GameObject.ActiveSelf;
        var accept = shell.Button("btAccept", "termsaccept", ButtonKind.Blue, new Vector2(links ? 390 : 0, 70), new Vector2(360, 100), form.Close);
        accept.GameObject.AddComponent<ScaleUpDown>().MinValue = 0.95f;
        dialog.OkButton = accept;
        return form;
    }
}

/// <summary>
/// The app-tracking permission form. The desktop has no such permission to ask for: the request only logs
/// that it was skipped, and nothing opens the form on the desktop.
/// </summary>
public class formAppTracking : Behaviour
{
    /// <summary>Asks for the tracking permission where the platform has one, then closes the form.</summary>
    public void RequestAuthorizationTracking()
    {
        Runtime.Log.Warning("App tracking permission: this platform has no such request; nothing is tracked");
        Dialogs.CloseDialog(GameObject);
    }

    internal static formAppTracking Build(Transform parent)
    {
        var shell = UiKit.DialogShell(parent, "formAppTracking", new Vector2(1000, 520));
        var dialog = shell.Dialog;
        var form = shell.Go.AddComponent<formAppTracking>();
        shell.Term("Text", "apptrackingtext", TextRole.Body, new Vector2(0, -170), new Vector2(900, 240), 38f);
        var ok = shell.Button("btContinue", "continue", ButtonKind.Blue, new Vector2(0, 70), new Vector2(360, 100), form.RequestAuthorizationTracking);
        dialog.OkButton = ok;
        return form;
    }
}

/// <summary>
/// A stand-alone loading screen that leads to the main menu: a bar while the menu loads, then "click to
/// continue"; the change happens one fade after the button is let go. Scene "loadingscreen" holds it.
/// </summary>
public class LoadingScreen : Behaviour
{
    /// <summary>Name of the scene that holds it.</summary>
    public const string SceneName = "loadingscreen";

    /// <summary>The loading text.</summary>
    public UiText? label;
    /// <summary>The "click to continue" text.</summary>
    public UiText? labelcontinue;
    /// <summary>The translated loading word.</summary>
    public string LoadingText = "";
    /// <summary>Shown when the scene starts.</summary>
    public GameObject? MainObject;
    /// <summary>The bar; its width shows the progress.</summary>
    public RectTransform? Progress;
    /// <summary>The player may continue.</summary>
    public bool ClickToContinue;
    /// <summary>The held load of "mainmenu".</summary>
    public SceneLoad? async;
    /// <summary>The cover.</summary>
    public SpriteFadeInOut? Black;

    public override void Start()
    {
        MainObject?.SetActive(true);
        LoadingText = Runtime.Localization.Translate("loading");
        if (label != null) label.Text = LoadingText + "...";
        Black?.GameObject.SetActive(true);
        StartRoutine(Flow());
    }

    void Bar(float w, float h)
    {
        if (Progress != null) Progress.SizeDelta = new Vector2(w, h);
    }

    IEnumerator Flow()
    {
        Bar(40, 44);
        async = Runtime.Scenes.LoadAsync("mainmenu");
        async.AllowActivation = false;
        Black?.FadeOut();
        yield return Wait.Seconds(1f);
        float c = 0f;
        while (c < 0.9f - 1e-4f)
        {
            if (c < async.Progress) c += 0.01f;
            yield return Wait.Seconds(0.01f);
            Bar(c * 378f + 40f, 44);
        }
        Bar(418, 48);
        label?.GameObject.SetActive(false);
        labelcontinue?.GameObject.SetActive(true);
        ClickToContinue = true;
    }

    public override void Update()
    {
        var input = Runtime.Input;
        if (ClickToContinue && (input.GetMouseButton(0) || input.TouchCount > 0)) Black?.FadeIn(ExitNow);
    }

    /// <summary>Lets the held main menu take over.</summary>
    public void ExitNow()
    {
        Loading.LevelToLoad = "mainmenu";
        if (async != null) async.AllowActivation = true;
    }

    internal static void Build(Scene scene)
    {
        var canvas = Ui.Canvas("LoadingScreenCanvas");
        var bg = Ui.Image(canvas.Transform, "Backdrop", null, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, Palette.Night);
        var screen = canvas.GameObject.AddComponent<LoadingScreen>();
        screen.MainObject = bg.GameObject;
        screen.label = Ui.Text(bg.Transform, "label", "", 48f, AnchorPreset.Center, new Vector2(0, 70), new Vector2(800, 80));
        screen.labelcontinue = Ui.Term(bg.Transform, "labelcontinue", "clicktocontinue", 48f, AnchorPreset.Center, new Vector2(0, 70),
            new Vector2(1000, 80)).GetComponent<UiText>();
        screen.labelcontinue!.GameObject.SetActive(false);
        var track = Ui.Image(bg.Transform, "Bar", null, AnchorPreset.Center, new Vector2(0, -20), new Vector2(430, 60), Palette.ProgressTrack);
        UiKit.Skin(track, "ui_loading_back", track.Color);
        var fill = Ui.Image(track.Transform, "Progress", null, AnchorPreset.MiddleLeft, new Vector2(6, 0), new Vector2(40, 44), Palette.ProgressFill);
        UiKit.Skin(fill, "ui_loading_fill", fill.Color);
        fill.RectTransform.Pivot = new Vector2(0f, 0.5f);
        fill.RectTransform.AnchoredPosition = new Vector2(6, 0);
        screen.Progress = fill.RectTransform;
        var spinner = Ui.Image(bg.Transform, "Spinner", "ui_star", AnchorPreset.Center, new Vector2(-280, -20), new Vector2(64, 64));
        spinner.RaycastTarget = false;
        spinner.PreserveAspect = true;
        spinner.GameObject.AddComponent<Rotate>().RotateDir = new Vector3(0, 0, -180f);
        screen.Black = SpriteFadeInOut.CreateCover(canvas.Transform);
    }
}

/// <summary>Opens the build's configured web pages; an empty or non-web address opens nothing.</summary>
public static class WebLinks
{
    /// <summary>True for an absolute http or https address.</summary>
    public static bool IsConfigured(string? url) => HeadlessPlatform.IsWebAddress(url);

    /// <summary>Opens <paramref name="url"/> in the system browser when it is a configured web address.</summary>
    public static bool Open(string? url, string what)
    {
        if (!IsConfigured(url))
        {
            Log.Info("No " + what + " page is configured for this build");
            return false;
        }
        return Runtime.Current.Platform.OpenUrl(url!);
    }
}
