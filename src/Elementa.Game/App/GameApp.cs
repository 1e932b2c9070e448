using Elementa.Engine;

namespace Elementa.Game;

/// <summary>Registers the game's scenes and services with a runtime, and picks the first scene.</summary>
public static class GameApp
{
    /// <summary>The scene a normal start opens (logo, then the main menu).</summary>
    public const string DefaultScene = "splash";

    public static void Register(Runtime rt)
    {
        LoadLanguageTable(rt);
        // Play input (token selection, swaps, keyboard play) waits while the root blocks the interface.
        InputBlock.Source = () => Main.IsInputBlocked;
        Map.Register(rt);
        AchievementPrefabs.Register();
        AppScenes.Register(rt);
        LevelScene.Register(rt);
        EditorScene.Register(rt);
        rt.Scenes.Register(DemoScene.Name, DemoScene.Build);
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
    /// Makes the application root and returns the first scene: the one named by --scene when it is
    /// registered, else the default one (the reason is logged). "--level N" picks the level a directly
    /// opened level scene plays.
    /// </summary>
    public static string StartScene(string[] args)
    {
        var rt = Runtime.Current;
        LevelScene.ApplyArguments(args);
        // A window mode asked for on the command line wins over the saved full-screen setting for this run.
        Main.WindowedFromCommandLine = Array.IndexOf(args, "--windowed") >= 0 || Array.IndexOf(args, "--fullscreen") >= 0;
        AppRoot.Ensure();
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] != "--scene") continue;
            var name = args[i + 1];
            if (rt.Scenes.IsRegistered(name) && name != MusicSfx.SceneName) return name;
            rt.Log.Warning("Unknown scene \"" + name + "\": starting \"" + DefaultScene + "\"");
            break;
        }
        return DefaultScene;
    }

    /// <summary>Run when the main menu's Play starts the active profile's level.</summary>
    internal static void PrepareLevel(Player player) => LevelScene.RequestedLevel = player.SaveData.Level;
}
