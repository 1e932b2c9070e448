using Elementa.Engine;

namespace Elementa.Game;

/// <summary>
/// What the board and its tokens ask of the game around them: whether interface input is held, the player's
/// mode and level, the build's flags and where earned points go. The board never reaches up into the
/// application for these: the game's <see cref="GameHost"/> answers (a board alone, in a tool or a test, gets
/// the plain answers of a game with no root and no profile).
/// </summary>
public interface IBoardHost
{
    /// <summary>The interface blocks play input (a dialog animating, a scene change, a reshuffle).</summary>
    bool InputBlocked { get; }
    /// <summary>A modal dialog is open: keys belong to it, not to the board.</summary>
    bool DialogOpen { get; }
    /// <summary>The developer keys are live.</summary>
    bool CheatMode { get; }
    /// <summary>The current player plays the challenge mode.</summary>
    bool ChallengeMode { get; }
    /// <summary>The current player's level number; 0 without a player.</summary>
    int PlayerLevel { get; }
    /// <summary>Completed levels are written to the results log.</summary>
    bool LogLevelsInfo { get; }
    /// <summary>Play reads the editor's level files instead of the shipped ones.</summary>
    bool LevelEditor { get; }
    /// <summary>Adds earned points to the player's total.</summary>
    void AddScore(int points);
    /// <summary>Level <paramref name="level"/> is being loaded onto the board.</summary>
    void LevelLoading(int level);
    /// <summary>Holds interface input for at least <paramref name="seconds"/>.</summary>
    void BlockInput(float seconds);
    /// <summary>The level screen's power-up bar, or none (a board without a level screen).</summary>
    IPowerUpBar? PowerUpBar { get; }
    /// <summary>
    /// An ordinary token left the board in play: the player's colour counters, the achievements and the
    /// power-up charge count it.
    /// </summary>
    void OrdinaryTokenRemoved(Token token);
    /// <summary>A charge particle of element <paramref name="element"/> reached its button: one more charge.</summary>
    void PowerUpCharged(LevelPowerUps element);
}

/// <summary>
/// The board's one way to its host (<see cref="GameContext.HostForBoard"/> of the current game). A host that throws is
/// logged as an error and the board goes on with the plain answer.
/// </summary>
public static class BoardHost
{
    /// <summary>The answer of the current game's host, or <paramref name="fallback"/> without a game or when the host fails.</summary>
    public static T Ask<T>(Func<IBoardHost, T> question, T fallback)
    {
        var game = GameContext.CurrentOrNull;
        if (game == null) return fallback;
        try { return question(game.HostForBoard); }
        catch (Exception e)
        {
            game.Runtime.Log.Error("The game's host failed to answer: " + e.Message, e);
            return fallback;
        }
    }

    /// <summary>Tells the current game's host something; a failure is logged.</summary>
    public static void Tell(Action<IBoardHost> message)
    {
        var game = GameContext.CurrentOrNull;
        if (game == null) return;
        try { message(game.HostForBoard); }
        catch (Exception e) { game.Runtime.Log.Error("The game's host failed: " + e.Message, e); }
    }

    /// <summary>
    /// Tells the current game's host something that needs a value from the caller; with a static lambda nothing is
    /// allocated (<c>BoardHost.Tell(points, static (host, p) =&gt; host.AddScore(p))</c>). A failure is logged.
    /// </summary>
    public static void Tell<TState>(TState state, Action<IBoardHost, TState> message)
    {
        var game = GameContext.CurrentOrNull;
        if (game == null) return;
        try { message(game.HostForBoard, state); }
        catch (Exception e) { game.Runtime.Log.Error("The game's host failed: " + e.Message, e); }
    }

    /// <summary>The current game's power-up bar as the board sees it, or none.</summary>
    public static IPowerUpBar? PowerUpBar => Ask(host => host.PowerUpBar, null);
}
