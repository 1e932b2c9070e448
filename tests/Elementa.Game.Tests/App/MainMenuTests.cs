/*
 * Drives the main menu in a headless app and checks what its buttons and dialogs do to the profile
 * list, the active index and the save file. Helpers write a save as raw JSON, start the app on it
 * and step past the opening; the tests then call handlers or set toggles and look at Dialogs,
 * SaveData and the file. A test has to step the host before it checks anything that waits or
 * fades. Memory and disk are compared separately, because some actions change the profiles without
 * saving them.
 */
using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.UI;
using Elementa.Game;

namespace Elementa.Game.Tests.App;

public sealed class MainMenuTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so a save written here does
    /// not carry over to the next one.
    /// </summary>
    readonly TempFolder _dir = new();

    /// <summary>
    /// Runs after the test body, when the test's own app has already been released by its using.
    /// </summary>
    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Looks only at the root objects, and First throws when none of them carries a MainMenu, so
    /// call it only while the menu scene is active.
    /// </summary>
    static MainMenu Menu(AppHarness app) =>
        app.Runtime.Scenes.ActiveScene.Roots.Select(r => r.GetComponent<MainMenu>()).First(m => m != null)!;

    /// <summary>The menu opened on a save file holding these profiles.</summary>
    static AppHarness WithSave(TempFolder dir, int active, params string[] names)
    {
        // Raw JSON lets a test store an index that lies outside the list. The names go in
        // unescaped, so they must not contain quotes or backslashes.
        var profiles = string.Join(",", names.Select(n => "{\"SaveData\":{\"Name\":\"" + n + "\"}}"));
        File.WriteAllText(dir.File("save.sav"), "{\"ActivePlayerIndex\":" + active + ",\"playerList\":[" + profiles + "]}");
        return new AppHarness(dataFolder: dir.Path);
    }

    /// <summary>The menu opened on a save holding these profiles, the first one active, its opening block over.</summary>
    AppHarness WithProfiles(params string[] names)
    {
        var app = WithSave(_dir, 0, names);
        app.Host.StepSeconds(1f);
        return app;
    }

    /// <summary>
    /// The second of stepping after ChangePlayer gives the dialog time to open, so callers can read
    /// and click the list at once.
    /// </summary>
    static MainMenu_Players OpenPlayers(AppHarness app)
    {
        var menu = Menu(app);
        menu.ChangePlayer();
        app.Host.StepSeconds(1f);
        return menu.formPlayers!.GameObject.GetComponent<MainMenu_Players>()!;
    }

    static string[] Names(AppHarness app) => app.Main.SaveData.playerList.Select(p => p.SaveData.Name!).ToArray();

    /// <summary>
    /// In the second row, removing the entry at 0 moves Cy from index 2 to 1, so the active index
    /// has to drop by one to keep pointing at the same profile.
    /// </summary>
    [Theory]
    // the editor's test profile leaves the list (never stays nameless), and the first profile becomes the active one
    [InlineData(1, new[] { "Bo", "Player(Editor)" }, 0, new[] { "Bo" })]
    // wherever it stands, and the active profile stays active
    [InlineData(2, new[] { "Player(Editor)", "Bo", "Cy" }, 1, new[] { "Bo", "Cy" })]
    // an index outside the list (a hand-edited file) falls back to the first profile
    [InlineData(7, new[] { "Bo", "Cy" }, 0, new[] { "Bo", "Cy" })]
    [InlineData(-1, new[] { "Bo" }, 0, new[] { "Bo" })]
    // a named active profile stays as it is
    [InlineData(1, new[] { "Bo", "Cy" }, 1, new[] { "Bo", "Cy" })]
    public void Opening_the_menu_makes_sure_a_named_profile_is_active(int active, string[] names, int expectActive, string[] expectNames)
    {
        using var dir = new TempFolder();
        using var app = WithSave(dir, active, names);
        // Checked before any step: the list and the index have to be put right while the app
        // starts, not later during the opening animation.
        Assert.Equal(expectActive, app.Main.SaveData.ActivePlayerIndex);
        Assert.Equal(expectNames, Names(app));
        // Goes past the two seconds after which a start without a profile asks for one, so an
        // empty Modals means that no such dialog is coming.
        app.Host.StepSeconds(2.7f);
        Assert.Empty(Dialogs.Modals);
        var menu = Menu(app);
        Assert.Equal("Welcome, " + expectNames[expectActive] + "!", menu.edWelcome!.Text);
        // The opening animation must have come to rest by now, with the welcome at full size and
        // the extras button opaque.
        Assert.Equal(Vector3.One, menu.edWelcome.Transform.LocalScale);
        Assert.Equal(1f, menu.btExtras!.GameObject.GetComponent<CanvasGroup>()!.Alpha, 3);
    }

    [Fact]
    public void A_first_start_asks_for_a_profile_after_two_seconds_and_it_cannot_be_refused()
    {
        using var app = new AppHarness();
        var menu = Menu(app);
        Assert.Equal("", menu.edWelcome!.Text);   // nobody to greet yet: no welcome behind the dialog
        // The two steps lie on either side of the two-second mark: nothing may show at 1.5, and
        // the dialog must be on top at 2.5.
        app.Host.StepSeconds(1.5f);
        Assert.Empty(Dialogs.Modals);   // still waiting
        app.Host.StepSeconds(1f);
        Assert.Same(menu.formCreatePlayer, Dialogs.Top);
        Assert.Equal(1f, menu.formCreatePlayer!.Transform.LocalScale.X, 2);
        var create = menu.formCreatePlayer.GetComponent<interfaceCreatePlayer>()!;
        Assert.False(create.btCancel!.Interactable);
        Assert.True(create.edName!.IsFocused);

        // Escape cannot dismiss it either
        app.Press(Key.Escape);
        app.Host.StepSeconds(1f);
        Assert.Same(menu.formCreatePlayer, Dialogs.Top);
    }

    [Theory]
    [InlineData("", "Please type a name.")]
    [InlineData("Ann", "There is already a player called \"Ann\".")]
    public void A_blank_or_taken_name_is_refused_with_the_error_dialog(string name, string message)
    {
        using var app = WithProfiles("Ann");
        // Read after start-up, so that anything the start itself writes is not mistaken for a
        // write caused by the refused name.
        var before = File.ReadAllText(app.SavePath);
        var menu = Menu(app);
        Dialogs.ShowDialog(menu.formCreatePlayer!);
        app.Host.StepSeconds(1f);
        var create = menu.formCreatePlayer!.GetComponent<interfaceCreatePlayer>()!;
        // Ann exists, so this time there is a profile to go back to and the dialog may be
        // cancelled.
        Assert.True(create.btCancel!.Interactable);
        create.edName!.Text = name;
        create.NewPlayerOk();
        app.Host.Step();

        Assert.Equal(new[] { "Ann" }, Names(app));
        // The error opens above the name dialog instead of replacing it, which is why closing it
        // uncovers the name field.
        Assert.Same(menu.formError!.GetComponent<Dialog>(), Dialogs.Top);
        Assert.Equal(message, menu.formError.message!.Text);
        Assert.Equal(before, File.ReadAllText(app.SavePath));
        menu.formError.CloseError();
        Assert.Same(menu.formCreatePlayer, Dialogs.Top);   // back to the name field
    }

    [Theory]
    [InlineData(" ")]     // taken as typed, not trimmed
    [InlineData("ann")]   // letter case counts
    public void A_new_profile_is_made_active_saved_and_asked_for_its_game_mode(string name)
    {
        using var app = WithProfiles("Ann");
        var players = OpenPlayers(app);
        // Goes through the list on purpose: the name dialog then has the list open beneath it, and
        // success must close both.
        players.New();
        app.Host.StepSeconds(1f);
        var menu = Menu(app);
        var create = menu.formCreatePlayer!.GetComponent<interfaceCreatePlayer>()!;
        create.edName!.Text = name;
        create.NewPlayerOk();
        app.Host.Step();

        Assert.Equal(new[] { "Ann", name }, Names(app));
        // New profiles are appended, so with Ann at 0 this one gets index 1.
        Assert.Equal(1, app.Main.SaveData.ActivePlayerIndex);
        Assert.Equal(new[] { app.Main.formGameMode }, Dialogs.Modals);   // the list and the name field are gone
        Assert.False(players.GameObject.ActiveSelf);
        Assert.True(app.Main.formGameMode!.GetComponent<formGameMode>()!.CreatingPlayer);
        // Expects compact JSON; a save written with a space after the colon would fail here.
        Assert.Contains("\"Name\":\"" + name + "\"", File.ReadAllText(app.SavePath));
        // Creating a profile must not start loading another scene.
        Assert.Equal("mainmenu", app.Runtime.Scenes.ActiveScene.Name);
    }

    /// <summary>
    /// The rows sit around the limits: a single profile cannot be deleted, so Delete cannot empty
    /// the list, and with five profiles New is switched off.
    /// </summary>
    [Theory]
    [InlineData(1, true, false)]
    [InlineData(2, true, true)]
    [InlineData(4, true, true)]
    [InlineData(5, false, true)]
    public void The_list_shows_the_profiles_and_the_limits_disable_the_buttons(int count, bool canNew, bool canDelete)
    {
        var names = Enumerable.Range(1, count).Select(i => "P" + i).ToArray();
        using var app = WithProfiles(names);
        // The form takes its selection from the active index when it opens, so this has to be set
        // before OpenPlayers.
        app.Main.SaveData.ActivePlayerIndex = count - 1;
        var players = OpenPlayers(app);

        Assert.Equal(canNew, players.btNew!.Interactable);
        Assert.Equal(canDelete, players.btDelete!.Interactable);
        Assert.Equal(count - 1, players.SelectedIndex);
        // Covers the unused slots too. With two profiles, slots 0 and 1 are enabled and labelled
        // and slot 1 is on, while the slots from 2 up are disabled and their labels hidden.
        for (int i = 0; i < MainMenu_Players.MaxPlayers; i++)
        {
            var slot = players.PlayersList[i];
            var label = slot.Transform.Find("ButtonLabel")!.GameObject;
            Assert.Equal(i < count, slot.Interactable);
            Assert.Equal(i < count, label.ActiveSelf);
            Assert.Equal(i == count - 1, slot.IsOn);
            if (i < count) Assert.Equal(names[i], label.GetComponent<UiText>()!.Text);
        }
    }

    [Fact]
    public void A_selection_takes_effect_on_ok_only()
    {
        using var app = WithProfiles("Ann", "Bo", "Cy");
        var before = File.ReadAllText(app.SavePath);
        var players = OpenPlayers(app);
        players.PlayersList[2].IsOn = true;
        Assert.Equal(2, players.SelectedIndex);
        Assert.False(players.PlayersList[0].IsOn);   // the slots are exclusive
        Assert.Equal(0, app.Main.SaveData.ActivePlayerIndex);

        // closing without Ok keeps the active profile, and the list shows it again on the next opening
        players.GameObject.GetComponent<Dialog>()!.EscapeButton!.Click();
        app.Host.StepSeconds(1f);
        Assert.Equal(0, app.Main.SaveData.ActivePlayerIndex);
        players = OpenPlayers(app);
        Assert.Equal(0, players.SelectedIndex);
        Assert.True(players.PlayersList[0].IsOn);

        players.PlayersList[1].IsOn = true;
        players.Ok();
        app.Host.StepSeconds(1f);
        Assert.Equal(1, app.Main.SaveData.ActivePlayerIndex);
        Assert.Empty(Dialogs.Modals);
        // The greeting follows the switch without the menu scene being loaded again.
        Assert.Equal("Welcome, Bo!", Menu(app).edWelcome!.Text);
        Assert.Equal(before, File.ReadAllText(app.SavePath));   // reaches the disk with the next save
    }

    [Fact]
    public void Deleting_makes_the_last_remaining_profile_active_and_writes_nothing()
    {
        using var app = WithProfiles("Ann", "Bo", "Cy");
        var before = File.ReadAllText(app.SavePath);
        var players = OpenPlayers(app);
        // The list opens on the active profile, so Ann is the one that Delete will name.
        Assert.Equal(0, players.SelectedIndex);
        players.Delete();
        app.Host.StepSeconds(1f);
        Assert.Same(players.dialogDeletePlayer, Dialogs.Top);
        Assert.Equal("Delete the player Ann?", players.deleteplayertext!.Text);

        // cancelling keeps everyone
        players.dialogDeletePlayer!.GetComponent<formDeletePlayer>()!.DeletePlayerCancel();
        Assert.Equal(3, Names(app).Length);

        // The same confirmation dialog must be usable again after a cancel.
        players.Delete();
        players.dialogDeletePlayer.GetComponent<formDeletePlayer>()!.DeletePlayerOk();
        // No step comes before these checks: the removal and the new selection take effect within
        // the call.
        Assert.Equal(new[] { "Bo", "Cy" }, Names(app));
        Assert.Equal(1, app.Main.SaveData.ActivePlayerIndex);   // Cy, the last, not Bo, the next
        Assert.Equal(1, players.SelectedIndex);
        Assert.True(players.PlayersList[1].IsOn);
        // Three profiles filled slots 0 to 2; with two left, slot 2 has to go back to disabled.
        Assert.False(players.PlayersList[2].Interactable);
        Assert.Same(players.GameObject.GetComponent<Dialog>(), Dialogs.Top);
        Assert.Equal(before, File.ReadAllText(app.SavePath));
    }

    [Fact]
    public void Play_without_a_profile_saves_and_goes_nowhere()
    {
        using var app = new AppHarness();
        Menu(app).Play();
        // Gives a load time to begin, had Play asked for one.
        app.Host.Step(3);
        Assert.False(Loading.instance!.LoadingNow);
        Assert.Empty(app.Main.SaveData.playerList);
    }

    [Fact]
    public void The_desktop_menu_shows_quit_hides_more_games_and_offers_the_editor_in_every_build()
    {
        // The setting is switched off here, yet the editor button is still expected to show.
        using var app = new AppHarness(settingsJson: "{\"LevelEditor\":false}");
        var menu = Menu(app);
        app.Host.Step(2);
        Assert.True(menu.btQuit!.GameObject.ActiveSelf);
        Assert.False(menu.btMoreGames!.GameObject.ActiveSelf);
        Assert.True(menu.btLevelEditor!.ActiveSelf);
    }

    [Fact]
    public void The_level_editor_button_saves_and_opens_the_editor()
    {
        using var app = WithProfiles("Ann");
        Assert.True(Menu(app).btLevelEditor!.ActiveSelf);
        Menu(app).LevelEditor();
        Assert.True(File.Exists(app.SavePath));
        // The scene changes through a load that takes time, so its name is read only once that has
        // finished.
        Assert.True(app.WaitForLoad());
        Assert.Equal("editor", app.Runtime.Scenes.ActiveScene.Name);
    }

    /// <summary>
    /// The score 1250.6 is rounded to 1251, not cut to 1250. Only LevelFormatted uses the level
    /// text. "Level {" is not a valid format string, so there the number is added after the text
    /// with a space.
    /// </summary>
    [Theory]
    [InlineData(PlayerLabelInfo.Level, "Level {0}", "12")]
    [InlineData(PlayerLabelInfo.Score, "Level {0}", "1251")]
    [InlineData(PlayerLabelInfo.Gold, "Level {0}", "40")]
    [InlineData(PlayerLabelInfo.LevelFormatted, "Level {0}", "Level 12")]
    [InlineData(PlayerLabelInfo.LevelFormatted, "Level {", "Level { 12")]   // a broken translation still shows the number
    public void Player_labels_show_the_active_profile(PlayerLabelInfo info, string levelText, string expected)
    {
        var profile = new PlayerSaveData { Level = 12, Score = 1250.6f, Coin = 40 };
        Assert.Equal(expected, PlayerLabel.Format(info, profile, levelText));
    }
}
