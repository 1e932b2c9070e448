using Elementa.Engine;

namespace Elementa.Game;

/// <summary>The level advance: after a won level the profile moves on, the game is saved and the map opens.</summary>
public partial class Level
{
    /// <summary>The last level of the campaign; winning it leads to the ending.</summary>
    public const int LastLevel = MapLayout.LevelCount;


    /// <summary>The played level goes into the profile's records as started.</summary>
    void MarkPlayed()
    {
        // a test play from the editor plays for a stand-in profile, never the campaign's
        if (LevelInterface.CurrentPlayer() is { } player) player.SaveData.LevelInfo(LevelNumber).Played = true;
    }

    /// <summary>Developer key (only with the build's developer mode): N completes the level at once.</summary>
    public override void Update()
    {
        if (Main.main is not { } root || !root.MainConfig.CheatMode) return;
        if (Runtime.Input.GetKeyDown(Key.N) && Board.board is { } board && board.Status == BoardStatus.bsPlaying)
            board.Skip();
        if (Runtime.Input.GetKeyDown(Key.D) && btBackToEditor != null)
        {
            bool show = !btBackToEditor.ActiveSelf;
            btBackToEditor.SetActive(show);
            root.MainConfig.BuildVersion?.GameObject.SetActive(show);
        }
    }

    /// <summary>The level scene's button back to the editor: nothing of the play is recorded.</summary>
    public void BackToEditorButton()
    {
        if (Loading.instance?.LoadingNow ?? false) return;
        AppScenes.Go(EditorScene.SceneName);
    }

    /// <summary>Whether level <paramref name="level"/> has a document the level scene can open.</summary>
    public static bool LevelAvailable(Runtime rt, int level)
    {
        if (level < 1) return false;
        if (BoardHost.Ask(host => host.LevelEditor, false))
            return File.Exists(BoardSaveLoad.EditorFilePath(rt, level));
        return rt.Resources.Exists(BoardSaveLoad.ResourceName(level));
    }

    /// <summary>The continue button of the level-completed dialog.</summary>
    public void BackToEditor() => LevelAdvance();

    /// <summary>
    /// Records the won level in the active profile, moves the profile on to the next level and unlocks it,
    /// saves, and loads "map" — or "ending" after the last level. While the editor runs it goes straight back
    /// to the editor and records nothing. Winning an earlier level again never moves the profile back.
    /// Returns the scene asked for, or null when nothing was done.
    /// </summary>
    public static string? LevelAdvance()
    {
        var rt = Runtime.Current;
        if (GameContext.Ask(host => host.EditorRunning, false))
        {
            rt.Scenes.Load("editor");
            return "editor";
        }
        if (Loading.instance?.LoadingNow ?? false)
        {
            rt.Log.Info("Level advance ignored: a scene change is already running");
            return null;
        }
        var root = Main.main;
        var player = root?.player;
        if (root == null || player == null)
        {
            rt.Log.Warning("Level advance: no active profile; back to the main menu");
            AppScenes.Go("mainmenu");
            return "mainmenu";
        }
        var s = player.SaveData;
        int played = instance != null && !instance.IsDestroyed ? instance.LevelNumber : s.Level;
        s.LevelInfo(played).Completed = true;
        if (played >= s.Level)
        {
            s.Level = played + 1;
            if (s.UnlockedLevel < s.Level) s.UnlockedLevel = s.Level;
            s.JustUnlockedLevel = true;
        }
        root.Save();
        var next = s.Level > LastLevel ? "ending" : Map.SceneName;
        AppScenes.Go(next);
        return next;
    }
}
