using Elementa.Engine;

namespace Elementa.Game;

/// <summary>Registers the game's scenes and services with a runtime, and picks the first scene.</summary>
public static class GameApp
{
    /// <summary>The scene a normal start opens (partner pictures, logo, then the main menu).</summary>
    public const string DefaultScene = PublisherSplash.SceneName;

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
    /// editor, which imports that file. The executable parses its command line once
    /// and hands the values here.
    /// </summary>
    public static string StartScene(string? scene = null, int? level = null, bool windowModeGiven = false, string? importFile = null)
    {
        var rt = Runtime.Current;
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
        if (rt.Scenes.IsRegistered(scene) && scene != MusicSfx.SceneName) return scene;
        rt.Log.Warning("Unknown scene \"" + scene + "\": starting \"" + DefaultScene + "\"");
        return DefaultScene;
    }

    /// <summary>Run when the main menu's Play starts the active profile's level.</summary>
    internal static void PrepareLevel(Player player) => LevelScene.RequestedLevel = player.SaveData.Level;
}
