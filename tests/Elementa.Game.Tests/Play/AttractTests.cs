/*
 * Tests the demo that Attract starts when the main menu is left idle: it plays a level on a record
 * of its own and hands the menu and the player's record back at the first input. Run drives every
 * test by telling the demo about the player's hand and then stepping the host, in that order for
 * each frame. The player's record is guarded in two ways: app.Main.SaveData must be the same
 * object again afterwards, and the save file must keep its content.
 */
using Elementa.Game.Automation;
using Elementa.Game.Tests.App;

namespace Elementa.Game.Tests.Play;

public class AttractTests
{
    /// <summary>Steps as the window does: the demo hears of the player's hand, then the runtime steps.</summary>
    static void Run(AppHarness app, Attract attract, float seconds, Func<bool>? until = null, bool hand = false)
    {
        // The condition is tested before each frame, so the loop stops without running one more.
        // Running out of time is not an error here, which is why callers assert the state
        // afterwards. A true hand counts as input on every frame of the call.
        for (float t = 0f; t < seconds && !(until?.Invoke() ?? false); t += app.Host.FrameTime)
        {
            attract.BeforeStep(hand);
            app.Host.Step();
        }
    }

    [Fact]
    public void After_a_minute_at_the_menu_the_demo_plays_a_level_on_its_own_record_and_any_key_brings_the_menu_back()
    {
        using var app = new AppHarness(profiles: new[] { "Ann" });
        app.Main.Save();
        // Saved and read before the demo starts, as the baseline for the comparisons below.
        var saved = File.ReadAllBytes(app.SavePath);
        var own = app.Main.SaveData;
        var attract = Attract.Attach();

        // a touch now and then keeps it waiting
        Run(app, attract, Attract.IdleSeconds - 5f);
        Run(app, attract, 0.1f, hand: true);
        // The two waits together are longer than IdleSeconds, but the touch between them restarts
        // the count, so neither is enough alone. About five more idle seconds then start the demo,
        // within the ten allowed next.
        Run(app, attract, Attract.IdleSeconds - 5f);
        Assert.False(attract.Running);

        Run(app, attract, 10f, () => attract.Running);
        Assert.True(attract.Running);
        // the menu fading out still greets the player, not the demo's stand-in
        Run(app, attract, 0.3f);
        Assert.Equal("mainmenu", app.Runtime.Scenes.ActiveScene.Name);
        Assert.Equal("Welcome, Ann!", MainMenu.instance!.edWelcome!.Text);
        // The scene name alone is not enough: the board must be in play and the interface ready
        // before the demo can make moves.
        Run(app, attract, 20f, () => Game.Board.board is { Status: BoardStatus.bsPlaying } && LevelInterface.instance is { Playing: true });
        Assert.Equal(LevelScene.SceneName, app.Runtime.Scenes.ActiveScene.Name);
        Assert.Equal(Attract.Showcase[0], Game.Board.board!.Info.Level);
        // By now the demo's record has replaced the player's in memory, with a profile named Demo.
        Assert.NotSame(own, app.Main.SaveData);
        Assert.Equal("Demo", app.Main.player!.SaveData.Name);

        // the bot plays; a save meanwhile (the window losing focus or closing) writes the player's own record
        int score0 = (int)app.Main.player.SaveData.Score;
        Run(app, attract, 15f);
        Assert.True(attract.Running);
        // Either a higher score or a counted movement proves that the bot acted.
        Assert.True(app.Main.player.SaveData.Score > score0 || Game.Board.board.Statistics.Movements > 0, "the demo made no move");
        Assert.True(app.Main.Save());
        // Save reports success while the demo's record is in use, yet the bytes on disk must
        // remain the player's.
        Assert.Equal(saved, File.ReadAllBytes(app.SavePath));

        Run(app, attract, 0.1f, hand: true);
        Assert.False(attract.Running);
        Assert.True(app.WaitForLoad());
        Assert.Equal("mainmenu", app.Runtime.Scenes.ActiveScene.Name);
        // The very same object has to return, not an equal copy, or references held elsewhere
        // would point to a stale record.
        Assert.Same(own, app.Main.SaveData);
        Assert.Equal("Ann", app.Main.player!.SaveData.Name);
        Assert.True(app.Main.Save());
        Assert.Equal(System.Text.Encoding.UTF8.GetString(saved), File.ReadAllText(app.SavePath));
        Assert.False(Directory.Exists(Path.Combine(app.DataFolder, LevelPlays.FolderName))
            && Directory.EnumerateFiles(Path.Combine(app.DataFolder, LevelPlays.FolderName), "*", SearchOption.AllDirectories).Any(),
            "the demo's play was recorded as the player's");
    }

    [Fact]
    public void A_key_while_the_demo_is_still_loading_ends_it_once_its_level_is_up_and_leaves_the_record_alone()
    {
        using var app = new AppHarness(profiles: new[] { "Ann" });
        app.Main.Save();
        var saved = File.ReadAllText(app.SavePath);
        var own = app.Main.SaveData;
        var attract = Attract.Attach();
        Run(app, attract, Attract.IdleSeconds + 1f, () => attract.Running);
        Assert.True(attract.Running);
        Assert.Same(own, app.Main.SaveData); // the menu is still there: so is the player's record (and greeting)
        // One short press while the level is loading. The next run has no input at all, so the
        // demo must remember the press and end by itself once its level is up.
        Run(app, attract, 0.05f, hand: true);
        Run(app, attract, 20f, () => !attract.Running);
        Assert.False(attract.Running);
        Assert.True(app.WaitForLoad());
        Assert.Equal("mainmenu", app.Runtime.Scenes.ActiveScene.Name);
        Assert.Same(own, app.Main.SaveData);
        Assert.True(app.Main.Save());
        Assert.Equal(saved, File.ReadAllText(app.SavePath));
    }

    [Theory]
    [InlineData("dialog")]
    [InlineData("turned off")]
    [InlineData("map")]
    public void No_demo_over_an_open_dialog_away_from_the_menu_or_when_turned_off(string situation)
    {
        using var app = new AppHarness(scene: situation == "map" ? "map" : "mainmenu", profiles: new[] { "Ann" });
        var attract = Attract.Attach();
        if (situation == "dialog") Assert.True(DialogReview.Open("formOptions"));
        // A delay of 0 turns the demo off. It is set after Attach, so the preference must be
        // heeded later than at attachment.
        if (situation == "turned off") app.Runtime.Prefs.SetFloat(Attract.DelayPreference, 0f);
        // Five seconds more than the demo needs, so only the situation can have kept it from
        // starting.
        Run(app, attract, Attract.IdleSeconds + 5f);
        Assert.False(attract.Running);
        Assert.Equal("Ann", app.Main.player!.SaveData.Name);
    }
}
