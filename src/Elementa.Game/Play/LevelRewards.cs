namespace Elementa.Game;

/// <summary>
/// The rewards of a won level: a rating of one to three stars and the coins it earns. A level document may
/// carry the scores for two and three stars (measured from seeded plays); without them the rating goes by the
/// share of moves left. Coins come for the win, for every star and for every unused move, so that ten extra
/// moves (<see cref="formOutOfMoves.Price"/> coins) are within reach after a few levels.
/// </summary>
public static class LevelRewards
{
    /// <summary>Coins for winning a level.</summary>
    public const int CompletionCoins = 60;
    /// <summary>Coins for each star of the rating.</summary>
    public const int CoinsPerStar = 20;
    /// <summary>Coins for each move left unused.</summary>
    public const int CoinsPerMoveLeft = 2;

    /// <summary>
    /// The rating of a won level, 3, 2 or 1: the better of the score against the level's thresholds (when it
    /// has them) and the share of moves left (30 % for three stars, 15 % for two), so a big score and a quick
    /// win both count.
    /// </summary>
    public static int Stars(BoardInfo info, int score, int movesLeft)
    {
        int limit = Math.Max(1, info.MovementsLimit);
        float left = Math.Max(0, movesLeft) / (float)limit;
        int byMoves = left >= 0.3f ? 3 : left >= 0.15f ? 2 : 1;
        int byScore = 1;
        if (info.Star3Score > 0 && score >= info.Star3Score) byScore = 3;
        else if (info.Star2Score > 0 && score >= info.Star2Score) byScore = 2;
        return Math.Max(byMoves, byScore);
    }

    /// <summary>Coins a won level earns with <paramref name="stars"/> stars and <paramref name="movesLeft"/> moves unused.</summary>
    public static int Coins(int stars, int movesLeft)
        => CompletionCoins + CoinsPerStar * Math.Clamp(stars, 0, 3) + CoinsPerMoveLeft * Math.Max(0, movesLeft);

    /// <summary>
    /// Rates the won level on the board, puts stars and coins into its statistics, keeps the best rating in
    /// the profile's record of the level and adds the coins to the balance. Runs once per won level.
    /// </summary>
    public static void Award(BoardInfo info, BoardStatistics stats, Player? player, int level)
    {
        if (stats.RewardsGiven) return;
        stats.RewardsGiven = true;
        int movesLeft = stats.MovementsLeftOnLevelCompleted;
        stats.Stars = Stars(info, stats.Score, movesLeft);
        stats.Coins = Coins(stats.Stars, movesLeft);
        if (player == null) return;
        var record = player.SaveData.LevelInfo(level);
        record.Stars = Math.Max(record.Stars, stats.Stars);
        player.SaveData.Coin += stats.Coins;
    }
}
