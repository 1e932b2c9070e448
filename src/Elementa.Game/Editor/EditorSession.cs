using Elementa.Engine;
using Elementa.Engine.Rendering;

namespace Elementa.Game;

/// <summary>
/// What the level editor keeps for one game between its scenes: whether it is open (or its test play runs),
/// the level it works on, and the file waiting to be imported. One per runtime.
/// </summary>
public sealed class EditorSession
{
    /// <summary>The session of the given runtime's game (made on first use).</summary>
    public static EditorSession Of(Runtime rt)
    {
        var game = GameContext.Of(rt);
        return game.EditorSession ??= new EditorSession(rt);
    }

    /// <summary>The session of this thread's runtime, or none when the thread has no runtime.</summary>
    public static EditorSession? Current => Runtime.HasCurrent ? Of(Runtime.Current) : null;

    readonly Runtime _runtime;

    EditorSession(Runtime rt)
    {
        _runtime = rt;
        rt.Scenes.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>The editor is open, or its test play runs; the level scene then offers the way back.</summary>
    public bool Running;
    /// <summary>A level started from the editor is being played: it reads the editor's file and touches no profile.</summary>
    public bool TestPlaying;
    /// <summary>The editor's own current level number (−1 for a new level); never the profile's level.</summary>
    public int CurrentLevel;
    /// <summary>The live editor of the editor scene, or none.</summary>
    public BoardEditor? Editor;
    /// <summary>A file named on the command line ("--import FILE"), imported when the editor opens.</summary>
    public string? PendingImport;
    /// <summary>The profile stand-in of a test play (its score, lives and coins are thrown away).</summary>
    public Player? TestPlayer;

    /// <summary>Starts a test play of <paramref name="level"/>: the level scene will read the editor's file.</summary>
    public void BeginTestPlay(int level)
    {
        TestPlaying = true;
        Running = true;
        var real = Main.main?.player?.SaveData;
        TestPlayer = new Player("editor")
        {
            SaveData =
            {
                Name = "editor",
                Level = level,
                UnlockedLevel = level,
                GameMode = real?.GameMode ?? GameMode.gmChallenge,
                ShowHelp = false,
                Lives = 99,
                Coin = 1000,
                NeedSelectGameMode = false,
            },
        };
        LevelScene.RequestedLevel = level; // the game's host plays the stand-in while TestPlaying
    }

    /// <summary>Ends a test play: the level scene and the score go back to the active profile.</summary>
    public void EndTestPlay()
    {
        if (!TestPlaying && TestPlayer == null) return;
        TestPlaying = false;
        TestPlayer = null;
    }

    void OnSceneLoaded(Scene scene)
    {
        if (scene != _runtime.Scenes.ActiveScene) return;
        switch (scene.Name)
        {
            case LevelScene.SceneName when TestPlaying:
                return;
            case EditorScene.SceneName:
                EndTestPlay();
                return;
            default:
                // any other screen ends the editor's session: campaign play records progress again
                EndTestPlay();
                Running = false;
                return;
        }
    }
}
