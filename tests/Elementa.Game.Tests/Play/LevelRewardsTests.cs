using Elementa.Game;

namespace Elementa.Game.Tests.Play;

public class LevelRewardsTests
{
    // star2, star3, moves limit, score, moves left, expected stars
    public static TheoryData<int, int, int, int, int, int> Ratings => new()
    {
        { 5000, 9000, 30, 9000, 0, 3 },   // thresholds: a big score earns the stars without moves left
        { 5000, 9000, 30, 8999, 2, 2 },
        { 5000, 9000, 30, 5000, 0, 2 },
        { 5000, 9000, 30, 4999, 0, 1 },
        { 5000, 9000, 30, 100, 9, 3 },    // ... and a quick win earns them with a small score
        { 5000, 9000, 30, 5000, 9, 3 },
        { 0, 0, 30, 100, 9, 3 },          // no thresholds: the share of moves left (30 % and more)
        { 0, 0, 30, 100, 8, 2 },          // 15 % and more
        { 0, 0, 30, 100, 4, 1 },
        { 0, 0, 0, 100, 0, 1 },           // a broken limit never divides by zero
    };

    [Theory]
    [MemberData(nameof(Ratings))]
    public void A_won_level_is_rated_by_the_better_of_its_score_and_its_moves_left(int star2, int star3, int limit, int score, int left, int expected)
    {
        var info = new BoardInfo { Star2Score = star2, Star3Score = star3, MovementsLimit = limit };
        Assert.Equal(expected, LevelRewards.Stars(info, score, left));
    }

    [Fact]
    public void Coins_come_for_the_win_the_stars_and_the_moves_left_so_extra_moves_are_reachable_in_a_few_levels()
    {
        Assert.Equal(60 + 3 * 20 + 8 * 2, LevelRewards.Coins(3, 8));
        Assert.Equal(60 + 20, LevelRewards.Coins(1, -3));
        // five ordinary wins buy ten extra moves
        Assert.True(5 * LevelRewards.Coins(2, 5) >= formOutOfMoves.Price);
    }

    [Fact]
    public void Award_keeps_the_best_rating_of_the_level_and_pays_once()
    {
        var player = new Player("Ana");
        player.SaveData.LevelInfo(3).Stars = 2;
        var info = new BoardInfo { Star2Score = 100, Star3Score = 200 };
        BoardStatistics Won(int score, int left) => new() { Score = score, MovementsLeftOnLevelCompleted = left };
        var low = Won(50, 2);
        LevelRewards.Award(info, low, player, 3);
        LevelRewards.Award(info, low, player, 3); // the dialog opening twice pays nothing more
        Assert.Equal(1, low.Stars);
        Assert.Equal(2, player.SaveData.LevelInfo(3).Stars);
        Assert.Equal(LevelRewards.Coins(1, 2), player.SaveData.Coin);

        var high = Won(250, 0);
        LevelRewards.Award(info, high, player, 3);
        Assert.Equal(3, player.SaveData.LevelInfo(3).Stars);
        Assert.Equal(LevelRewards.Coins(1, 2) + LevelRewards.Coins(3, 0), player.SaveData.Coin);
    }

    [Fact]
    public void Star_scores_are_optional_keys_of_the_level_document()
    {
        var design = new LevelDesign(1, 1, 20, 120, new[] { "token01", "token02", "token03" }, new[] { "ooo", "o$o", "ooo" });
        var json = LevelMap.Build(design with { Star2 = 1200, Star3 = 3400 }).ToJson();
        Assert.Contains("\"TimeLimit\":120,\"Star2Score\":1200,\"Star3Score\":3400}", json);
        var doc = BoardSaveLoad.Parse(json, out var error);
        Assert.True(doc != null, error);
        Assert.Equal((1200, 3400), (doc!.Info.Star2Score, doc.Info.Star3Score));
        Assert.Empty(LevelValidator.Check(System.Text.Encoding.UTF8.GetBytes(json), out _));

        // a document from before star ratings loads without them and is written back without them
        var oldJson = LevelMap.Build(design).ToJson();
        Assert.DoesNotContain("Star2Score", oldJson);
        var old = BoardSaveLoad.Parse(oldJson, out error);
        Assert.True(old != null, error);
        Assert.Equal((0, 0), (old!.Info.Star2Score, old.Info.Star3Score));
    }
}
