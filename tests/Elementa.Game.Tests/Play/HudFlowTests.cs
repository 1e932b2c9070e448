/*
 * Plays a level inside the whole application harness, from a saved player through the level scene
 * to the scene that follows. Each test puts a relaxed-mode player into the save data, requests a
 * level, waits for the load and then for the board to report play, and ends the level with Skip.
 * The completed dialog must finish its count-up before the profile is checked and its continue
 * button is clicked. The first test covers an ordinary win that leads to the map, the second the
 * last level, which leads to the ending.
 */
using Elementa.Engine.UI;
using Elementa.Game.Tests.App;

namespace Elementa.Game.Tests.Play;

public class HudFlowTests
{
    [Fact]
    public void A_won_level_counts_its_bonus_into_the_profile_and_continues_to_the_map()
    {
        using var app = new AppHarness("mainmenu");
        var data = app.Main.SaveData;
        data.playerList.Add(new Player("Ana") { SaveData = { Name = "Ana", GameMode = GameMode.gmRelaxed, Score = 400, NeedShowIntro = false } });
        data.ActivePlayerIndex = 0;
        // The scene is opened by name alone, so the level number has to be set before Go.
        LevelScene.RequestedLevel = 1;
        AppScenes.Go(LevelScene.SceneName);
        Assert.True(app.WaitForLoad());
        Assert.True(app.Host.RunUntil(() => Game.Board.board?.isPlaying() == true, 8f), "play was never released");
        var board = Game.Board.board!;
        Assert.Same(board.Hud, LevelInterface.instance);
        // In the relaxed mode each match is worth one bonus point, so five matches turn the
        // profile's 400 into the 405 expected below.
        board.Statistics.Matchs = 5;
        board.Skip();

        Assert.True(app.Host.RunUntil(() => formLevelCompleted.instance is { Finished: true }, 15f),
            "the count-up never finished");
        var form = formLevelCompleted.instance!;
        Assert.Equal(405f, app.Main.player!.SaveData.Score);
        Assert.Equal(1, app.Main.player.SaveData.Achievements.LevelsCompleted);

        app.Host.StepSeconds(1f); // the continue button grows in
        Assert.True(form.btContinue!.GetComponent<Button>()!.Click());
        Assert.True(app.WaitForLoad());
        Assert.Equal("map", app.Runtime.Scenes.ActiveScene.Name);
        Assert.Equal(2, app.Main.player.SaveData.Level);
        Assert.True(File.Exists(app.SavePath));
    }

    [Fact]
    public void Winning_the_last_level_rates_it_unlocks_the_campaign_achievements_and_the_ending_starts_a_new_campaign()
    {
        using var app = new AppHarness("mainmenu");
        var data = app.Main.SaveData;
        var player = new Player("Ana") { SaveData = { Name = "Ana", GameMode = GameMode.gmRelaxed, NeedShowIntro = false, Level = 110, UnlockedLevel = 110, Coin = 40 } };
        // One short of 55, so this single win has to complete the achievement checked below.
        player.SaveData.Achievements.LevelsCompleted = 54;
        data.playerList.Add(player);
        data.ActivePlayerIndex = 0;
        LevelScene.RequestedLevel = 110;
        AppScenes.Go(LevelScene.SceneName);
        Assert.True(app.WaitForLoad());
        Assert.True(app.Host.RunUntil(() => Game.Board.board?.isPlaying() == true, 8f), "play was never released");
        Game.Board.board!.Skip();
        Assert.True(app.Host.RunUntil(() => formLevelCompleted.instance is { Finished: true }, 15f), "the count-up never finished");

        // Both objects are held before the click, so the checks after the scene change read the
        // same save data and statistics without going through the board again.
        var s = app.Main.player!.SaveData;
        var stats = Game.Board.board!.Statistics;
        Assert.InRange(stats.Stars, 1, 3);
        Assert.Equal(stats.Stars, s.LevelInfo(110).Stars);
        Assert.Equal(40 + LevelRewards.Coins(stats.Stars, stats.MovementsLeftOnLevelCompleted), s.Coin);
        Assert.Equal(1f, s.Achievements.Progress(5));   // 55 levels completed
        Assert.Equal(1f, s.Achievements.Progress(8));   // level 110 in the relaxed mode

        app.Host.StepSeconds(1f);
        Assert.True(formLevelCompleted.instance!.btContinue!.GetComponent<Button>()!.Click());
        Assert.True(app.WaitForLoad());
        Assert.Equal("ending", app.Runtime.Scenes.ActiveScene.Name);
        // The same save data object is reset in place: level and unlocked level fall from 110 to
        // 1, and a game mode has to be chosen again.
        Assert.Equal((1, 1, true), (s.Level, s.UnlockedLevel, s.NeedSelectGameMode));
        Assert.Equal(stats.Stars, s.LevelInfo(110).Stars); // the records stay
    }
}
