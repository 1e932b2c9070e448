/*
 * Names the shell's scenes and dialog prefabs to the runtime, and builds the splash, main menu,
 * placeholder and quit dialog in code. Register hands over the builder delegates, so it has to run
 * before a scene or prefab is asked for by name. The scene builders start from Screen, which
 * supplies the canvas and background, and then add widgets and the component that drives them.
 * Buttons that change scene go through Go, which prefers the loading overlay.
 */
using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.Rendering;
using Elementa.Engine.UI;

namespace Elementa.Game;

/// <summary>The scenes of the application shell: splash, main menu, and the screens still to come.</summary>
public static class AppScenes
{
    static readonly Color Backdrop = Palette.Backdrop;

    /// <summary>
    /// Screens that exist as titled placeholders until they are built: title term, picture, and the scene their
    /// button leads on to.
    /// </summary>
    public static readonly (string Scene, string Title, string Picture, string Next)[] Placeholders =
        Array.Empty<(string, string, string, string)>();

    /// <summary>
    /// The order matters: the real scenes, including those of StoryScenes, are registered before
    /// the placeholder loop, whose IsRegistered test then lets a real scene win over a placeholder
    /// of the same name.
    /// </summary>
    public static void Register(Runtime rt)
    {
        rt.Scenes.Register(PublisherSplash.SceneName, PublisherSplash.Build);
        rt.Scenes.Register("splash", BuildSplash);
        rt.Scenes.Register(LoadingScreen.SceneName, LoadingScreen.Build);
        // The two names after the builder are the pictures BuildMainMenu draws; keep them in step
        // with it.
        rt.Scenes.Register("mainmenu", BuildMainMenu, MainMenuBackdrop, "logo");
        rt.Scenes.Register(MusicSfx.SceneName, MusicSfx.Build);
        StoryScenes.Register(rt);
        foreach (var (scene, title, picture, next) in Placeholders)
            if (!rt.Scenes.IsRegistered(scene))
                rt.Scenes.Register(scene, s => BuildPlaceholder(title, picture, next));
        // The loading prefab is registered unconditionally. The three dialogs below are registered
        // only when their path is still free, so a builder put there earlier stays in place.
        Prefabs.Register("Prefabs/prefab_loading", Loading.Build);
        if (!Prefabs.Has("Prefabs/formQuitGame")) Prefabs.Register("Prefabs/formQuitGame", BuildQuitDialog);
        if (!Prefabs.Has(formExtras.PrefabPath)) Prefabs.Register(formExtras.PrefabPath, formExtras.Build);
        if (!Prefabs.Has(interfaceOptions.PrefabPath)) Prefabs.Register(interfaceOptions.PrefabPath, interfaceOptions.Build);
    }

    /// <summary>A canvas filled with the backdrop colour, or with a picture dimmed by <paramref name="dim"/>.</summary>
    static Canvas Screen(string name, string? picture = null, float dim = 0.45f)
    {
        var canvas = Ui.Canvas(name);
        var bg = Ui.Image(canvas.Transform, "Backdrop", null, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, Backdrop);
        bg.RaycastTarget = false;
        // With no picture name, or a name that does not resolve, the plain backdrop stays and dim
        // has no effect.
        if (picture != null && HasPicture(picture))
        {
            bg.Sprite = picture;
            // The drawn colour multiplies the sprite, so the backdrop colour must give way to
            // white or it would tint the picture.
            bg.Color = Color.White;
            // A black layer whose alpha is the dimming: 0.25, as on the main menu, leaves about
            // three quarters of the picture's brightness.
            var shade = Ui.Image(canvas.Transform, "Dim", null, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, dim));
            shade.RaycastTarget = false;
        }
        return canvas;
    }

    /// <summary>The kit's <see cref="UiKit.Skin"/>, kept for code written against this name.</summary>
    internal static void Skin(UiImage image, string sprite, Color fallback) => UiKit.Skin(image, sprite, fallback);

    /// <summary>True when the generated picture exists (a missing one would show as a stand-in block).</summary>
    static bool HasPicture(string name) => Runtime.Current.Resources.ResolvePicture("Generated/Pictures/" + name) != null;

    /// <summary>The game's logo picture, or its name in large letters when the picture is missing.</summary>
    static UiGraphic Logo(Transform parent, Vector2 offset, float width, AnchorPreset anchor)
    {
        // The height follows from the width in the ratio 520 to 1600: a width of 1200 gives 390,
        // and 1000 gives 325.
        var size = new Vector2(width, width * 520f / 1600f);
        if (HasPicture("logo"))
        {
            var image = Ui.Image(parent, "Logo", "logo", anchor, offset, size);
            image.RaycastTarget = false;
            image.PreserveAspect = true;
            return image;
        }
        // The font size scales with the width, so 1200 gives about 133 canvas pixels. Callers get
        // a UiGraphic either way and can fade it without knowing which kind it is.
        var text = Ui.Text(parent, "Logo", "Elementa", width / 9f, anchor, offset, size, color: Palette.LogoGold);
        text.Font = "Bold";
        return text;
    }

    /// <summary>A large blue button of a screen's menu column.</summary>
    internal static Button MenuButton(Transform parent, string name, string term, Vector2 offset, Action onClick)
        => UiKit.Button(parent, name, term, ButtonKind.Blue, offset, new Vector2(460, 104), onClick, AnchorPreset.Center, 44f);

    /// <summary>Starts a scene change through the overlay (ignored while one runs).</summary>
    public static void Go(string scene)
    {
        // Without an overlay instance the scene is loaded directly, with no transition.
        if (Loading.instance != null) Loading.instance.LoadLevel(scene);
        else Runtime.Current.Scenes.Load(scene);
    }

    // ---- splash -----------------------------------------------------------------------------------

    static void BuildSplash(Scene scene)
    {
        var canvas = Screen("SplashCanvas");
        var logo = Logo(canvas.Transform, Vector2.Zero, 1200f, AnchorPreset.Center);
        // At alpha 0 the logo is not drawn at all; it appears only once its alpha is raised
        // through the reference given to Splash.
        logo.Alpha = 0f;
        var splash = canvas.GameObject.AddComponent<Splash>();
        splash.Logo = logo;
        splash.formTermsPrivacy = formTermsPrivacy.Build(canvas.Transform);
        splash.formAppTracking = formAppTracking.Build(canvas.Transform);
    }

    // ---- main menu --------------------------------------------------------------------------------

    const string MainMenuBackdrop = "bk1";

    static void BuildMainMenu(Scene scene)
    {
        var canvas = Screen("MainMenuCanvas", MainMenuBackdrop, 0.25f);
        Logo(canvas.Transform, new Vector2(0, -230), 1000f, AnchorPreset.TopCenter);
        // The menu component must exist before the buttons, because their handlers are bound to
        // this instance.
        var menu = canvas.GameObject.AddComponent<MainMenu>();
        // The column steps down by 140 per button; at a height of 104 that leaves gaps of 36.
        menu.PlayButton = MenuButton(canvas.Transform, "btPlay", "play", new Vector2(0, -90), menu.Play);
        MenuButton(canvas.Transform, "btOptions", "options", new Vector2(0, -230), OpenOptions);
        menu.QuitButton = MenuButton(canvas.Transform, "btQuit", "quit", new Vector2(0, -370), menu.Quit);
        MainMenuScreen.Build(canvas, menu);
        var keys = canvas.GameObject.AddComponent<ReturnEscapeEvent>();
        // The keys call the same methods as the Play and Quit buttons, so both routes behave
        // alike.
        keys.ReturnEvent = menu.Play;
        keys.EscapeEvent = menu.Quit;
    }

    /// <summary>Opens the root's options dialog.</summary>
    public static void OpenOptions()
    {
        // Does nothing when there is no root, when the root has no options dialog, or while input
        // is blocked.
        if (Main.main?.formOptions is { } d && !Main.IsInputBlocked) Dialogs.ShowDialog(d, 0f, ShowDialogEffect.Fade);
    }

    // ---- placeholders -----------------------------------------------------------------------------

    static void BuildPlaceholder(string titleTerm, string picture, string next)
    {
        var canvas = Screen("PlaceholderCanvas", picture, 0.55f);
        Ui.Term(canvas.Transform, "Title", titleTerm, 110f, AnchorPreset.TopCenter, new Vector2(0, -260), new Vector2(1600, 180));
        Ui.Term(canvas.Transform, "Text", "comingsoon", 44f, AnchorPreset.Center, new Vector2(0, 40), new Vector2(1400, 120),
            color: new Color(1f, 1f, 1f, 0.8f));
        // The caption depends on the target: "mainmenu" when the button leads there, otherwise
        // "continue". Escape goes to the main menu whatever the target is.
        MenuButton(canvas.Transform, "btBack", next == "mainmenu" ? "mainmenu" : "continue", new Vector2(0, -160), () => Go(next));
        var keys = canvas.GameObject.AddComponent<ReturnEscapeEvent>();
        keys.EscapeEvent = () => Go("mainmenu");
    }

    // ---- quit dialog ------------------------------------------------------------------------------

    static GameObject BuildQuitDialog(Transform parent)
    {
        var shell = UiKit.DialogShell(parent, "formQuitGame", new Vector2(900, 440), Surface.DarkPanel);
        var dialog = shell.Dialog;
        shell.Term("Question", "quitgame", TextRole.Body, new Vector2(0, -110), new Vector2(820, 120), 56f);
        // Both buttons are made without a handler and get theirs below.
        var yes = shell.Button("btYes", "yes", ButtonKind.Red, new Vector2(200, 90), new Vector2(320, 96), null);
        var no = shell.Button("btNo", "no", ButtonKind.Blue, new Vector2(-200, 90), new Vector2(320, 96), null);
        yes.OnClick += () =>
        {
            // Saving comes before quitting, while the game is still running. With no root the save
            // is skipped and the quit still goes ahead.
            Main.main?.Save();
            Runtime.Current.Platform.Quit();
        };
        no.OnClick += dialog.CloseDialog;
        dialog.OkButton = yes;
        dialog.EscapeButton = no;
        return shell.Go;
    }
}
