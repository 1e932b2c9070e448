using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.Rendering;
using Elementa.Engine.UI;

namespace Elementa.Game;

/// <summary>The scenes of the application shell: splash, main menu, and the screens still to come.</summary>
public static class AppScenes
{
    static readonly Color Backdrop = new(0.06f, 0.09f, 0.16f, 1f);
    static readonly Color ButtonColor = new(0.2f, 0.45f, 0.7f, 1f);
    static readonly Color DialogColor = new(0.12f, 0.16f, 0.26f, 1f);

    /// <summary>Screens that exist as titled placeholders until they are built, with their title term.</summary>
    public static readonly (string Scene, string Title)[] Placeholders =
    {
        ("intro", "sceneintro"), ("map", "scenemap"), ("editor", "sceneeditor"), ("credits", "credits"),
        ("ending", "sceneending"), ("gameover", "scenegameover"),
    };

    public static void Register(Runtime rt)
    {
        rt.Scenes.Register("splash", BuildSplash);
        rt.Scenes.Register("mainmenu", BuildMainMenu);
        rt.Scenes.Register(MusicSfx.SceneName, MusicSfx.Build);
        foreach (var (scene, title) in Placeholders)
            if (!rt.Scenes.IsRegistered(scene))
                rt.Scenes.Register(scene, s => BuildPlaceholder(title));
        Prefabs.Register("Prefabs/prefab_loading", Loading.Build);
        if (!Prefabs.Has("Prefabs/formQuitGame")) Prefabs.Register("Prefabs/formQuitGame", BuildQuitDialog);
    }

    /// <summary>A canvas filled with the backdrop colour.</summary>
    static Canvas Screen(string name)
    {
        var canvas = Ui.Canvas(name);
        var bg = Ui.Image(canvas.Transform, "Backdrop", null, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, Backdrop);
        bg.RaycastTarget = false;
        return canvas;
    }

    static Button MenuButton(Transform parent, string name, string term, Vector2 offset, Action onClick)
    {
        var button = Ui.Button(parent, name, null, AnchorPreset.Center, offset, new Vector2(460, 96), onClick: onClick);
        button.GetComponent<UiImage>()!.Color = ButtonColor;
        var label = button.GameObject.GetComponentInChildren<UiText>()
                    ?? Ui.Text(button.Transform, "Label", "", 44f, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
        label.FontSize = 44f;
        label.GameObject.AddComponent<LocalizedText>().Term = term;
        return button;
    }

    /// <summary>Starts a scene change through the overlay (ignored while one runs).</summary>
    public static void Go(string scene)
    {
        if (Loading.instance != null) Loading.instance.LoadLevel(scene);
        else Runtime.Current.Scenes.Load(scene);
    }

    // ---- splash -----------------------------------------------------------------------------------

    static void BuildSplash(Scene scene)
    {
        var canvas = Screen("SplashCanvas");
        var logo = Ui.Text(canvas.Transform, "Logo", "Elementa", 160f, AnchorPreset.Center, Vector2.Zero, new Vector2(1400, 260),
            color: new Color(1f, 0.92f, 0.6f, 0f));
        logo.Font = "Bold";
        canvas.GameObject.AddComponent<SplashFlow>().Logo = logo;
    }

    /// <summary>Shows the logo for a moment, then opens the main menu.</summary>
    sealed class SplashFlow : Behaviour
    {
        public UiText? Logo;

        public override void Start()
        {
            if (Logo != null)
            {
                Logo.TweenAlpha(1f, 0.6f).SetDelay(0.2f);
                Logo.TweenAlpha(0f, 0.6f).SetDelay(1.6f);
            }
            StartRoutine(Flow());
        }

        System.Collections.IEnumerator Flow()
        {
            yield return Wait.Seconds(2.2f);
            Go("mainmenu");
        }
    }

    // ---- main menu --------------------------------------------------------------------------------

    static void BuildMainMenu(Scene scene)
    {
        var canvas = Screen("MainMenuCanvas");
        var title = Ui.Text(canvas.Transform, "Title", "Elementa", 150f, AnchorPreset.TopCenter, new Vector2(0, -220), new Vector2(1400, 220),
            color: new Color(1f, 0.92f, 0.6f, 1f));
        title.Font = "Bold";
        var menu = canvas.GameObject.AddComponent<MainMenu>();
        menu.PlayButton = MenuButton(canvas.Transform, "btPlay", "play", new Vector2(0, -20), menu.Play);
        menu.QuitButton = MenuButton(canvas.Transform, "btQuit", "quit", new Vector2(0, -150), menu.Quit);
        var keys = canvas.GameObject.AddComponent<ReturnEscapeEvent>();
        keys.ReturnEvent = menu.Play;
        keys.EscapeEvent = menu.Quit;
    }

    // ---- placeholders -----------------------------------------------------------------------------

    static void BuildPlaceholder(string titleTerm)
    {
        var canvas = Screen("PlaceholderCanvas");
        Ui.Term(canvas.Transform, "Title", titleTerm, 110f, AnchorPreset.TopCenter, new Vector2(0, -260), new Vector2(1600, 180));
        Ui.Term(canvas.Transform, "Text", "comingsoon", 44f, AnchorPreset.Center, new Vector2(0, 40), new Vector2(1400, 120),
            color: new Color(1f, 1f, 1f, 0.8f));
        MenuButton(canvas.Transform, "btBack", "mainmenu", new Vector2(0, -160), () => Go("mainmenu"));
        var keys = canvas.GameObject.AddComponent<ReturnEscapeEvent>();
        keys.EscapeEvent = () => Go("mainmenu");
    }

    // ---- quit dialog ------------------------------------------------------------------------------

    static GameObject BuildQuitDialog(Transform parent)
    {
        var shade = Ui.Image(parent, "formQuitGame", null, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0));
        var go = shade.GameObject;
        var dialog = go.AddComponent<Dialog>();
        dialog.Black = shade;
        var panel = Ui.Image(go.Transform, "Panel", null, AnchorPreset.Center, Vector2.Zero, new Vector2(900, 440), DialogColor);
        Ui.Term(panel.Transform, "Question", "quitgame", 56f, AnchorPreset.TopCenter, new Vector2(0, -110), new Vector2(820, 120));
        var yes = Ui.Button(panel.Transform, "btYes", null, AnchorPreset.BottomCenter, new Vector2(-200, 90), new Vector2(320, 96));
        yes.GetComponent<UiImage>()!.Color = new Color(0.7f, 0.3f, 0.25f, 1f);
        Ui.Term(yes.Transform, "Label", "yes", 42f, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
        var no = Ui.Button(panel.Transform, "btNo", null, AnchorPreset.BottomCenter, new Vector2(200, 90), new Vector2(320, 96));
        no.GetComponent<UiImage>()!.Color = ButtonColor;
        Ui.Term(no.Transform, "Label", "no", 42f, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
        yes.OnClick += () =>
        {
            Main.main?.Save();
            Runtime.Current.Platform.Quit();
        };
        no.OnClick += dialog.CloseDialog;
        dialog.OkButton = yes;
        dialog.EscapeButton = no;
        return go;
    }
}

/// <summary>The main menu: play the active profile's current level, or quit.</summary>
public class MainMenu : Behaviour
{
    public Button? PlayButton;
    public Button? QuitButton;

    /// <summary>Name given to the profile made when the player presses Play with none.</summary>
    public const string FirstProfileName = "Player 1";

    public override void Start()
    {
        var root = Main.main;
        if (root == null) return;
        // A damaged save found at start-up is told once, here.
        if (root.MainConfig.DamagedSaveNotice is { } notice)
        {
            root.MainConfig.DamagedSaveNotice = null;
            root.ShowNotice(Runtime.Localization.Translate(notice.Term, notice.File), 10f);
        }
    }

    public void Play()
    {
        var root = Main.main;
        if (root == null || (Loading.instance?.LoadingNow ?? false)) return;
        var data = root.SaveData;
        if (data.playerList.Count == 0)
        {
            data.playerList.Add(new Player(FirstProfileName));
            data.ActivePlayerIndex = data.playerList.Count - 1;
            root.Save();   // a new profile is written at once
        }
        if (root.player == null) data.ActivePlayerIndex = 0;
        root.Save();
        GameApp.PrepareLevel(root.player!);
        AppScenes.Go("level");
    }

    public void Quit()
    {
        var root = Main.main;
        if (root == null) return;
        if (root.formQuitGame != null) Dialogs.ShowDialog(root.formQuitGame);
        else
        {
            root.Save();
            Runtime.Platform.Quit();
        }
    }
}
