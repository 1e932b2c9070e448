/*
 * Runs the game headless and checks flows that cross several of its parts: start-up order, the
 * first profile, scene changes through the loading overlay, saving, window mode and developer
 * keys. A test prepares a folder or screen if it needs one, starts an app, calls game methods or
 * raises runtime events, steps frames or seconds, and then reads the log, the save file or the
 * running objects. Main.main and Loading.instance are static, so they are read only after an app
 * has started. The waits matter: many checks depend on being just before or just after a timed
 * step.
 */
using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.UI;
using Elementa.Game;

namespace Elementa.Game.Tests.App;

public class AppFlowTests
{
    /// <summary>
    /// Returns the position of the first entry that starts with the prefix, or -1 when none does.
    /// Matching only the start lets a line that ends in a changing value, such as a path, be found.
    /// </summary>
    static int IndexOf(MemoryLog log, string prefix)
    {
        for (int i = 0; i < log.Entries.Count; i++)
            if (log.Entries[i].Message.StartsWith(prefix, StringComparison.Ordinal)) return i;
        return -1;
    }

    [Fact]
    public void Start_up_runs_in_order_and_reads_the_save_once()
    {
        using var app = new AppHarness();
        // The order of this list is the expected order of the log. Each text has to match what the
        // game logs letter for letter, "Persistet" included.
        var order = new[]
        {
            "Starting Main...", "Save Folder : ", "Starting Audio Mixer...", "Audio Mixer Started", "Start Game...", "Load Game",
            "Persistet Data Path = ", "No Previous Game Found...", "Finishing Loading...", "Starting Form Options...",
            "Starting Form Quit Game...", "Starting FormGameMode...", "Starting Form Extras", "Starting Loading...",
        };
        var at = order.Select(line => IndexOf(app.Log, line)).ToArray();
        // Presence is checked before order, because a missing line gives -1 and a -1 at the front
        // of the list would still count as sorted.
        Assert.All(at, i => Assert.True(i >= 0, string.Join("\n", app.Log.Entries.Select(e => e.Text))));
        // Comparing the positions with their sorted copy proves they never go down: 0, 3, 5 passes
        // and 0, 5, 3 fails. Other log lines may stand in between.
        Assert.Equal(at.OrderBy(i => i), at);
        Assert.True(app.Log.Contains("Analytics event \"Game Started\" Publisher=Default"));

        Assert.Equal("mainmenu", app.Runtime.Scenes.ActiveScene.Name);
        Assert.NotNull(Loading.instance);
        Assert.False(Loading.instance!.GameObject.ActiveSelf);
        Assert.NotNull(app.Main.formQuitGame);
        Assert.NotNull(MusicSfx.instance);
        Assert.Equal("menu", app.Audio.CurrentMusic);

        // A scene that carries its own root: the copy goes, the first root and its record stay.
        var record = app.Main.SaveData;
        // Create hands back the Main that stays alive, not the copy, so its result can be compared
        // with the first one.
        var survivor = AppRoot.Create();
        app.Host.Step(2);
        Assert.Same(app.Main, survivor);
        Assert.Same(record, Main.main!.SaveData);
        // These match the whole message, so a second read of the save or a second start would add
        // an entry and make Single fail.
        Assert.Single(app.Log.Entries, e => e.Message == "Load Game");
        Assert.Single(app.Log.Entries, e => e.Message == "Starting Main...");
        int roots = 0;
        // A root already marked as destroyed is left out, so only living copies count.
        foreach (var root in app.Runtime.Scenes.Persistent.Roots) if (root.Name == "Main" && !root.IsDestroyed) roots++;
        Assert.Equal(1, roots);
    }

    [Fact]
    public void A_first_profile_is_asked_for_saved_and_reaches_the_intro_through_the_overlay()
    {
        // The folder is made here and passed in, so the harness does not own it. Disposing the
        // first app leaves the save in place for the second one.
        using var dir = new TempFolder();
        using (var app = new AppHarness(dataFolder: dir.Path))
        {
            var menu = app.Runtime.Scenes.ActiveScene.Roots.Select(r => r.GetComponent<MainMenu>()).First(m => m != null)!;
            Assert.False(File.Exists(app.SavePath));

            menu.Play();   // no profile yet: nothing to play
            app.Host.StepSeconds(2.5f);
            // Without a profile, Play opens the create dialog and starts no load, so the dialog on
            // top is the thing to look for.
            Assert.False(Loading.instance!.LoadingNow);
            Assert.Same(menu.formCreatePlayer, Dialogs.Top);
            var create = menu.formCreatePlayer!.GetComponent<interfaceCreatePlayer>()!;
            create.edName!.Text = "Ann";
            create.NewPlayerOk();
            app.Host.Step();
            // the new profile answers the game-mode dialog first, then Play goes on
            var modes = app.Main.formGameMode!.GetComponent<formGameMode>()!;
            Assert.True(modes.CreatingPlayer);
            Assert.False(Loading.instance!.LoadingNow);
            modes.Ok();
            // One second is longer than the 0.7 s input block that closing a dialog sets, so the
            // second Play starts with input free.
            app.Host.StepSeconds(1f);
            menu.Play();
            app.Host.Step();

            // The file was missing before the first Play, so a save has been written by the time
            // the load starts, without any focus loss or quit.
            Assert.True(File.Exists(app.SavePath));
            Assert.True(Loading.instance!.LoadingNow);
            Assert.True(Main.IsInputBlocked);
            Assert.True(Loading.instance.GameObject.ActiveSelf);

            // Even an instant load shows the bar climbing for 90 frames before the cover comes.
            app.Host.Step(60);
            Assert.Equal("mainmenu", app.Runtime.Scenes.ActiveScene.Name);
            // The full bar is 418 wide, so a width of at most 417 after 60 frames shows that it is
            // still climbing.
            Assert.InRange(Loading.instance.FillBarr!.SizeDelta.X, 100f, 417f);

            Assert.True(app.WaitForLoad());
            Assert.Equal("intro", app.Runtime.Scenes.ActiveScene.Name);   // a new profile sees the story first
            Assert.False(Main.IsInputBlocked);
            // WaitForLoad returns as soon as LoadingNow is false, while the cover may still be
            // fading, so it gets 30 more frames.
            app.Host.Step(30);
            Assert.False(app.Main.BlackFront.GameObject.ActiveSelf);   // the cover cleared and hid itself
            Assert.False(Loading.instance.GameObject.ActiveSelf);

            // the story goes on to the map, not back to the menu
            var next = GameObject.Find("btSkip")!.GetComponent<Button>()!;   // skipping the story still leads to the map
            next.Click();
            Assert.True(app.WaitForLoad());
            Assert.Equal("map", app.Runtime.Scenes.ActiveScene.Name);
        }

        // A restart finds the profile.
        using (var again = new AppHarness(dataFolder: dir.Path))
        {
            // This app shares only the folder with the first, so the name and the index must have
            // come from the save file.
            var p = again.Main.player;
            Assert.NotNull(p);
            Assert.Equal("Ann", p!.SaveData.Name);
            Assert.Equal(0, again.Main.SaveData.ActivePlayerIndex);
        }
    }

    [Fact]
    public void An_instant_load_still_climbs_the_bar_for_ninety_frames_before_the_cover_comes()
    {
        using var app = new AppHarness();
        // The loop below runs only while the cover is hidden, so the start-up effects have to be
        // over before the load is asked for.
        app.Host.StepSeconds(1f);   // the menu's opening block
        var overlay = Loading.instance!;
        var cover = app.Main.BlackFront.GameObject;
        var labels = new HashSet<string>();
        var widths = new List<float>();

        overlay.LoadLevel("credits");
        int frames = 0;
        // Samples the label and the bar once per frame until the cover shows. The limit of 600
        // frames, 10 s at 60 frames a second, ends the loop if the cover never comes, and the
        // range check then fails.
        while (!cover.ActiveSelf && frames < 600)
        {
            app.Host.Step();
            frames++;
            labels.Add(overlay.label!.Text);
            widths.Add(overlay.FillBarr!.SizeDelta.X);
        }

        // At 60 frames a second the 0.1 s wait is 6 frames, so 96 is the least possible count. The
        // upper limit leaves some room but still catches a stalled bar.
        Assert.InRange(frames, 90 + 6, 200);                  // 90 bar steps after the first 0.1 s wait
        Assert.Equal(widths.OrderBy(w => w), widths);          // the bar only grows
        Assert.Equal(418f, widths[^1], 1);
        // A set drops repeats and ignores order, so this checks which texts appeared, not how long
        // each one stayed.
        Assert.Equal(new HashSet<string> { "Loading", "Loading.", "Loading..", "Loading..." }, labels);
        Assert.Equal("mainmenu", app.Runtime.Scenes.ActiveScene.Name);   // activation waits for the cover
        Assert.True(app.WaitForLoad());
        Assert.Equal("credits", app.Runtime.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void A_second_load_request_while_one_runs_is_ignored()
    {
        using var app = new AppHarness();
        var loads = new List<string>();
        // Subscribed after the harness has loaded the menu, so the list holds only the loads that
        // this test causes.
        app.Runtime.Scenes.SceneLoaded += s => loads.Add(s.Name);

        Loading.instance!.LoadLevel("credits");
        // Five frames fall inside the overlay's first 0.1 s wait, so the second request comes
        // while the first has barely begun.
        app.Host.Step(5);
        Loading.instance.LoadLevel("map");
        Assert.True(app.WaitForLoad());
        // A load needs at least 96 frames before its cover comes, so 200 more frames give a
        // request that was queued instead of dropped time to show up in the list.
        app.Host.Step(200);

        Assert.Equal(new[] { "credits" }, loads);
        Assert.Equal("credits", Loading.LevelToLoad);
    }

    [Fact]
    public void Loading_an_unknown_scene_changes_nothing_and_leaves_input_free()
    {
        using var app = new AppHarness();
        app.Host.StepSeconds(1f);   // the menu's opening block
        Loading.instance!.LoadLevel("no-such-scene");
        // A real load would still be climbing its bar after three frames, so LoadingNow being
        // false here means the request was given up and not that it finished.
        app.Host.Step(3);
        Assert.False(Loading.instance.LoadingNow);
        Assert.False(Main.IsInputBlocked);
        Assert.Equal("mainmenu", app.Runtime.Scenes.ActiveScene.Name);
    }

    /// <summary>
    /// The file is read right after each event with no frame stepped in between, so the save has to
    /// be complete when the event call returns. A save put off to a later frame would fail this
    /// test.
    /// </summary>
    [Fact]
    public void Focus_loss_and_quitting_save_the_game()
    {
        using var app = new AppHarness();
        app.Main.SaveData.playerList.Add(new Player("Ann"));
        app.Main.SaveData.ActivePlayerIndex = 0;

        app.Runtime.Events.RaiseFocusChanged(false);
        Assert.Contains("\"Name\":\"Ann\"", File.ReadAllText(app.SavePath));

        // Changed after the first save, so finding 77 in the file proves that quitting wrote it
        // again.
        app.Main.player!.SaveData.Coin = 77;
        app.Runtime.Events.RaiseQuitting();
        Assert.Contains("\"Coin\":77", File.ReadAllText(app.SavePath));
    }

    [Fact]
    public void A_failed_save_is_shown_to_the_player_and_the_next_trigger_tries_again()
    {
        using var app = new AppHarness();
        app.Main.SaveData.playerList.Add(new Player("Ann"));
        // A folder that has the name of the temporary save file keeps that file from being
        // written, which makes Save return false.
        Directory.CreateDirectory(Path.Combine(app.DataFolder, "save.sav.tmp"));

        Assert.False(app.Main.Save());
        // The text sits inside a parent object, and it is the parent that is switched on to show
        // the notice.
        Assert.True(app.Main.Notice!.Transform.Parent!.GameObject.ActiveSelf);
        // the reason in the player's language, never the system's message
        Assert.Equal("The game could not be saved: the save folder cannot be written to", app.Main.Notice.Text);
        Assert.True(app.Log.Contains("[Error] Error Saving Game : "));

        // With the folder gone, the next focus loss must save by itself. A failed attempt must not
        // switch later ones off.
        Directory.Delete(Path.Combine(app.DataFolder, "save.sav.tmp"));
        app.Runtime.Events.RaiseFocusChanged(false);
        Assert.True(File.Exists(app.SavePath));
    }

    [Fact]
    public void A_damaged_save_is_told_once_in_the_menu()
    {
        using var dir = new TempFolder();
        // The JSON stops in the middle of a value, as a file cut short would, so it cannot be
        // parsed.
        File.WriteAllText(dir.File("save.sav"), "{\"playerList\":[{\"SaveData\":");
        using var app = new AppHarness(dataFolder: dir.Path);

        Assert.StartsWith("The save file was damaged and has been kept aside as save.sav.damaged-", app.Main.Notice!.Text);
        // The pending notice is cleared once it has been shown. That is what keeps the next visit
        // to the menu from showing it again.
        Assert.Null(app.Main.MainConfig.DamagedSaveNotice);
        Assert.Single(Directory.GetFiles(dir.Path, "save.sav.damaged-*"));

        // The label is cleared by hand, so text found after the reload could only come from a
        // second showing.
        app.Main.Notice.Text = "";
        Loading.instance!.LoadLevel("mainmenu");
        Assert.True(app.WaitForLoad());
        app.Host.Step(3);
        Assert.Equal("", app.Main.Notice.Text);
    }

    /// <summary>
    /// With 120000 points a new profile is owed two lives. It starts with 5 and goes to 6 and then
    /// 7, one per frame, and five more frames add nothing. The two sounds match the two payments,
    /// so paying both in one frame or paying again would fail.
    /// </summary>
    [Fact]
    public void The_extra_life_is_paid_one_per_frame_with_its_sound()
    {
        using var app = new AppHarness();
        var p = new Player("Ann");
        p.SaveData.Score = 120000;
        app.Main.SaveData.playerList.Add(p);
        app.Main.SaveData.ActivePlayerIndex = 0;

        app.Host.Step();
        Assert.Equal(6, p.SaveData.Lives);
        app.Host.Step();
        Assert.Equal(7, p.SaveData.Lives);
        app.Host.Step(5);
        Assert.Equal(7, p.SaveData.Lives);
        Assert.Equal(2, app.Played("sfx_extralife"));
    }

    [Fact]
    public void Full_screen_follows_the_setting_after_two_seconds_and_then_the_window_manager()
    {
        using var dir = new TempFolder();
        var data = new SaveData { FullScreen = false };
        data.playerList.Add(new Player("Ann"));
        new SaveFile(dir.Path, new MemoryLog()).Save(data, out _);
        // The window is set to full screen before the first scene loads, so it disagrees with the
        // saved setting from the first frame.
        using var app = new AppHarness(dataFolder: dir.Path, beforeStart: rt => rt.Screen.IsFullScreen = true);

        // Only the harness's few start frames have run, so the setting must not have been applied
        // yet. The wait of 2.2 s then goes just past the 2 s check.
        Assert.True(app.Runtime.Screen.IsFullScreen);
        app.Host.StepSeconds(2.2f);
        Assert.False(app.Runtime.Screen.IsFullScreen);

        // The window manager (or F11) switches back: the setting follows instead of fighting it.
        app.Runtime.Screen.IsFullScreen = true;
        app.Host.StepSeconds(0.5f);
        Assert.True(app.Runtime.Screen.IsFullScreen);
        Assert.True(app.Main.SaveData.FullScreen);

        // A changed setting is applied.
        app.Main.SaveData.FullScreen = false;
        // After the first 2 s there is no long wait any more: a changed setting reaches the window
        // within about 6 frames.
        app.Host.StepSeconds(0.1f);
        Assert.False(app.Runtime.Screen.IsFullScreen);
    }

    [Fact]
    public void A_window_asked_for_on_the_command_line_is_not_switched_to_full_screen()
    {
        var data = new SaveData();                 // full screen by default
        data.playerList.Add(new Player("Ann"));
        using var dir = new TempFolder();
        new SaveFile(dir.Path, new MemoryLog()).Save(data, out _);
        // The host is built by hand because AppHarness calls StartScene without windowModeGiven.
        // The steps keep the harness's order: folders first, then Register, then the first scene.
        var host = new HeadlessHost();
        MainConfig.SettingsFolder = dir.File("none");
        host.Runtime.Paths.DataFolderOverride = dir.Path;
        GameApp.Register(host.Runtime);
        host.Runtime.Scenes.Load(GameApp.StartScene("credits", windowModeGiven: true));
        // Three seconds go past the 2 s check, which would otherwise switch to the saved full
        // screen mode.
        host.StepSeconds(3f);
        Assert.False(host.Runtime.Screen.IsFullScreen);
        // The setting loaded as full screen has followed the window, so later frames have no
        // difference to act on.
        Assert.False(Main.main!.SaveData.FullScreen);
    }

    [Fact]
    public void An_old_binary_save_is_read_at_start_up_and_its_window_mode_applied_at_once()
    {
        using var dir = new TempFolder();
        var profile = new MongoDB.Bson.BsonDocument { { "Name", "Lia" }, { "Level", 4 } };
        // Only save.dat exists in the folder, in BSON and with the same field names as the JSON
        // save, so the profile can have come from nowhere else.
        File.WriteAllBytes(dir.File("save.dat"), MongoDB.Bson.BsonExtensionMethods.ToBson(new MongoDB.Bson.BsonDocument
        {
            { "FullScreen", false }, { "ActivePlayerIndex", 0 },
            { "playerList", new MongoDB.Bson.BsonArray { new MongoDB.Bson.BsonDocument { { "SaveData", profile } } } },
        }));
        using var app = new AppHarness(dataFolder: dir.Path, beforeStart: rt => rt.Screen.IsFullScreen = true);

        Assert.Equal("Lia", app.Main.player!.SaveData.Name);
        Assert.Equal(4, app.Main.player.SaveData.Level);
        Assert.False(app.Runtime.Screen.IsFullScreen);      // well before the 2 s check
        Assert.False(File.Exists(app.SavePath));            // nothing written until a save trigger
    }

    /// <summary>
    /// The version label is switched with cheat mode off, and the speed keys are tried with it off
    /// and on. F5 would go from 1 to 5 in cheat mode, so a scale still at 1 shows that the key was
    /// ignored.
    /// </summary>
    [Fact]
    public void Developer_keys_work_only_in_cheat_mode_but_the_version_label_always_toggles()
    {
        using var app = new AppHarness();
        var config = app.Main.MainConfig;
        var time = app.Runtime.Time;
        var label = config.BuildVersion!.GameObject;
        Assert.False(label.ActiveSelf);

        config.CheatMode = false;
        app.Press(Key.F5);
        Assert.Equal(1f, time.TimeScale);

        // Press holds one key for one frame, so the two modifiers are held by hand around it. They
        // are released again so that the later F4 and F5 arrive as plain keys.
        app.Runtime.Input.SetKey(Key.LeftControl, true);
        app.Runtime.Input.SetKey(Key.LeftAlt, true);
        app.Press(Key.V);
        app.Runtime.Input.SetKey(Key.LeftControl, false);
        app.Runtime.Input.SetKey(Key.LeftAlt, false);
        app.Host.Step();
        Assert.True(label.ActiveSelf);
        Assert.True(config.ShowBuildVersion);
        Assert.Contains(" FPS:", config.BuildVersion.Text);
        Assert.Contains("fps)", config.BuildVersion.Text);

        config.CheatMode = true;
        app.Press(Key.F4);
        Assert.Equal(0.1f, time.TimeScale);
        app.Press(Key.F5);
        Assert.Equal(1f, time.TimeScale);   // from 0.1 back to 1, not on to 5
        app.Press(Key.F5);
        Assert.Equal(5f, time.TimeScale);
        time.TimeScale = 1f;

        // The developer screenshots go under the data folder, one folder per window size.
        var folders = config.TakeScreenshots();
        Assert.Equal(4, folders.Count);
        Assert.All(folders, f => Assert.StartsWith(Path.Combine(app.DataFolder, "Screenshots"), f));
        Assert.All(folders, f => Assert.True(Directory.Exists(f)));
    }

    [Fact]
    public void Cancelling_the_settings_puts_the_window_mode_and_volumes_back()
    {
        using var app = new AppHarness(beforeStart: rt => rt.Screen.IsFullScreen = true);
        // Waits past the 2 s start-up check, so the window changes below come from the settings
        // alone.
        app.Host.StepSeconds(2.2f);
        var data = app.Main.SaveData;
        // Backup has to come before the first change, because Restore goes back to the values held
        // at this point.
        data.Backup();
        app.Main.SetFullScreen(false);
        app.Main.SetMusicVolume(0.1f);
        app.Main.SetSFXVolume(0.2f);
        app.Host.Step(3);
        Assert.Equal(0.1f, app.Runtime.Audio.MusicVolume);
        Assert.False(app.Runtime.Screen.IsFullScreen);

        // Only the save data is restored here and no setter is called. The window and both volumes
        // must follow the data within three frames.
        data.Restore();
        app.Host.Step(3);

        Assert.True(app.Runtime.Screen.IsFullScreen);
        Assert.Equal(0.7f, app.Runtime.Audio.MusicVolume);
        Assert.Equal(0.7f, app.Runtime.Audio.SfxVolume);
    }

    [Fact]
    public void The_window_setting_chooses_full_screen_at_the_desktop_size_or_the_window()
    {
        // The window and the desktop get different sizes, so RunningResolution shows which of the
        // two was chosen.
        using var app = new AppHarness(beforeStart: rt =>
            rt.Screen = new HeadlessScreen { Width = 1280, Height = 720, DesktopWidth = 2560, DesktopHeight = 1440 });
        app.Main.SetFullScreen(true);
        // SetFullScreen takes effect within two frames, even though the 2 s start-up check has not
        // come yet.
        app.Host.Step(2);
        Assert.True(app.Runtime.Screen.IsFullScreen);
        Assert.Equal(new Vector2(2560, 1440), app.Main.RunningResolution);

        app.Main.SetFullScreen(false);
        app.Host.Step(2);
        Assert.False(app.Runtime.Screen.IsFullScreen);
        Assert.Equal(new Vector2(1280, 720), app.Main.RunningResolution);
    }
}
