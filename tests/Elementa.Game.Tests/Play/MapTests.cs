/*
 * Runs the whole game headless and checks how a profile's progress carries it between the menu,
 * the intro, the map, a level and the ending, and how the map's layout JSON is read. Most tests
 * put a profile into a harness with WithProfile, open the map or a level scene, send input and
 * step frames, then look at the live profile, the active scene or the save file. Scenes loaded
 * directly need only a few frames, while those reached through the loading overlay need
 * WaitForLoad. LevelScene.RequestedLevel and Board.board are static and outlive a harness, so
 * several tests reset them at the end.
 */
using System.Numerics;
using System.Text.Json;
using Elementa.Engine;
using Elementa.Game;
using Elementa.Game.Tests.App;

namespace Elementa.Game.Tests.Play;

public class MapTests
{
    /// <summary>A started game with one active profile at the given progress.</summary>
    static AppHarness WithProfile(int level, int unlocked, bool justUnlocked = false, bool needShowIntro = false)
    {
        // The profile is put straight into the save data in memory and nothing is written to disk
        // here. A save file found later therefore comes from the game's own saving, which the
        // tests on SavePath rely on.
        var app = new AppHarness();
        var p = new Player("Ann");
        p.SaveData.Level = level;
        p.SaveData.UnlockedLevel = unlocked;
        p.SaveData.JustUnlockedLevel = justUnlocked;
        p.SaveData.NeedShowIntro = needShowIntro;
        app.Main.SaveData.playerList.Add(p);
        app.Main.SaveData.ActivePlayerIndex = 0;
        app.Host.StepSeconds(1f);   // the menu's opening block
        return app;
    }

    static PlayerSaveData Profile(AppHarness app) => app.Main.player!.SaveData;

    static Map OpenMap(AppHarness app)
    {
        // Loads the map directly and not through the overlay, so two frames are enough before the
        // instance is read and no WaitForLoad is needed. The time the map's own animations take
        // counts from here.
        app.Runtime.Scenes.Load(Map.SceneName);
        app.Host.Step(2);
        return Map.instance!;
    }

    /// <summary>
    /// The point lies on the open map, clear of the back button, so the click counts as the
    /// player's wish to start the level. A change of the map's layout that puts a control there
    /// would break the tests that tap.
    /// </summary>
    static void Tap(AppHarness app) => app.Host.Click(new Vector2(700, 500));

    static JsonElement SavedProfile(AppHarness app)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(app.SavePath));
        // The clone is needed because the document is disposed on return, and an element still
        // tied to it could no longer be read. When the game has saved nothing, reading the file
        // throws and the test fails there.
        return doc.RootElement.GetProperty("playerList")[0].GetProperty("SaveData").Clone();
    }

    /// <summary>
    /// The map has 110 markers, so winning level 110 takes the profile to 111, one past the last,
    /// and that row alone expects the ending.
    /// </summary>
    public static TheoryData<int, int, int, int, int, bool, string> Advances => new()
    {
        // profile level, unlocked, level won → level, unlocked, just unlocked, next scene
        { 5, 5, 5, 6, 6, true, "map" },
        { 109, 109, 109, 110, 110, true, "map" },
        { 110, 110, 110, 111, 111, true, "ending" },
        // winning an earlier level again moves nothing back (and nothing forward)
        { 7, 7, 3, 7, 7, false, "map" },
    };

    [Theory]
    [MemberData(nameof(Advances))]
    public void The_advance_records_the_level_saves_and_opens_the_next_scene(int level, int unlocked, int won,
        int wantLevel, int wantUnlocked, bool wantJust, string wantScene)
    {
        using var app = WithProfile(level, unlocked);
        // a level that cannot be loaded leaves for the map at once, so a level without a document yet is
        // played on a shipped one under its number: the advance needs only the number
        bool shipped = Level.LevelStatus(app.Runtime, won) == LevelFileStatus.Ready;
        LevelScene.RequestedLevel = shipped ? won : 1;
        app.Runtime.Scenes.Load(LevelScene.SceneName);
        app.Host.Step(2);
        // Continue goes by this number and not by the board that was loaded. It has to be
        // overwritten once the scene is up and before Continue runs; otherwise a level played on
        // the document of level 1 would be recorded as level 1.
        Level.instance!.LevelNumber = won;

        LevelFlow.Continue();                                // the completed dialog's continue button
        var s = Profile(app);
        Assert.Equal((wantLevel, wantUnlocked, wantJust), (s.Level, s.UnlockedLevel, s.JustUnlockedLevel));
        Assert.True(s.LevelInfo(won).Completed);
        // The board was never played to its end, so the level is marked completed without any
        // rating: Stars stays 0.
        Assert.Equal(0, s.LevelInfo(won).Stars);

        // No frame has run since Continue, so the save must already be done inside that call.
        // Saving only when the next scene opens would fail here.
        var saved = SavedProfile(app);
        Assert.Equal(wantLevel, saved.GetProperty("Level").GetInt32());
        Assert.Equal(wantUnlocked, saved.GetProperty("UnlockedLevel").GetInt32());
        Assert.Equal(wantJust, saved.GetProperty("JustUnlockedLevel").GetBoolean());
        Assert.Contains(saved.GetProperty("Levels").EnumerateArray(),
            l => l.GetProperty("Level").GetInt32() == won && l.GetProperty("Completed").GetBoolean());

        Assert.True(app.WaitForLoad());
        Assert.Equal(wantScene, app.Runtime.Scenes.ActiveScene.Name);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Closing_the_game_on_the_level_completed_dialog_saves_the_advance_and_continue_adds_nothing(bool quit)
    {
        using var app = WithProfile(3, 3);
        LevelScene.RequestedLevel = 3;
        app.Runtime.Scenes.Load(LevelScene.SceneName);
        Assert.True(app.Host.RunUntil(() => Game.Board.board?.Status == BoardStatus.bsPlaying, 10f));
        // Skip ends the level without playing it, and the dialog follows some frames later. The
        // test needs the dialog open but its button not yet pressed, the moment at which progress
        // could be lost.
        Game.Board.board!.Skip();
        Assert.True(app.Host.RunUntil(() => formLevelCompleted.instance != null, 10f));

        if (quit) app.Runtime.Events.RaiseQuitting();
        else app.Runtime.Events.RaiseFocusChanged(false);
        // Both events must save at once, as no frame is stepped between raising them and reading
        // the file. Losing the focus counts as much as quitting.
        var saved = SavedProfile(app);
        Assert.Equal(4, saved.GetProperty("Level").GetInt32());
        Assert.Contains(saved.GetProperty("Levels").EnumerateArray(),
            l => l.GetProperty("Level").GetInt32() == 3 && l.GetProperty("Completed").GetBoolean());

        // back in the game, the continue button moves on once, not twice
        LevelFlow.Continue();
        // The event already moved the profile from 3 to 4. If Continue did not notice that the
        // advance was made, it would count level 3 a second time and give 5.
        Assert.Equal((4, 4), (Profile(app).Level, Profile(app).UnlockedLevel));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_developer_key_n_completes_a_level_only_in_developer_mode(bool cheat)
    {
        using var app = WithProfile(1, 1);
        app.Main.MainConfig.CheatMode = cheat;
        LevelScene.RequestedLevel = 1;
        app.Runtime.Scenes.Load(LevelScene.SceneName);
        // The key must wait until the board is playing. Only then does bsPlaying after the press
        // show that N was ignored, and not that the level had yet to begin.
        Assert.True(app.Host.RunUntil(() => Game.Board.board?.Status == BoardStatus.bsPlaying, 10f));
        app.Press(Key.N);
        app.Host.Step();
        // a board that has already been still for half a second finishes at once
        var status = Game.Board.board!.Status;
        if (cheat) Assert.True(status is BoardStatus.bsCompletedWaitFinish or BoardStatus.bsCompleted, status.ToString());
        else Assert.Equal(BoardStatus.bsPlaying, status);
    }

    [Fact]
    public void While_the_editor_runs_the_advance_returns_to_it_and_leaves_the_profile_alone()
    {
        using var app = WithProfile(4, 4);
        // An empty scene under this name gives the advance something to load, without building the
        // real editor.
        app.Runtime.Scenes.Register("editor", _ => { });
        EditorSession.Of(app.Runtime).Running = true;
        // LevelAdvance both returns the name of the next scene and starts loading it: one frame
        // later the editor is active, with no overlay to wait for.
        Assert.Equal("editor", Level.LevelAdvance());
        app.Host.Step();
        Assert.Equal("editor", app.Runtime.Scenes.ActiveScene.Name);
        Assert.Equal((4, 4, false), (Profile(app).Level, Profile(app).UnlockedLevel, Profile(app).JustUnlockedLevel));
        Assert.Empty(Profile(app).Levels);
        // WithProfile writes no file, so its absence shows that the advance saved nothing while
        // the editor was running.
        Assert.False(File.Exists(app.SavePath));
    }

    [Fact]
    public void After_an_advance_the_head_travels_on_and_the_passed_marker_breaks_away()
    {
        using var app = WithProfile(5, 5, justUnlocked: true);
        var map = OpenMap(app);

        Assert.Equal(5, map.CurrentLevel);
        // Opening the map uses up the flag, so the same advance is not animated again on the next
        // visit.
        Assert.False(Profile(app).JustUnlockedLevel);
        // A marker's index is its level minus 1. With level 5 current, indexes 0 to 2 are levels 1
        // to 3, already broken away and hidden; index 3 is level 4, which stays visible because it
        // is the one about to break.
        for (int i = 0; i < 3; i++) Assert.False(map.Levels[i].GameObject.ActiveSelf);
        Assert.All(map.Levels.Skip(3), m => Assert.True(m.GameObject.ActiveSelf));
        var from = map.Levels[3].Rect.AnchoredPosition;
        var to = map.Levels[4].Rect.AnchoredPosition;
        Assert.Equal(from, map.MapHead!.AnchoredPosition);

        app.Host.StepSeconds(0.8f);
        Assert.Equal(from, map.MapHead.AnchoredPosition);       // the travel waits a second
        Assert.Equal(0, app.Played("sfx_break_map"));

        // 4.3 seconds have now passed since the map opened: the one-second wait, the travel to
        // level 5 and the start of the break are all over. The distance is compared with a
        // tolerance because the head arrives by animation.
        app.Host.StepSeconds(3.5f);
        Assert.True(Vector2.Distance(to, map.MapHead.AnchoredPosition) < 0.5f);
        Assert.Equal(1, app.Played("sfx_break_map"));
        app.Host.StepSeconds(1.2f);
        Assert.True(map.Levels[3].Image!.Alpha < 0.01f);
        Assert.Equal("map", app.Runtime.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void On_level_one_there_is_no_unlocking_step_and_the_flag_stays_set()
    {
        using var app = WithProfile(1, 1, justUnlocked: true);
        var map = OpenMap(app);
        // Level 1 has no marker before it, so there is nothing to travel from or to break. The
        // head stands on its own marker at once, and the flag, which the map clears at level 5, is
        // left set.
        Assert.Null(map.Previous);
        Assert.Null(map.BreakTween);
        Assert.True(Profile(app).JustUnlockedLevel);
        Assert.All(map.Levels, m => Assert.True(m.GameObject.ActiveSelf));
        Assert.Equal(map.Levels[0].Rect.AnchoredPosition, map.MapHead!.AnchoredPosition);
    }

    [Fact]
    public void A_tap_starts_the_current_level_and_cancels_a_pending_break_away()
    {
        using var app = WithProfile(2, 2, justUnlocked: true);
        var map = OpenMap(app);
        app.Host.StepSeconds(1f);
        // The break is already scheduled at this point although its sound has not played. That
        // makes the tap below a real test of cancelling it.
        Assert.NotNull(map.BreakTween);
        Tap(app);
        Assert.True(Loading.instance!.LoadingNow);
        Tap(app);                                            // a second tap while loading changes nothing
        Assert.True(app.WaitForLoad());
        // Together with the second before the tap this is longer than the 4.3 seconds within which
        // the previous travel test hears the break, so a tween left running would have been heard
        // by now.
        app.Host.StepSeconds(4f);

        Assert.Equal(0, app.Played("sfx_break_map"));
        Assert.Equal(LevelScene.SceneName, app.Runtime.Scenes.ActiveScene.Name);
        Assert.Equal(2, Game.Board.board!.Info.Level);
        // Starting a level marks it as played, and only winning it marks it as completed.
        Assert.True(Profile(app).LevelInfo(2).Played);
        Assert.False(Profile(app).LevelInfo(2).Completed);
    }

    [Fact]
    public void A_drag_or_a_wheel_turn_scrolls_the_map_and_does_not_start_the_level_a_tap_does()
    {
        using var app = WithProfile(2, 2);
        try
        {
            var map = OpenMap(app);
            app.Host.StepSeconds(1f);
            // Content's Y falls as the view moves up the path to higher levels and reaches 0 at
            // the bottom edge. The drag must therefore lower it, and turning the wheel back must
            // raise it.
            float y0 = map.Content!.AnchoredPosition.Y;

            app.Host.Drag(new Vector2(700, 300), new Vector2(700, 700)); // pulled down: the path further up comes into view
            Assert.False(Loading.instance!.LoadingNow);
            float dragged = map.Content.AnchoredPosition.Y;
            Assert.True(dragged < y0 - 100f, $"the drag did not scroll the map ({y0} -> {dragged})");

            app.Runtime.Input.AddWheel(-2f);                              // back down towards level 1
            app.Host.Step();
            Assert.False(Loading.instance.LoadingNow);
            // Two notches raise Y by two wheel steps, but not beyond where the map opened: if the
            // drag moved it less than that, y0 is the expected value. The last argument is a
            // tolerance of one unit.
            Assert.Equal(Math.Min(y0, dragged + 2 * Map.WheelStep), map.Content.AnchoredPosition.Y, 1f);

            app.Runtime.Input.AddWheel(-1000f);                           // never past the map's edge
            app.Host.Step();
            Assert.Equal(0f, map.Content.AnchoredPosition.Y, 1f);

            Tap(app);
            Assert.True(Loading.instance.LoadingNow);
        }
        finally { LevelScene.RequestedLevel = 1; Game.Board.board = null; }
    }

    [Theory]
    [InlineData(false)]   // the dialog's OK clicked with the mouse
    [InlineData(true)]    // the dialog's OK answered with Enter, which on the map alone starts the level
    public void Closing_a_dialog_on_the_map_does_not_start_the_level(bool enter)
    {
        using var app = WithProfile(2, 2);
        try
        {
            OpenMap(app);
            app.Host.StepSeconds(1f);
            var options = app.Main.formOptions!;
            Dialogs.ShowDialog(options);
            app.Host.StepSeconds(1.5f);          // shown and its opening block over
            Assert.True(Dialogs.AnyOpen);

            if (enter) app.Host.PressKey(Key.Enter);
            else app.Host.Click(Play.ClickThroughTests.ScreenCenter(options.OkButton!.RectTransform));
            // A press that leaked through the closing dialog to the map would have begun loading
            // within this second. The checks below look for that, and the final tap proves that
            // the map still takes input.
            app.Host.StepSeconds(1f);

            Assert.False(Dialogs.AnyOpen);
            Assert.False(Loading.instance!.LoadingNow);
            Assert.Equal(Map.SceneName, app.Runtime.Scenes.ActiveScene.Name);

            Tap(app);                             // the next tap is the player's and plays
            Assert.True(Loading.instance.LoadingNow);
        }
        finally { LevelScene.RequestedLevel = 1; Game.Board.board = null; }
    }

    [Fact]
    public void The_back_button_leads_to_the_main_menu_and_its_click_does_not_start_the_level()
    {
        using var app = WithProfile(2, 2);
        try
        {
            var map = OpenMap(app);
            app.Host.StepSeconds(1f);
            app.Host.Click(Play.ClickThroughTests.ScreenCenter(map.btBack!));
            Assert.True(app.WaitForLoad());
            Assert.Equal("mainmenu", app.Runtime.Scenes.ActiveScene.Name);
            // Played is set when a level starts, so it shows that the click was not also taken as
            // a tap on the map, even though the scene has changed since.
            Assert.False(Profile(app).LevelInfo(2).Played);
        }
        finally { LevelScene.RequestedLevel = 1; Game.Board.board = null; }
    }

    [Fact]
    public void After_a_quick_enter_tap_closed_a_dialog_the_next_enter_starts_the_level()
    {
        using var app = WithProfile(2, 2);
        try
        {
            OpenMap(app);
            app.Host.StepSeconds(1f);
            Dialogs.ShowDialog(app.Main.formOptions!);
            app.Host.StepSeconds(1.5f);

            // a tap shorter than a frame, taken by the dialog's OK
            app.Runtime.Input.SetKey(Key.Enter, true);
            // Down and up come with no frame between them, so the game sees the press and the
            // release in the same frame. Code that waits to see the key held, or released in a
            // later frame, could stay waiting and swallow the next Enter.
            app.Runtime.Input.SetKey(Key.Enter, false);
            app.Host.StepSeconds(1f);
            Assert.False(Dialogs.AnyOpen);
            Assert.False(Loading.instance!.LoadingNow);

            // the next press, held over a frame as most are, is not swallowed
            app.Runtime.Input.SetKey(Key.Enter, true);
            app.Host.Step();
            app.Runtime.Input.SetKey(Key.Enter, false);
            app.Host.Step();
            Assert.True(Loading.instance.LoadingNow);
        }
        finally { LevelScene.RequestedLevel = 1; Game.Board.board = null; }
    }

    [Fact]
    public void A_level_that_cannot_be_played_keeps_the_player_on_the_map_with_the_notice_under_the_ribbon()
    {
        // the player's own level files are played, and level 5 among them is damaged
        using var app = new AppHarness(settingsJson: "{\"LevelEditor\":true}", profiles: new[] { "Ann" });
        Directory.CreateDirectory(Path.Combine(app.DataFolder, "levels"));
        // The file must be cut short before the map is opened and tapped. The editor setting above
        // makes the game read this folder, so level 5 comes from the damaged file and not from the
        // shipped one.
        File.WriteAllText(BoardSaveLoad.EditorFilePath(app.Runtime, 5), "{\"Info\": [");
        app.Main.player!.SaveData.Level = 5;
        app.Main.player.SaveData.UnlockedLevel = 5;
        app.Main.player.SaveData.NeedShowIntro = false;
        // This harness was not made by WithProfile, so the menu's opening block has to be waited
        // out here.
        app.Host.StepSeconds(1f);
        OpenMap(app);
        Tap(app);
        app.Host.StepSeconds(2f);
        Assert.Equal("map", app.Runtime.Scenes.ActiveScene.Name);
        Assert.False(Loading.instance!.LoadingNow);
        Assert.Contains(app.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("level 5 cannot be played"));
        Assert.Contains(app.Log.Entries, e => e.Message.StartsWith("Notice: ", StringComparison.Ordinal) && e.Message.Contains('5'));

        // the notice stands under the title ribbon, not over it
        static (float Bottom, float Top) Span(Elementa.Engine.UI.RectTransform r)
        {
            Span<Vector2> c = stackalloc Vector2[4];
            r.GetCanvasCorners(c);
            // Corner 0 is the bottom left and corner 1 the top left, with Y growing upwards. One
            // element is below another when its Top is no higher than the other's Bottom.
            return (c[0].Y, c[1].Y);
        }
        var ribbon = Map.instance!.GameObject.GetComponentsInChildren<Elementa.Engine.UI.RectTransform>().First(r => r.GameObject.Name == "TopRibbon");
        // Notice itself is only the inner element; its parent is what gets shown and takes up the
        // space, so the parent is measured.
        var notice = app.Main.Notice!.Transform.Parent!.GameObject.GetComponent<Elementa.Engine.UI.RectTransform>()!;
        Assert.True(notice.GameObject.ActiveSelf);
        Assert.True(Span(notice).Top <= Span(ribbon).Bottom, $"the notice {Span(notice)} covers the ribbon {Span(ribbon)}");
    }

    [Fact]
    public void A_profile_past_the_last_marker_stands_on_the_last_one_and_a_tap_plays_the_ending()
    {
        using var app = WithProfile(111, 111, justUnlocked: true);
        var map = OpenMap(app);
        // Level 111 has no marker, so the map falls back to 110 for the current level, the head
        // and the label. Even with JustUnlockedLevel set, the head is on the last marker from the
        // start and not on the one before it.
        Assert.Equal(110, map.CurrentLevel);
        Assert.Equal(map.Levels[109].Rect.AnchoredPosition, map.MapHead!.AnchoredPosition);
        Assert.Equal(app.Runtime.Localization.Translate("levelstart", 110), map.labelLevel!.Text);

        app.Host.StepSeconds(1.5f);
        Tap(app);
        Assert.True(app.WaitForLoad());
        // The fallback is only for show: the tap still goes by the profile's 111 and plays the
        // ending, not level 110 again.
        Assert.Equal("ending", app.Runtime.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Play_shows_the_intro_once_then_the_map()
    {
        using var app = WithProfile(3, 3, needShowIntro: true);
        var menu = app.Runtime.Scenes.ActiveScene.Roots.Select(r => r.GetComponent<MainMenu>()).First(m => m != null)!;
        menu.Play();
        Assert.True(app.WaitForLoad());
        Assert.Equal("intro", app.Runtime.Scenes.ActiveScene.Name);
        // The first Play clears the flag, which is what sends the second one to the map.
        Assert.False(Profile(app).NeedShowIntro);

        app.Runtime.Scenes.Load("mainmenu");
        app.Host.Step(2);
        // The menu scene was loaded anew, so its component has to be looked up again; the earlier
        // reference belongs to the scene that was left.
        menu = app.Runtime.Scenes.ActiveScene.Roots.Select(r => r.GetComponent<MainMenu>()).First(m => m != null)!;
        menu.Play();
        Assert.True(app.WaitForLoad());
        Assert.Equal("map", app.Runtime.Scenes.ActiveScene.Name);
        Assert.Equal(3, Map.instance!.CurrentLevel);
    }

    [Fact]
    public void The_game_mode_dialog_comes_before_play_and_cancel_restores_the_old_mode()
    {
        using var app = WithProfile(1, 1);
        Profile(app).NeedSelectGameMode = true;
        Profile(app).GameMode = GameMode.gmChallenge;
        var menu = app.Runtime.Scenes.ActiveScene.Roots.Select(r => r.GetComponent<MainMenu>()).First(m => m != null)!;
        var modes = app.Main.formGameMode!.GetComponent<formGameMode>()!;

        // Pick relaxed, then cancel: the mode held at opening comes back and no scene loads.
        menu.Play();
        app.Host.StepSeconds(1f);
        Assert.Contains(app.Main.formGameMode, Dialogs.Modals);
        Assert.True(modes.Group[1].IsOn);
        Assert.False(modes.Group[0].IsOn);
        modes.Group[0].IsOn = true;
        // Choosing an entry changes the profile at once, before OK. Cancel therefore has to put
        // back the mode held when the dialog opened: here challenge, which is Group[1], after
        // relaxed, Group[0], was picked.
        Assert.Equal(GameMode.gmRelaxed, Profile(app).GameMode);
        modes.Cancel();
        app.Host.StepSeconds(1f);
        Assert.Equal(GameMode.gmChallenge, Profile(app).GameMode);
        Assert.Equal("mainmenu", app.Runtime.Scenes.ActiveScene.Name);
        Assert.False(Loading.instance!.LoadingNow);

        // Pick relaxed and confirm: the choice is saved and the map opens.
        menu.Play();
        // Cancel left NeedSelectGameMode set, so Play asks again. It also restored challenge, so
        // relaxed must be picked once more before OK.
        app.Host.StepSeconds(1f);
        modes.Group[0].IsOn = true;
        modes.Ok();
        Assert.False(Profile(app).NeedSelectGameMode);
        var saved = SavedProfile(app);
        Assert.Equal((int)GameMode.gmRelaxed, saved.GetProperty("GameMode").GetInt32());
        Assert.False(saved.GetProperty("NeedSelectGameMode").GetBoolean());
        Assert.True(app.WaitForLoad());
        Assert.Equal("map", app.Runtime.Scenes.ActiveScene.Name);
    }

    [Theory]
    [InlineData("{\"levels\":[]}", "no position for level 1")]
    [InlineData("{\"width\":1920}", "no \"levels\" list")]
    [InlineData("[1,2]", "not an object")]
    public void A_broken_layout_is_refused_with_its_reason(string json, string reason)
    {
        // These faults leave no usable map, so Parse returns null and names the first thing it
        // misses. With an empty list that is level 1.
        Assert.Null(MapLayout.Parse(json, out var error));
        Assert.Contains(reason, error);
    }

    /// <summary>
    /// Builds a layout with an entry for every level, so that a test can spoil just one part. The
    /// head goes in front of "levels" and must be empty or end with a comma. The function may
    /// replace the entry of a level, and null keeps the default: level 3, for example, stands at x
    /// 100, y 5850.
    /// </summary>
    static string LayoutWith(string head, Func<int, string?>? level = null)
        => "{" + head + "\"levels\":[" + string.Join(",", Enumerable.Range(1, MapLayout.LevelCount)
            .Select(n => level?.Invoke(n) ?? "{\"level\":" + n + ",\"x\":100,\"y\":" + (6000 - n * 50) + "}")) + "]}";

    [Theory]
    [InlineData("\"width\":\"wide\",", 1920f)]
    [InlineData("\"width\":1e400,", 1920f)]
    [InlineData("\"width\":-5,", 1920f)]
    [InlineData("\"width\":[1],\"tiles\":[{\"picture\":\"map_1\",\"y\":\"top\",\"h\":10},7],", 1920f)]
    public void A_value_of_the_wrong_type_is_skipped_with_a_reason_and_the_map_still_reads(string head, float width)
    {
        // A bad width falls back to 1920, whether it is a string, an array, negative or, like
        // 1e400, too large for the number type. In the last row both tiles are dropped, one for
        // its text "top" and the other for being a bare 7. None of this stops the markers from
        // being read.
        var layout = MapLayout.Parse(LayoutWith(head), out var error);
        Assert.True(layout != null, error);
        Assert.Equal(width, layout!.Width);
        Assert.Empty(layout.Tiles);
        Assert.NotEmpty(layout.Skipped);
        Assert.Equal(MapLayout.LevelCount, layout.Markers.Count);
    }

    [Theory]
    [InlineData("{\"level\":\"3\",\"x\":1,\"y\":2}")]
    [InlineData("{\"level\":3.5,\"x\":1,\"y\":2}")]
    [InlineData("{\"level\":3,\"x\":null,\"y\":2}")]
    [InlineData("\"three\"")]
    public void A_bad_level_entry_leaves_its_level_without_a_place_and_the_plain_map_is_used(string entry)
    {
        // Unlike the width and the tiles, a marker's place has no default. Any fault in the entry,
        // be it a quoted or fractional number, a null coordinate or a value that is no object,
        // leaves level 3 missing, and the whole layout is refused.
        Assert.Null(MapLayout.Parse(LayoutWith("", n => n == 3 ? entry : null), out var error));
        Assert.Contains("no position for level 3", error);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(30)]
    [InlineData(55)]
    [InlineData(70)]
    [InlineData(110)]
    public void The_ribbon_and_the_invitation_cover_no_marker_nor_the_head(int level)
    {
        using var app = WithProfile(level, level);
        // Gives the passed levels 1 to 3 stars in turn: level 1 gets 2, level 2 gets 3, level 3
        // gets 1. A marker showing a fixed number of stars would fail for some of the levels
        // tested.
        for (int i = 1; i < level; i++) Profile(app).LevelInfo(i).Stars = 1 + i % 3;
        var map = OpenMap(app);
        Assert.Equal(0, map.Covered(map.TopRibbon!.Rect));
        Assert.Equal(0, map.Covered(map.labelClickToStart!.Rect));   // the back button counts here too
        // the invitation pulses: at its largest it stays inside the screen
        var invitation = map.labelClickToStart.Rect;
        // Scaling about the centre adds half of the extra width to each side: a width of 400 at a
        // scale of 1.1 would grow by 20 on the left and 20 on the right.
        float grow = invitation.W * (Map.PulseScale - 1f) / 2f;
        Assert.InRange(invitation.X - grow, 0f, DesignSize.Width);
        Assert.InRange(invitation.XMax + grow, 0f, DesignSize.Width);
        // a passed level keeps its number on its stamp, with its stars
        if (level > 1)
        {
            // The marker of the level just before the current one: with level 30 it is index 28,
            // which is level 29.
            var passed = map.Levels[level - 2];
            Assert.True(passed.Done!.GameObject.ActiveSelf);
            Assert.Equal((level - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), passed.Done.GetComponentInChildren<Elementa.Engine.UI.UiText>()!.Text);
            // A star counts as lit by its green channel. For level 30 the passed level is 29,
            // which was given 1 + 29 % 3 = 3 stars, so three must be lit.
            int lit = passed.Stars.Count(st => st.Color.G > 0.5f);
            Assert.Equal(1 + (level - 1) % 3, lit);
        }
    }
}
