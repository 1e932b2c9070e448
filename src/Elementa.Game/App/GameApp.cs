using Elementa.Engine;

namespace Elementa.Game;

/// <summary>Registers the game's scenes and services with a runtime, and picks the first scene.</summary>
public static class GameApp
{
    /// <summary>The scene a normal start opens (partner pictures, logo, then the main menu).</summary>
    public const string DefaultScene = PublisherSplash.SceneName;

    /// <summary>
    /// The scenes a run can start in (for the command line's help; a test keeps it equal to what
    /// <see cref="Register"/> registers). "musicsfx", the sound scene, is loaded beside every scene.
    /// </summary>
    public static readonly string[] SceneNames =
    {
        PublisherSplash.SceneName, "splash", LoadingScreen.SceneName, "mainmenu", "intro", Map.SceneName, LevelScene.SceneName,
        "ending", "gameover", "credits", "editor", DemoScene.Name, MusicSfx.SceneName,
    };

    public static void Register(Runtime rt)
    {
        LoadLanguageTable(rt);
        Map.Register(rt);
        AchievementPrefabs.Register();
        AppScenes.Register(rt);
        LevelScene.Register(rt);
        EditorScene.Register(rt);
        rt.Scenes.Register(DemoScene.Name, DemoScene.Build);
        rt.Scenes.BuildFailed += SceneFallback.Build;
    }

    /// <summary>The shipped language table "Lang/lang.csv"; a missing or refused table leaves the terms showing.</summary>
    static void LoadLanguageTable(Runtime rt)
    {
        var text = rt.Resources.LoadText("Lang/lang.csv");
        if (text == null)
        {
            rt.Log.Warning("No language table (Content/Lang/lang.csv): texts show their terms");
            return;
        }
        if (!rt.Localization.ImportCsv(text, out var error))
            rt.Log.Warning("The language table was refused: " + error);
    }

    /// <summary>
    /// Makes the application root and returns the first scene: <paramref name="scene"/> when it is registered,
    /// else the default one (the reason is logged). <paramref name="level"/> picks the level a directly opened
    /// level scene plays; <paramref name="windowModeGiven"/> says the command line chose windowed or full screen,
    /// which wins over the saved full-screen setting for this run; <paramref name="importFile"/> opens the level
    /// editor, which imports that file; <paramref name="developer"/> turns the developer keys on for this run (in
    /// every build they need this switch or the build settings). The executable parses its command line once
    /// and hands the values here.
    /// </summary>
    public static string StartScene(string? scene = null, int? level = null, bool windowModeGiven = false, string? importFile = null,
        bool developer = false)
    {
        var rt = Runtime.Current;
        GameContext.Current.DeveloperFromCommandLine = developer;
        if (level is > 0) LevelScene.RequestedLevel = level.Value;
        Main.WindowedFromCommandLine = windowModeGiven;
        AppRoot.Ensure();
        if (importFile != null)
        {
            // the editor opens and imports the file (a refused file is said there)
            EditorSession.Of(rt).PendingImport = importFile;
            if (scene == null) return EditorScene.SceneName;
        }
        if (scene == null) return DefaultScene;
        if (scene == MusicSfx.SceneName)
        {
            // The sound scene is not a screen: the root loads it beside every scene.
            rt.Log.Info("\"" + scene + "\" (music and sounds) plays beside every scene: starting \"" + DefaultScene + "\"");
            return DefaultScene;
        }
        if (rt.Scenes.IsRegistered(scene)) return scene;
        rt.Log.Warning("Unknown scene \"" + scene + "\": starting \"" + DefaultScene + "\"");
        return DefaultScene;
    }

    /// <summary>Run when the main menu's Play starts the active profile's level.</summary>
    internal static void PrepareLevel(Player player) => LevelScene.RequestedLevel = player.SaveData.Level;
}
