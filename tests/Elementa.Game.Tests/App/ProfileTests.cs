/*
 * Tests profile rules and small helpers without starting the app: extra lives, level and power-up
 * records, name matching, backup of settings, time texts and shuffling. Most tests build a Player
 * or SaveData in memory, call a method and compare the fields it leaves behind. The order of calls
 * matters where state builds up: CheckExtraLife moves its mark with each life paid, records are
 * appended when first asked for, and Restore relies on an earlier Backup.
 */
using Elementa.Engine;
using Elementa.Game;

namespace Elementa.Game.Tests.App;

public class ProfileTests
{
    [Fact]
    public void A_big_lead_in_the_challenge_mode_pays_one_extra_life_per_call()
    {
        var p = new Player("Ann");
        p.SaveData.Score = 120000;
        p.SaveData.Lives = 3;

        // Each life raises the mark by 50000. The score of 120000 is past 50000 and then past
        // 100000, but not past 150000, so two calls pay, lives go from 3 to 5 and the mark stops
        // at 100000.
        var given = new[] { p.CheckExtraLife(), p.CheckExtraLife(), p.CheckExtraLife(), p.CheckExtraLife() };

        Assert.Equal(new[] { true, true, false, false }, given);
        Assert.Equal(5, p.SaveData.Lives);
        Assert.Equal(100000f, p.SaveData.LastScoreExtraLife);
    }

    /// <summary>
    /// The score must be strictly greater than the mark plus 50000: with the mark at 100000, 149999
    /// falls short of 150000.
    /// </summary>
    [Theory]
    [InlineData(GameMode.gmChallenge, 50000f, 0f, false)]   // exactly on the mark: not past it
    [InlineData(GameMode.gmChallenge, 50000.5f, 0f, true)]
    [InlineData(GameMode.gmChallenge, 149999f, 100000f, false)]
    [InlineData(GameMode.gmRelaxed, 900000f, 0f, false)]    // relaxed: no lives and the mark stays
    public void An_extra_life_needs_the_challenge_mode_and_a_score_past_the_next_mark(
        GameMode mode, float score, float mark, bool expected)
    {
        var p = new Player("Ann");
        p.SaveData.GameMode = mode;
        p.SaveData.Score = score;
        p.SaveData.LastScoreExtraLife = mark;

        Assert.Equal(expected, p.CheckExtraLife());
        // A new profile starts with 5 lives, so a paid one makes 6.
        Assert.Equal(expected ? 6 : 5, p.SaveData.Lives);
        Assert.Equal(expected ? mark + 50000f : mark, p.SaveData.LastScoreExtraLife);
    }

    [Fact]
    public void Level_and_power_up_records_are_found_or_appended_in_first_touch_order()
    {
        var p = new Player("Ann");
        var s = p.SaveData;
        s.LevelInfo(1); s.LevelInfo(2); s.LevelInfo(3);

        // Levels 4 to 6 were never asked for, so the record for 7 follows that of 3 with nothing
        // in between.
        var seven = s.LevelInfo(7);

        Assert.Same(seven, s.LevelInfo(7));
        Assert.Equal(new[] { 1, 2, 3, 7 }, s.Levels.Select(l => l.Level));
        Assert.False(seven.Played || seven.Completed);

        var water = p.GetPowerUpSave(LevelPowerUps.Water);
        var tree = p.GetPowerUpSave(LevelPowerUps.Tree);
        Assert.Same(water, p.GetPowerUpSave(LevelPowerUps.Water));
        Assert.Equal(new[] { LevelPowerUps.Water, LevelPowerUps.Tree }, s.PowerUp.Select(x => x.PowerUp));
        // A record created by asking for it starts locked and without tokens.
        Assert.Equal((false, 0), (tree.Unlocked, tree.Tokens));
    }

    [Fact]
    public void Profile_names_match_exactly()
    {
        var data = new SaveData();
        data.playerList.Add(new Player("Ann"));
        data.playerList.Add(new Player());                   // read from a file without a name

        // The nameless entry must not break the search, and a different case or a trailing space
        // makes a different name.
        Assert.True(data.TemPlayer("Ann"));
        Assert.False(data.TemPlayer("ann"));
        Assert.False(data.TemPlayer("Ann "));
    }

    [Fact]
    public void Restore_brings_back_the_settings_kept_by_backup_but_not_the_language()
    {
        var data = new SaveData { CustomCursor = true, FullScreen = false, MusicVolume = 0.3f, SfxVolume = 0.4f };
        data.Backup();
        // Each setting gets a value other than the one backed up, so a field forgotten by Restore
        // would show.
        data.CustomCursor = false;
        data.FullScreen = true;
        data.MusicVolume = 1f;
        data.SfxVolume = 0f;
        data.GameLanguage = "Dutch";

        data.Restore();

        Assert.Equal((true, false, 0.3f, 0.4f), (data.CustomCursor, data.FullScreen, data.MusicVolume, data.SfxVolume));
        Assert.Equal("Dutch", data.GameLanguage);
    }

    [Fact]
    public void Next_level_moves_on_and_unlocks()
    {
        var p = new Player("Ann");
        p.NextLevel();
        p.NextLevel();
        // The level and the unlocked level have to rise together, one step per call.
        Assert.Equal((3, 3), (p.SaveData.Level, p.SaveData.UnlockedLevel));
    }
}

public class UtilsTests
{
    /// <summary>
    /// 3725 is 1 hour, 2 minutes and 5 seconds. Seconds of zero are left out after minutes, as in
    /// 120, but a total of zero still reads "00s".
    /// </summary>
    [Theory]
    [InlineData(0, "00s")]
    [InlineData(59, "59s")]
    [InlineData(60, "01m")]
    [InlineData(120, "02m")]
    [InlineData(125, "02m:05s")]
    [InlineData(3599, "59m:59s")]
    [InlineData(3725, "01h:02m:05s")]
    public void Seconds_read_as_short_time_texts(int seconds, string expected) =>
        Assert.Equal(expected, Utils.SecondsToTimeText(seconds));

    [Fact]
    public void Shuffle_leaves_short_lists_alone_and_reaches_every_order_of_three()
    {
        // The fixed seed makes the counts below the same on each run, so the range check cannot
        // fail by chance.
        var rng = new Rng(7);
        var empty = new List<int>();
        var one = new List<int> { 5 };
        Utils.Shuffle(empty, rng);
        Utils.Shuffle(one, rng);
        Assert.Empty(empty);
        Assert.Equal(new[] { 5 }, one);

        // Six orders, 6000 shuffles: each order near 1000 (a biased swap shows as a skew far past this).
        var counts = new Dictionary<string, int>();
        for (int n = 0; n < 6000; n++)
        {
            var list = new List<char> { 'a', 'b', 'c' };
            Utils.Shuffle(list, rng);
            var key = new string(list.ToArray());
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        // A key is added when its order first turns up, so six keys mean that all 3! = 6 orders
        // occurred.
        Assert.Equal(6, counts.Count);
        // The standard deviation is about 29, the root of 6000 * 1/6 * 5/6, so the margin of 150
        // is over five deviations.
        Assert.All(counts.Values, c => Assert.InRange(c, 850, 1150));
    }

    [Fact]
    public void Shuffle_follows_the_seed()
    {
        var a = Enumerable.Range(0, 20).ToList();
        var b = Enumerable.Range(0, 20).ToList();
        Utils.Shuffle(a, new Rng(42));
        Utils.Shuffle(b, new Rng(42));
        Assert.Equal(a, b);
        // Sorting gives back 0 to 19, so the shuffle has neither lost nor doubled an element.
        Assert.Equal(Enumerable.Range(0, 20), a.OrderBy(x => x));
    }
}
