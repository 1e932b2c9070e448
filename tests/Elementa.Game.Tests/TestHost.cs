namespace Elementa.Game.Tests;

/// <summary>
/// The host of a test's game: plays a given profile, holds input, switches the developer keys or the results
/// log on, records the points and loaded levels, or fails every answer. <see cref="Install"/> puts it on the
/// current runtime's game (nothing to undo: it goes with the runtime).
/// </summary>
public sealed class TestHost : GameHost
{
    TestHost(GameContext game) : base(game) { }

    /// <summary>Puts a new test host on the current game and returns it.</summary>
    public static TestHost Install()
    {
        var game = GameContext.Current;
        var host = new TestHost(game);
        game.Host = host;
        return host;
    }

    /// <summary>The profile played instead of the root's active one.</summary>
    public Player? Player;
    public bool Blocked, Cheat, LogLevels, EditorFiles;
    /// <summary>Every answer throws this.</summary>
    public Exception? Fail;
    public int ScoreAdded;
    public readonly List<int> LevelsLoaded = new();

    T Answer<T>(T value) => Fail != null ? throw Fail : value;

    public override Player? CurrentPlayer => Answer(Player ?? base.CurrentPlayer);
    public override bool InputBlocked => Answer(Blocked || base.InputBlocked);
    public override bool CheatMode => Answer(Cheat);
    public override bool LogLevelsInfo => Answer(LogLevels);
    public override bool LevelEditor => Answer(EditorFiles || base.LevelEditor);

    public override void AddScore(int points)
    {
        Answer(0);
        ScoreAdded += points;
        base.AddScore(points);
    }

    public override void LevelLoading(int level) => LevelsLoaded.Add(Answer(level));
}
