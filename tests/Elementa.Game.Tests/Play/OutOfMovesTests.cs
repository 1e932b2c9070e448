/*
 * Covers what happens when a level's moves run out: the dialog opens, and the player buys ten more
 * moves or gives up. Most tests start from LevelWithMovesMade, which writes the move count
 * straight into the statistics and then steps the host until the board counts as quiet, so no real
 * swaps are needed. From there they press the dialog's buttons and read coins, lives, sounds and
 * loaded scenes. The last two tests stand apart: one tries a swap on a PlayBoard with no moves,
 * the other runs the game over scene in the whole app and reads the save file back.
 */
using Elementa.Engine;
using Elementa.Engine.UI;
using Elementa.Game.Tests.App;

namespace Elementa.Game.Tests.Play;

public class OutOfMovesTests
{
    static formOutOfMoves Form(HudLevel l) => l.Hud.formOutOfMoves!.GetComponent<formOutOfMoves>()!;

    static bool IsOpen(HudLevel l) => Dialogs.Modals.Contains(l.Hud.formOutOfMoves!);

    /// <summary>A level played past its banner with the given moves already made on its limit of 20.</summary>
    static HudLevel LevelWithMovesMade(int moves, GameMode mode = GameMode.gmChallenge, int coins = 0, int lives = 5)
    {
        var l = new HudLevel(mode, lives: lives);
        l.Player.SaveData.Coin = coins;
        l.PastBanner();
        Assert.True(l.Hud.Playing);
        l.Board.Statistics.Movements = moves;
        // The dialog waits for the board to have been quiet for a while, so a shorter step here
        // could leave it closed even at 20 moves.
        l.Host.StepSeconds(1.5f);
        return l;
    }

    [Theory]
    [InlineData(19, false)]
    [InlineData(20, true)]
    public void The_dialog_opens_once_the_last_move_is_made_and_stops_play_and_the_clock(int moves, bool opens)
    {
        using var l = LevelWithMovesMade(moves);
        Assert.Equal(opens, IsOpen(l));
        Assert.Equal(!opens, l.Hud.Playing);
        Assert.Equal(!opens, l.Board.HaveMovementsAvailable());
        if (!opens) return;
        // The time is read once the dialog is open and must be identical two seconds later. The
        // single modal shows that the dialog is not opened again on later frames.
        float played = l.Board.Statistics.TimePlaying;
        l.Host.StepSeconds(2f);
        Assert.Equal(played, l.Board.Statistics.TimePlaying);
        Assert.Single(Dialogs.Modals);
    }

    [Fact]
    public void The_last_move_is_not_taken_for_a_lost_level_while_the_board_still_moves()
    {
        using var l = new HudLevel(GameMode.gmRelaxed);
        l.PastBanner();
        l.Board.Statistics.Movements = 20;
        // Setting this to 0 restarts the quiet time: after 0.2 s the dialog must still be closed,
        // after 1.2 s it must be open.
        l.Board.LastMovementTickCount = 0; // its matches and falls are still running
        l.Host.StepSeconds(0.2f);
        Assert.False(IsOpen(l));
        l.Host.StepSeconds(1f);
        Assert.True(IsOpen(l));
    }

    [Fact]
    public void A_balance_of_exactly_the_price_buys_ten_moves_one_every_tenth_of_a_second()
    {
        // The balance equals the price, so a check for strictly more coins than the price would
        // refuse the sale.
        using var l = LevelWithMovesMade(20, coins: formOutOfMoves.Price);
        Assert.True(IsOpen(l));
        l.Host.StepSeconds(0.5f);
        Assert.True(Form(l).btBuy!.GetComponent<Button>()!.Click());

        Assert.Equal(0, l.Player.SaveData.Coin);
        Assert.Equal(1, l.Played("sfx_use_coin"));
        Assert.Equal(1, l.Played("sfx-coins"));
        Assert.True(l.Board.Statistics.BoughtExtraMoves);
        Assert.False(IsOpen(l));

        // The coins go at once but the moves come later: at 0.45 s the limit is still 20, and by
        // 0.55 s it is 21 and play resumes with that first move. One more second brings the rest,
        // up to 30.
        l.Host.StepSeconds(0.45f);
        Assert.Equal(20, l.Board.Info.MovementsLimit);
        Assert.False(l.Hud.Playing);
        l.Host.StepSeconds(0.1f);
        Assert.Equal(21, l.Board.Info.MovementsLimit);
        Assert.True(l.Hud.Playing);
        l.Host.StepSeconds(1f);
        Assert.Equal(30, l.Board.Info.MovementsLimit);
        Assert.Equal(10, l.Played("sfx-results-number-increase"));
        // Another second shows that the count stops at 30. With 20 moves made, the screen then
        // reads 10.
        l.Host.StepSeconds(1f);
        Assert.Equal(30, l.Board.Info.MovementsLimit);
        Assert.True(l.Board.HaveMovementsAvailable());
        Assert.False(IsOpen(l));
        Assert.Equal("10", l.Texts.Moves);
    }

    [Fact]
    public void Too_few_coins_are_refused_and_the_button_stays_blocked_until_the_notice_has_gone()
    {
        using var l = LevelWithMovesMade(20, coins: formOutOfMoves.Price - 1);
        var form = Form(l);
        var buy = form.btBuy!.GetComponent<Button>()!;
        l.Host.StepSeconds(0.5f);

        Assert.True(buy.Click());
        Assert.Equal(formOutOfMoves.Price - 1, l.Player.SaveData.Coin);
        Assert.Equal(1, l.Played("sfx-needmorecoins"));
        Assert.Equal(0, l.Played("sfx_use_coin"));
        Assert.True(form.NeedMoreCoins!.GameObject.ActiveSelf);

        // 0.7 s after the refusal the click is still rejected; by 1.9 s the notice is gone and the
        // button works again.
        l.Host.StepSeconds(0.7f);
        Assert.False(buy.Click()); // pressing again while the notice shows does nothing
        Assert.Equal(1, l.Played("sfx-needmorecoins"));

        l.Host.StepSeconds(1.2f);
        Assert.False(form.NeedMoreCoins.GameObject.ActiveSelf);
        Assert.True(buy.Interactable);
        Assert.True(IsOpen(l));
        Assert.Equal(20, l.Board.Info.MovementsLimit);
        Assert.False(l.Board.Statistics.BoughtExtraMoves);
    }

    /// <summary>
    /// In challenge mode the last life still leads to the map (1 becomes 0). Giving up with 0 goes
    /// to the game over scene, and lives stay at 0 and do not turn negative. Relaxed mode leaves
    /// lives alone, even at 0.
    /// </summary>
    [Theory]
    [InlineData(GameMode.gmChallenge, 3, 2, "map")]
    [InlineData(GameMode.gmChallenge, 1, 0, "map")]
    [InlineData(GameMode.gmChallenge, 0, 0, "gameover")]
    [InlineData(GameMode.gmRelaxed, 0, 0, "map")]
    [InlineData(GameMode.gmRelaxed, 5, 5, "map")]
    public void Giving_up_costs_a_life_only_in_the_challenge_mode_and_without_lives_the_game_is_over(
        GameMode mode, int lives, int livesAfter, string scene)
    {
        using var l = LevelWithMovesMade(20, mode, lives: lives);
        l.Host.StepSeconds(0.5f);
        Assert.True(l.Hud.formOutOfMoves!.EscapeButton!.Click());
        l.Host.StepSeconds(0.2f);
        Assert.Equal(livesAfter, l.Player.SaveData.Lives);
        // Comparing the whole list also catches a second scene load.
        Assert.Equal(new[] { scene }, l.Loaded);
    }

    [Fact]
    public void A_swap_is_refused_once_the_moves_are_used_up()
    {
        using var p = new PlayBoard(SwapTests.OneRun);
        // No move has been made yet, so a limit of 0 means 0 of 0 are left.
        p.Board.Info.MovementsLimit = 0;
        var before = p.Picture();
        p.Click(p.At(2, 2));
        p.Click(p.At(3, 2));
        // Letting the board settle gives a wrongly accepted swap time to show in the picture and
        // the move count.
        p.Settle();
        Assert.Equal(0, p.Board.Statistics.Movements);
        Assert.Equal(before, p.Picture());
    }

    [Fact]
    public void The_game_over_scene_restarts_the_campaign_with_five_lives_and_keeps_the_rest()
    {
        using var app = new AppHarness("mainmenu");
        var data = app.Main.SaveData;
        var player = new Player("Ana")
        {
            SaveData = { Name = "Ana", GameMode = GameMode.gmChallenge, Lives = 0, Level = 37, UnlockedLevel = 40, Coin = 800, Score = 123456, NeedShowIntro = false },
        };
        player.SaveData.Achievements.LevelsCompleted = 39;
        // The player has to be listed and active before the scene is entered, since the restart
        // acts on the active player.
        data.playerList.Add(player);
        data.ActivePlayerIndex = 0;

        AppScenes.Go("gameover");
        Assert.True(app.WaitForLoad());
        Assert.Equal("gameover", app.Runtime.Scenes.ActiveScene.Name);

        var s = app.Main.player!.SaveData;
        Assert.Equal((1, 1, true, 5), (s.Level, s.UnlockedLevel, s.NeedSelectGameMode, s.Lives));
        Assert.Equal((800, 123456f, 39), (s.Coin, s.Score, s.Achievements.LevelsCompleted));
        // A new SaveFile reads the data from disk, so changes made only in memory would not pass.
        var stored = new SaveFile(app.DataFolder, new MemoryLog()).Load(new SaveData(), out _).playerList[0].SaveData;
        Assert.Equal((1, 5), (stored.Level, stored.Lives)); // written at once: quitting here does not bring the lost campaign back
    }
}
