using System.Collections;
using Elementa.Engine;

namespace Elementa.Game.Automation;

/// <summary>
/// The game playing itself in the window (<c>--autoplay BOT</c>): on a level it runs one of the bots through the
/// same pointer path as a player's hand; between levels it does what a player would do, a moment later: it
/// continues the results dialog, gives up when out of moves, takes the first choice of any other dialog and
/// starts the next level on the map. So anyone can watch the campaign play, and frame rates in play can be
/// measured from the window itself. The host calls <see cref="BeforeStep"/> before every step.
/// </summary>
public sealed class Autoplay : Behaviour
{
    /// <summary>Seconds the bot waits before each move, so a watcher can follow.</summary>
    public const float ThinkSeconds = 0.35f;
    /// <summary>Seconds a dialog or the map stays before the bot answers it.</summary>
    public const float ReadSeconds = 1.2f;

    /// <summary>Which bot plays.</summary>
    public BotKind Bot = BotKind.Goal;
    /// <summary>Seed of the first level's bot; each later level adds one.</summary>
    public int Seed = 1;

    Board? _board;
    IEnumerator? _frames;
    int _levels;
    float _waiting;

    /// <summary>Levels the bot has started so far.</summary>
    public int LevelsPlayed => _levels;

    /// <summary>Puts a bot into the runtime for the rest of its life (it survives scene changes).</summary>
    /// <param name="ownProfile">Plays as a profile of its own (see <see cref="UseOwnProfile"/>); false: plays the
    /// record the game has (the demo gives it a stand-in).</param>
    public static Autoplay Attach(BotKind bot, int seed, bool ownProfile = true)
    {
        var go = new GameObject("Autoplay");
        go.MarkPersistent();
        var autoplay = go.AddComponent<Autoplay>();
        autoplay.Bot = bot;
        autoplay.Seed = seed;
        autoplay._profileReady = !ownProfile;
        // the bot's plays are not the player's: none is recorded (its answers to dialogs do not go through the input)
        LevelPlays.Of(GameContext.Current).Enabled = false;
        Runtime.Current.Log.Info("Autoplay: the " + BotPlayer.Name(bot) + " bot plays");
        return autoplay;
    }

    /// <summary>
    /// One frame of the bot, called by the host just before it steps the runtime (as a hand on the mouse acts
    /// between frames: a press written during a step would be cleared with that step's input edges).
    /// </summary>
    public void BeforeStep()
    {
        if (IsDestroyed || !IsActiveAndEnabled) return;
        if (!_profileReady) _profileReady = UseOwnProfile();
        var board = Board.board;
        if (board != null && !board.IsDestroyed && LevelInterface.instance is { Playing: true } && Dialogs.Top == null
            && board.Status == BoardStatus.bsPlaying)
        {
            _waiting = 0f;
            if (!ReferenceEquals(board, _board)) StartRun(board);
            if (_frames != null && !_frames.MoveNext()) _frames = null;
            return;
        }
        if (board == null || board.IsDestroyed) { _board = null; _frames = null; }
        if (Runtime.Input.GetMouseButton(0)) Runtime.Input.SetMouseButton(0, false); // never leave a press held
        // Between moves of a play nothing else is touched; elsewhere a player reads, then answers.
        _waiting += Runtime.Time.UnscaledDeltaTime;
        if (_waiting < ReadSeconds) return;
        if (Answer()) _waiting = 0f;
    }

    bool _profileReady;

    /// <summary>The bot plays as a profile of its own ("Autoplay", relaxed mode, made when there is room), so a
    /// person's progress is never moved by it; with five profiles already it plays the active one.</summary>
    bool UseOwnProfile()
    {
        var main = Main.main;
        if (main == null || !Main.GameStarted) return false;
        var data = main.SaveData;
        int index = data.playerList.FindIndex(p => p.SaveData.Name == ProfileName);
        if (index < 0 && data.playerList.Count < 5)
        {
            var bot = new Player(ProfileName);
            bot.SaveData.GameMode = GameMode.gmRelaxed;
            bot.SaveData.NeedShowIntro = false;
            bot.SaveData.ShowHelp = false;
            data.playerList.Add(bot);
            index = data.playerList.Count - 1;
        }
        if (index >= 0) data.ActivePlayerIndex = index;
        Runtime.Log.Info("Autoplay plays as \"" + (data.ActivePlayer?.SaveData.Name ?? "(nobody)") + "\"");
        return true;
    }

    /// <summary>The name of the bot's own profile.</summary>
    public const string ProfileName = "Autoplay";

    void StartRun(Board board)
    {
        _board = board;
        var camera = Runtime.MainCamera;
        var run = new BotRun(board, Runtime.Input, w => camera != null ? camera.WorldToScreen(w) : new System.Numerics.Vector2(w.X, w.Y),
            Bot, Seed + _levels, () => Runtime.Time.DeltaTime) { ThinkSeconds = ThinkSeconds };
        _frames = run.Frames();
        _levels++;
    }

    // The dialog on top, or the map: true when something was pressed.
    bool Answer()
    {
        var top = Dialogs.Top;
        if (top != null)
        {
            // Out of moves: give up rather than spend the coins (the escape button); anything else: its first choice.
            var button = top.GetComponent<formOutOfMoves>() != null ? top.EscapeButton ?? top.OkButton : top.OkButton ?? top.EscapeButton;
            if (button == null || button.IsDestroyed || !button.IsInteractableNow) return false;
            button.Click();
            return true;
        }
        if (Runtime.Scenes.ActiveScene.Name == "map" && Map.instance is { } map && !Main.IsInputBlocked)
            return map.StartLevel();
        return false;
    }
}
