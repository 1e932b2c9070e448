using Elementa.Engine;

namespace Elementa.Game;

/// <summary>
/// Everything one running game keeps between frames that is not on a scene object: the singletons
/// (<see cref="Board.board"/>, <see cref="Main.main"/>, <see cref="LevelInterface.instance"/> …), the dialog
/// stack, the input-block counters, the scene road's state and the hooks tools and tests set. There is one per
/// engine <see cref="Runtime"/>, so a window, a test and every Lab play on its own thread each have a whole game
/// of their own. The familiar static names are properties that read <see cref="Current"/>; see
/// docs/game-context.md for how to add a field.
/// </summary>
public sealed class GameContext
{
    /// <summary>The runtime this game belongs to.</summary>
    public Runtime Runtime { get; }

    GameContext(Runtime runtime)
    {
        Runtime = runtime;
        Host = new GameHost(this);
    }

    /// <summary>
    /// The one way from the board, its tokens and the level interface up to the application (current player,
    /// mode, level, developer keys, score, input block). Tools and tests put their own host here.
    /// </summary>
    public GameHost Host;

    /// <summary>The same host as the board and its tokens see it (they know nothing above <see cref="IBoardHost"/>).</summary>
    public IBoardHost HostForBoard => Host;

    /// <summary>The game of the current thread's runtime (made on first use).</summary>
    public static GameContext Current => Of(Runtime.Current);

    /// <summary>The game of the current thread's runtime, or none when this thread has no runtime.</summary>
    public static GameContext? CurrentOrNull => Runtime.HasCurrent ? Of(Runtime.Current) : null;

    /// <summary>The game of <paramref name="runtime"/> (made on first use).</summary>
    public static GameContext Of(Runtime runtime)
    {
        if (runtime.GameState is GameContext game) return game;
        game = new GameContext(runtime);
        runtime.GameState = game;
        return game;
    }

    /// <summary>
    /// The answer of the current game's host, or <paramref name="fallback"/> on a thread without a game or when
    /// the host throws (the failure is logged as an error, never dropped silently).
    /// </summary>
    public static T Ask<T>(Func<GameHost, T> question, T fallback)
    {
        var game = CurrentOrNull;
        if (game == null) return fallback;
        try { return question(game.Host); }
        catch (Exception e)
        {
            game.Runtime.Log.Error("The game's host failed to answer: " + e.Message, e);
            return fallback;
        }
    }

    /// <summary>Tells the current game's host something; a failure is logged as an error.</summary>
    public static void Tell(Action<GameHost> message)
    {
        var game = CurrentOrNull;
        if (game == null) return;
        try { message(game.Host); }
        catch (Exception e) { game.Runtime.Log.Error("The game's host failed: " + e.Message, e); }
    }

    // ---- singletons: the live object of each kind in this game, or none

    public Main? Main;
    public MusicSfx? MusicSfx;
    public Loading? Loading;
    public MainMenu? MainMenu;
    public MainMenu_Players? MainMenuPlayers;
    public formError? FormError;
    public Board? Board;
    public BoardTab? TabFocused;
    public Map? Map;
    public HintArrow? HintArrow;
    public formLevelCompleted? FormLevelCompleted;
    public Level? Level;
    public LevelInterface? LevelInterface;
    /// <summary>The power-up bar of the current level screen.</summary>
    public LevelPowerUpBar? LevelPowerUpBar;
    /// <summary>The level editor's state between its scenes (made when first asked for).</summary>
    public EditorSession? EditorSession;
    /// <summary>The recording of level plays, or the replay being played (made when first asked for).</summary>
    public Automation.LevelPlays? Plays;

    // ---- state of the application

    /// <summary>The save file has been read in this game.</summary>
    public bool GameStarted;
    /// <summary>The host was started with "--windowed" or "--fullscreen".</summary>
    public bool WindowedFromCommandLine;
    /// <summary>The host was started with "--developer": the developer keys are on for this run.</summary>
    public bool DeveloperFromCommandLine;
    /// <summary>Folder of the build configuration file.</summary>
    public string SettingsFolder = AppContext.BaseDirectory;
    /// <summary>The scene being loaded or last asked for.</summary>
    public string LevelToLoad = "";
    /// <summary>The level a level scene opened next plays.</summary>
    public int RequestedLevel = 1;
    /// <summary>The open dialogs, oldest first.</summary>
    public readonly List<Dialog> Modals = new();
    /// <summary>Balance of <see cref="UIDisableInput"/>'s Disable and Enable calls.</summary>
    public int UIDisableCount;
    public bool UIInputEnabled = true;
    /// <summary>Return and Escape presses waiting for a receiver.</summary>
    public bool EscapePressed, OkPressed;
    public readonly List<ReturnEscapeEvent> ReturnEscapeReceivers = new();
    /// <summary>Builders of the interface pieces made in code, by resource name (see <see cref="Prefabs"/>).</summary>
    public readonly Dictionary<string, Func<Transform, GameObject>> PrefabBuilders = new(StringComparer.Ordinal);
    /// <summary>Board effects already reported missing from the pool (each is reported once).</summary>
    public readonly HashSet<string> WarnedEffects = new();
    /// <summary>The platform's achievement service.</summary>
    public ISocialAchievements SocialAchievements = new LoggedSocialAchievements();
    /// <summary>Where the completed dialog's continue button leads.</summary>
    public Action LevelContinue = () => AppScenes.Go("mainmenu");
    /// <summary>Whether an on-screen keyboard covers the lower screen.</summary>
    public Func<bool> KeyboardVisible = () => false;
}
