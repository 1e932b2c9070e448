/*
 * Lets Autoplay drive the game from the map until it has played two levels, calling BeforeStep
 * before every host step. It then checks that the progress went to the bot's own profile and that
 * Ann's level did not change.
 */
using Elementa.Game.Automation;
using Elementa.Game.Tests.App;

namespace Elementa.Game.Tests.Play;

public class AutoplayTests
{
    [Fact]
    public void The_game_plays_itself_from_the_map_through_a_level_and_on_to_the_next_as_its_own_profile()
    {
        using var app = new AppHarness(scene: "map", profiles: new[] { "Ann" });
        // A fixed seed keeps the bot's random choices the same from run to run.
        var autoplay = Autoplay.Attach(BotKind.Goal, seed: 3);
        var annLevel = app.Main.SaveData.playerList[0].SaveData.Level;

        bool secondLevel = false;
        // The limit is 60 * 240 = 14400 frames, four minutes of game time at 60 frames a second. A
        // stuck bot thus fails with the last log lines instead of looping for ever.
        for (int frame = 0; frame < 60 * 240 && !secondLevel; frame++)
        {
            autoplay.BeforeStep();   // as the window does before every step
            app.Host.Step();
            secondLevel = autoplay.LevelsPlayed >= 2;
        }

        Assert.True(secondLevel, "the bot did not get past level 1\n" + string.Join("\n", app.Log.Entries.TakeLast(20).Select(e => e.Message)));
        Assert.Contains(app.Log.Entries, e => e.Message.Contains("LevelCompleted - 1"));
        var player = app.Main.player!;
        Assert.Equal(Autoplay.ProfileName, player.SaveData.Name);
        Assert.Equal(GameMode.gmRelaxed, player.SaveData.GameMode);
        Assert.True(player.SaveData.Level >= 2);
        Assert.Equal(annLevel, app.Main.SaveData.playerList[0].SaveData.Level); // the person's progress is untouched
    }
}
