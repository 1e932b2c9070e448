/*
 * Plays a campaign with the goal bot through levels 1 to 3 twice with equal arguments and requires
 * both runs to match in levels, attempts and game time, then recounts the first run's coins.
 */
using Elementa.Game;

namespace Elementa.Lab.Tests;

public class CampaignTests
{
    [Fact]
    public void A_campaign_run_of_the_first_levels_is_the_same_twice_for_the_same_seed()
    {
        var first = CampaignRun.Run(5, BotKind.Goal, GameMode.gmRelaxed, 3, null);
        var second = CampaignRun.Run(5, BotKind.Goal, GameMode.gmRelaxed, 3, null);

        Assert.Equal("level 3 done", first.End);
        Assert.Equal(new[] { 1, 2, 3 }, first.Levels.Select(l => l.Level));
        Assert.Equal(first.Levels, second.Levels);
        Assert.Equal(first.Attempts, second.Attempts);
        Assert.Equal(first.GameSeconds, second.GameSeconds);

        // every won level is rated and pays coins into the balance the next level starts with
        int balance = 0;
        foreach (var l in first.Levels)
        {
            Assert.InRange(l.Stars, 1, 3);
            // Coins depend on the stars and the moves left unspent: a limit of 20 with 14 used
            // passes 6.
            Assert.Equal(LevelRewards.Coins(l.Stars, l.MovesLimit - l.Moves), l.Coins);
            balance += l.Coins;
            Assert.Equal(balance, l.Balance);
        }
    }
}
