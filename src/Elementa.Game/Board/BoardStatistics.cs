using System.Globalization;

namespace Elementa.Game;

/// <summary>
/// What happened in the current play of a level: moves, matches, tokens, score, the bonus multiplier,
/// playing time and the values captured at completion. One record per board, for the life of the level scene.
/// </summary>
public sealed class BoardStatistics
{
    public int Box;
    public int Gold;
    public int Ice;
    /// <summary>Matches performed.</summary>
    public int Matchs;
    /// <summary>Ordinary tokens removed from the board during play.</summary>
    public int Tokens;
    /// <summary>Valid moves made (written only by the board's <c>FezMovimentoValido</c>).</summary>
    public int Movements;
    /// <summary>Score earned in this level (every score popup adds to it).</summary>
    public int Score;
    /// <summary>Coins the won level earned (see <see cref="LevelRewards"/>).</summary>
    public int Coins;
    /// <summary>Star rating of the won level, 1 to 3 (0 until won).</summary>
    public int Stars;
    /// <summary>The won level's stars and coins have been handed out.</summary>
    public bool RewardsGiven;
    public float CoinsAnimating;
    public int Shuffle;
    public int Bomb;
    /// <summary>Seconds played while playing and not blocked.</summary>
    public float TimePlaying;
    /// <summary>Factor of the next match's score; +1 per match, back to 1 after 3 s without one.</summary>
    public float BonusMultiplier = 1;
    public int MovementsLeftOnLevelCompleted;
    public int MovementsOnLevelCompleted;
    public bool BoughtExtraMoves;
    public int Bonus;
    public bool UsouPowerUp;

    /// <summary>Seconds without a match after which the multiplier falls back to 1.</summary>
    public const float BonusMultiplierResetSeconds = 3f;


    /// <summary>Raises the multiplier after a match scored and restarts the board's multiplier timer.</summary>
    public void AddBonusMultiplier()
    {
        BonusMultiplier += 1;
        var board = Board.board;
        if (board != null) board.BonusMultiplierTickCount = 0;
    }

    /// <summary>One line of the results log for the live board's level and the current player's mode.</summary>
    public string ToExcel()
    {
        return ToExcel(Board.board?.Info?.Level ?? -1, BoardHost.Ask(host => host.ChallengeMode, false));
    }

    /// <summary>One line of the results log: level, whole seconds, moves, moves left, score, stars, coins, challenge.</summary>
    public string ToExcel(int level, bool challengeMode)
    {
        return string.Format(CultureInfo.InvariantCulture, "{0},{1},{2},{3},{4},{5},{6},{7}",
            level, (int)TimePlaying, MovementsOnLevelCompleted, MovementsLeftOnLevelCompleted, Score, Stars, Coins,
            challengeMode ? "True" : "False");
    }
}
