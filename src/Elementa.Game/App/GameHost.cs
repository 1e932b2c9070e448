namespace Elementa.Game;

/// <summary>
/// The application's answers to the board and the level interface: the root's active profile, its input block,
/// dialog stack and build flags. Without a root (a board in a tool or a test) every answer is the plain one:
/// nothing blocked, no profile, no developer keys. Tools and tests derive from it to play a given profile or
/// to hold input; the game reaches it as <see cref="GameContext.Host"/>.
/// </summary>
public class GameHost : IBoardHost
{
    /// <summary>The game this host answers for.</summary>
    protected GameContext Game { get; }

    public GameHost(GameContext game) => Game = game;

    /// <summary>The application root, when one is alive.</summary>
    public Main? Root => Game.Main is { IsDestroyed: false } main ? main : null;

    /// <summary>The level editor's state in this game, when the editor has been opened.</summary>
    public EditorSession? Editor => Game.EditorSession;

    /// <summary>
    /// The profile being played: the editor's stand-in during a test play from the editor (its score, lives
    /// and coins are thrown away), else the root's active profile, or none.
    /// </summary>
    public virtual Player? CurrentPlayer => Editor is { TestPlaying: true, TestPlayer: { } standIn } ? standIn : Root?.player;

    /// <summary>The level editor is open or its test play runs (a won level returns to the editor).</summary>
    public virtual bool EditorRunning => Editor?.Running ?? false;

    public virtual bool InputBlocked => Root != null && Main.IsInputBlocked;
    public virtual bool DialogOpen => Dialogs.AnyOpen;
    public virtual bool CheatMode => Root?.MainConfig?.CheatMode ?? false;
    public virtual bool ChallengeMode => CurrentPlayer?.SaveData.GameMode == GameMode.gmChallenge;
    public virtual int PlayerLevel => CurrentPlayer?.SaveData.Level ?? 0;
    public virtual bool LogLevelsInfo => Root?.MainConfig?.LogLevelsInfo ?? false;

    /// <summary>
    /// Play reads the editor's files during a test play from the editor, or when the build says so
    /// (<see cref="MainConfig.LevelEditor"/>); else the shipped levels. The editor's own board always works on
    /// the editor files.
    /// </summary>
    public virtual bool LevelEditor => (Editor?.TestPlaying ?? false) || (Root?.MainConfig is { } config && config.LevelEditor);

    public virtual void AddScore(int points)
    {
        if (CurrentPlayer is { } player) player.SaveData.Score += points;
    }

    /// <summary>
    /// Nothing: the profile's level moves only when a level is won (<see cref="Level.LevelAdvance"/>), so
    /// replaying an earlier level from the map never moves the profile back.
    /// </summary>
    public virtual void LevelLoading(int level) { }

    public virtual void BlockInput(float seconds) => Root?.SetBlockedUITickCount(seconds);

    public virtual IPowerUpBar? PowerUpBar => Game.LevelPowerUpBar;

    /// <summary>
    /// The current player's colour achievement counter, the power-up charge (a particle to the element's
    /// button) and the achievements check; nothing without a player.
    /// </summary>
    public virtual void OrdinaryTokenRemoved(Token token)
    {
        if (CurrentPlayer is not { } player) return;
        var achievements = player.SaveData.Achievements;
        achievements.CountToken(token.tokenname);
        LevelPowerUpBar.Charge(token, player);
        achievements.CheckCompletation();
    }

    public virtual void PowerUpCharged(LevelPowerUps element) => LevelPowerUpBar.Credit(element);
}
