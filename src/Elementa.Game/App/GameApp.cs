using Elementa.Engine;

namespace Elementa.Game;

/// <summary>Registers the game's scenes and services with a runtime, and picks the first scene.</summary>
public static class GameApp
{
    public const string DefaultScene = "demo";

    public static void Register(Runtime rt)
    {
        rt.Scenes.Register(DemoScene.Name, DemoScene.Build);
        LevelScene.Register(rt);
    }

    /// <summary>The scene named by --scene when it is registered, else the default one (the reason is logged).</summary>
    public static string StartScene(string[] args)
    {
        var rt = Runtime.Current;
        LevelScene.ApplyArguments(args);
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] != "--scene") continue;
            var name = args[i + 1];
            if (rt.Scenes.IsRegistered(name)) return name;
            rt.Log.Warning("Unknown scene \"" + name + "\": starting \"" + DefaultScene + "\"");
            break;
        }
        return DefaultScene;
    }
}
