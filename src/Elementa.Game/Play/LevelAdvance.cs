using Elementa.Engine;

namespace Elementa.Game;

/// <summary>Whether a level's document can be played.</summary>
public enum LevelFileStatus
{
    /// <summary>The document exists and the loader takes it.</summary>
    Ready,
    /// <summary>There is no document for the level.</summary>
    Missing,
    /// <summary>The document exists but cannot be read or is refused.</summary>
    Broken,
}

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
    public static bool LevelAvailable(Runtime rt, int level) => LevelStatus(rt, level) == LevelFileStatus.Ready;

    /// <summary>
    /// Whether level <paramref name="level"/> can be played: its document exists and the level validator finds
    /// no error in it (what the loader would refuse).
    /// </summary>
    public static LevelFileStatus LevelStatus(Runtime rt, int level)
    {
        if (level < 1) return LevelFileStatus.Missing;
        bool editor = BoardHost.Ask(host => host.LevelEditor, false);
        if (editor ? !File.Exists(BoardSaveLoad.EditorFilePath(rt, level)) : !rt.Resources.Exists(BoardSaveLoad.ResourceName(level)))
            return LevelFileStatus.Missing;
        var bytes = BoardSaveLoad.ReadLevelBytes(rt, level, editor, out var source, out var why);
        if (bytes == null)
        {
            rt.Log.Warning("Level " + level + ": " + why);
            return LevelFileStatus.Broken;
        }
        var faults = LevelValidator.Check(bytes, out _);
        if (LevelValidator.Loadable(faults)) return LevelFileStatus.Ready;
        rt.Log.Warning("Level " + source + " cannot be played: " + LevelValidator.Errors(faults));
        return LevelFileStatus.Broken;
    }

    /// <summary>The notice term for a level that cannot be played ("levelmissing" or "levelbroken").</summary>
    public static string UnplayableTerm(LevelFileStatus status) => status == LevelFileStatus.Missing ? "levelmissing" : "levelbroken";

    /// <summary>
    /// The record part of the advance: the played level is completed and the profile moves on past it (never
    /// back). Doing it twice changes nothing more, so a save taken while the level-completed dialog is open can
    /// keep it before the continue button does it again.
    /// </summary>
    public static void RecordAdvance(Player player)
    {
        var s = player.SaveData;
        int played = instance != null && !instance.IsDestroyed ? instance.LevelNumber : s.Level;
        s.LevelInfo(played).Completed = true;
        if (played >= s.Level)
        {
            s.Level = played + 1;
            if (s.UnlockedLevel < s.Level) s.UnlockedLevel = s.Level;
            s.JustUnlockedLevel = true;
        }
    }

    /// <summary>
    /// When the game is closed or left while the level-completed dialog is open, the won level's advance goes
    /// into the save too (not only its score), so the level is not offered again for the same points.
    /// </summary>
    public static void KeepAdvanceOfOpenResult()
    {
        if (formLevelCompleted.instance is not { } form || form.IsDestroyed) return;
        if (GameContext.Ask(host => host.EditorRunning, false)) return;
        if (Main.main?.player is { } player) RecordAdvance(player);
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
        RecordAdvance(player);
        root.Save();
        var next = s.Level > LastLevel ? "ending" : Map.SceneName;
        AppScenes.Go(next);
        return next;
    }
}
