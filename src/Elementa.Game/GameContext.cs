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

    GameContext(Runtime runtime) => Runtime = runtime;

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
    /// <summary>The level editor's state between its scenes (made when first asked for).</summary>
    public EditorSession? EditorSession;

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

    // ---- hooks tools and tests set instead of the application's answers

    public Func<bool>? InputBlockSource;
    public Action<int>? AddToPlayer;
    public Func<bool>? CheatModeSource;
    public Func<bool>? LogLevelsInfoSource;
    public Func<bool>? ChallengeModeSource;
    public Func<int>? PlayerLevelSource;
    public Func<bool>? LevelEditorSource;
    public Action<int>? SetPlayerLevel;
    public Func<bool>? EditorRunning;
    public Func<Player?>? PlayerSource;
}
