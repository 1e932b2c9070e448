using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.Audio;
using Elementa.Engine.UI;

namespace Elementa.Game.Automation;

/// <summary>
/// One headless runtime with one level on a real board, set up the way the level scene does it (camera fitted
/// to the grid, spawn cells marked, board filled, play started), but without the start banner so play begins at
/// once. Each session is a game of its own (its runtime's <see cref="GameContext"/>): sessions may run side by
/// side on different threads.
/// </summary>
public sealed class BotSession
{
    /// <summary>Frame length of the fast-forward host: long enough to be quick, short enough for the board's timers.</summary>
    public const float DefaultFrameTime = 1f / 30f;

    /// <summary>The headless host stepping the runtime.</summary>
    public HeadlessHost Host { get; }
    /// <summary>The session's runtime.</summary>
    public Runtime Runtime => Host.Runtime;
    /// <summary>The board the level is on.</summary>
    public Board Board { get; }
    /// <summary>The camera fitted to the board.</summary>
    public Camera Camera { get; }
    /// <summary>Error lines logged by the runtime (exceptions caught in game code, refused documents).</summary>
    public List<string> Errors { get; } = new();
    /// <summary>The profile the play charges and unlocks power-ups for (a fresh one, or one with all four ready).</summary>
    public Player Player { get; } = new("Bot");
    /// <summary>The four power-up buttons, on a canvas of their own.</summary>
    public LevelPowerUpBar? PowerUpBar { get; private set; }
    /// <summary>The level document was read and put on the board.</summary>
    public bool Loaded { get; }
    /// <summary>The level document the session was made with.</summary>
    public byte[] Document { get; }

    /// <summary>Why the document was refused (empty when it loaded).</summary>
    public string LoadError { get; } = "";

    /// <summary>
    /// Puts the level document on a fresh board of a new headless runtime seeded with <paramref name="seed"/>;
    /// <paramref name="start"/> starts play at once; <paramref name="unlocked"/> gives the profile all four
    /// power-ups unlocked and charged; <paramref name="powerUps"/>, when given, sets them (and the colour counters
    /// that unlock them) as a profile holds them at the level's start instead.
    /// </summary>
    public BotSession(byte[] document, int seed, float frameTime = DefaultFrameTime, bool start = true, bool unlocked = false,
        PowerUpStart? powerUps = null)
    {
        Document = document;
        Host = new HeadlessHost(seed, frameTime);
        Runtime.Paths.DataFolderOverride = Path.Combine(Path.GetTempPath(), "elementa-lab-" + Environment.ProcessId + "-" + Environment.CurrentManagedThreadId);
        if (Host.Log != null)
        {
            Host.Log.Capacity = 200;
            Host.Log.Logged += e =>
            {
                if (e.Level == LogLevel.Error && Errors.Count < 50)
                    Errors.Add(e.Message + (e.Exception != null ? " (" + e.Exception.GetType().Name + ": " + e.Exception.Message + ")" : ""));
            };
        }

        PowerUpBar = Furnish(Runtime, Player, unlocked, powerUps);
        Loaded = SetUp(document, () => Host.Step(), start, out var camera, out var board);
        Camera = camera;
        Board = board;
        if (!Loaded)
        {
            LoadError = Errors.Count > 0 ? Errors[^1] : "the document was refused";
            Errors.Clear();
        }
    }

    /// <summary>
    /// What a session puts around its board, in <paramref name="runtime"/>: <paramref name="player"/> as the profile
    /// (with all four power-ups ready when <paramref name="unlocked"/>, or as <paramref name="powerUps"/> sets them)
    /// and the four power-up buttons. They come
    /// before the board, whose first frame already charges them. A replay shown in the window furnishes its
    /// runtime the same way, so power-up strikes play there as they did.
    /// </summary>
    public static LevelPowerUpBar? Furnish(Runtime runtime, Player player, bool unlocked, PowerUpStart? powerUps = null)
    {
        var game = GameContext.Of(runtime);
        game.Host = new BotHost(game, player);
        (powerUps ?? (unlocked ? PowerUpStart.AllReady() : null))?.ApplyTo(player);
        return LevelPowerUpBar.Build(Ui.Canvas("PowerUps", 10).Transform, null);
    }

    /// <summary>
    /// The bare board of a session, in the current runtime: camera, board and play controls, one frame
    /// (<paramref name="stepOnce"/>), then the level put on it, and play started when <paramref name="start"/>.
    /// A replay shown in the window builds the same way, so it draws the same random numbers in the same order.
    /// </summary>
    public static bool SetUp(byte[] document, Action stepOnce, bool start, out Camera camera, out Board board)
    {
        board = BoardSetup.Create();
        camera = board.BoardCamera!;
        stepOnce(); // the board starts before the level is put on it, as in the level scene
        if (!BoardSetup.Load(board, document, "lab")) return false;
        if (start) BoardSetup.Begin(board);
        return true;
    }

    /// <summary>One frame; the silent audio backend's record of played sounds is emptied so it never grows.</summary>
    public void Step()
    {
        Host.Step();
        if (Runtime.Audio.Backend is NullAudioBackend nb && nb.Played.Count > 64) nb.Played.Clear();
    }

    /// <summary>Where the token is on the screen, in design pixels.</summary>
    public Vector2 Screen(Token t) => Host.WorldToScreen(t.Transform.Position);

    /// <summary>Every token stands on its cell, done appearing, not dying, not swapping or moving.</summary>
    public bool AllAtRest() => BotRun.AllAtRest(Board, Runtime);

    /// <summary>The level is won (or its objectives are met and the board is about to say so).</summary>
    public bool Won => BotRun.IsWon(Board);
}

/// <summary>The game around a bot session: no root, the session's profile as the player.</summary>
sealed class BotHost : GameHost
{
    readonly Player _player;

    public BotHost(GameContext game, Player player) : base(game) => _player = player;

    public override Player? CurrentPlayer => _player;
}
