/*
 * Checks the achievement rules first as plain arithmetic, then inside a running game. The plain
 * tests set counters on a SaveDataAchievements, call Evaluate, and read back a progress from 0 to
 * 1 and the numbers it announced. The game tests call CheckCompletation, which leads to queued
 * popups and to a delayed report to a social service, or let real play on a level or board move
 * the counters. Time there is simulated, so popups, dialogs and reports advance only while the
 * host is stepped, and the checks depend on the running sum of those steps.
 */
using Elementa.Engine;
using Elementa.Engine.UI;
using Elementa.Game;
using Elementa.Game.Tests.App;
using Elementa.Game.Tests.Board;

namespace Elementa.Game.Tests.Play;

public class AchievementTests
{
    /// <summary>
    /// Writes a counter by name through reflection, so that a theory row can name it as a string.
    /// GetField without flags finds public fields only; a misspelt name or a property gives null
    /// and the call throws.
    /// </summary>
    static void Set(SaveDataAchievements a, string field, int value) =>
        typeof(SaveDataAchievements).GetField(field)!.SetValue(a, value);

    // counter, value, achievement, progress expected
    [Theory]
    [InlineData("Token01", 179, 1, 0f)]
    [InlineData("Token01", 180, 1, 0.25f)]
    [InlineData("Token07", 300, 1, 0.25f)]
    [InlineData("Token02", 220, 1, 0.25f)]
    [InlineData("Token08", 259, 1, 0f)]
    [InlineData("Token01", 2500, 2, 0.5f)]
    [InlineData("Token01", 5000, 2, 1f)]
    [InlineData("Token01", 8000, 2, 1f)]
    [InlineData("Token07", 6999, 3, 6999f / 7000f)]
    [InlineData("Token07", 7000, 3, 1f)]
    [InlineData("MaxLevelsWithoutElemental", 10, 4, 1f)]
    [InlineData("LevelsWithoutElemental", 10, 4, 0f)]   // only the longest run counts
    [InlineData("LevelsCompleted", 55, 5, 1f)]
    [InlineData("Token08", 9000, 6, 1f)]
    [InlineData("Token02", 6000, 7, 0.5f)]
    [InlineData("LastLevelOnCasual", 110, 8, 1f)]
    [InlineData("LastLevelOnCasual", 110, 9, 0f)]
    [InlineData("LastLevelOnExpert", 110, 9, 1f)]
    [InlineData("LastLevelOnExpert", 110, 8, 0f)]
    [InlineData("LastLevelOnExpert", 55, 9, 0.5f)]
    public void Each_rule_reads_its_counter(string counter, int value, int n, float expected)
    {
        // A fresh object leaves the other counters at their defaults, so the progress comes from
        // one counter alone. Achievement 1 gives a quarter for each colour threshold reached:
        // Token01 at 180 gives 0.25, at 179 nothing. Achievement 2 is proportional and capped:
        // 2500 of 5000 gives 0.5, and 8000 still gives 1.
        var a = new SaveDataAchievements();
        Set(a, counter, value);
        var announced = new List<int>();
        a.Evaluate(announced.Add);
        // Rounding to four decimals still tells an unfinished achievement from a finished one:
        // 6999 / 7000 is 0.99986, which rounds to 0.9999 and not to 1.
        Assert.Equal(expected, a.Progress(n), 4);
        // The announcement must come exactly when progress reaches 1, so each row that expects
        // less also proves that nothing is announced early.
        Assert.Equal(expected >= 1f, announced.Contains(n));
    }

    [Fact]
    public void The_first_achievement_needs_all_four_colour_thresholds()
    {
        // Three colours stand exactly on their thresholds and Token08 is one short of 260, which
        // makes three quarters and no announcement. The second Evaluate adds the missing quarter.
        var a = new SaveDataAchievements { Token01 = 180, Token07 = 300, Token02 = 220, Token08 = 259 };
        var announced = new List<int>();
        a.Evaluate(announced.Add);
        Assert.Equal(0.75f, a.Achievement1, 4);
        Assert.Empty(announced);
        a.Token08 = 260;
        a.Evaluate(announced.Add);
        Assert.Equal(new[] { 1 }, announced);
    }

    [Fact]
    public void A_complete_achievement_is_announced_once_and_never_falls_back()
    {
        // Ten levels in a row is the full count for achievement 4, so the first Evaluate completes
        // it.
        var a = new SaveDataAchievements { MaxLevelsWithoutElemental = 10, LevelsWithoutElemental = 10 };
        var announced = new List<int>();
        a.Evaluate(announced.Add);
        a.LevelsWithoutElemental = 0;      // the run is broken later
        a.MaxLevelsWithoutElemental = 3;    // even a counter taken back does not undo it
        a.Evaluate(announced.Add);
        // Both Evaluate calls add to the same list, so a repeated announcement would show up here
        // as a second 4.
        Assert.Equal(new[] { 4 }, announced);
        Assert.Equal(1f, a.Achievement4);
    }

    /// <summary>
    /// Rounding up means a started achievement never reads lower than it is: a third is 33.3 and
    /// reads 34%. It also means 0.999 reads 100% while still incomplete, so the text cannot serve
    /// as a test for completion.
    /// </summary>
    [Theory]
    [InlineData(0f, "0%")]
    [InlineData(0.25f, "25%")]
    [InlineData(1f / 3f, "34%")]
    [InlineData(0.29f, "29%")]
    [InlineData(0.999f, "100%")]
    public void The_row_rounds_the_percentage_up(float progress, string text) =>
        Assert.Equal(text, Achievement.PercentText(progress));

    /// <summary>
    /// The same achievement has a different id on the mobile channel, where "Mobile" is appended to
    /// the plain form.
    /// </summary>
    [Theory]
    [InlineData(1, Publisher.MacStore, "Achievement1")]
    [InlineData(9, Publisher.iOSStore, "Achievement9Mobile")]
    public void Service_ids_depend_on_the_channel(int n, Publisher publisher, string id) =>
        Assert.Equal(id, SocialAchievements.Id(n, publisher));

    // ------------------------------------------------------------------ in the running game

    sealed class FakeService : ISocialAchievements
    {
        /// <summary>
        /// Signed in by default, so reports go through unless a test turns this off.
        /// </summary>
        public bool IsAuthenticated { get; set; } = true;
        /// <summary>
        /// Keeps the calls in the order they arrive, which lets a test check count, order and
        /// value. Percent runs to 100, unlike the game's own progress, which runs to 1.
        /// </summary>
        public readonly List<(string Id, double Percent)> Reports = new();
        public void ReportProgress(string achievementId, double percent) => Reports.Add((achievementId, percent));
    }

    /// <summary>Puts a fake achievement service into the current game.</summary>
    static FakeService UseService()
    {
        // The service is a static member, so the fake is reached without passing it to the game.
        // It is returned so that the test can read what was reported.
        var s = new FakeService();
        SocialAchievements.Service = s;
        return s;
    }

    /// <summary>
    /// Reads the achievements of the current player, so it needs a harness that was started with a
    /// profile.
    /// </summary>
    static SaveDataAchievements Profile(AppHarness app) => app.Main.player!.SaveData.Achievements;

    [Fact]
    public void Two_achievements_at_once_give_two_popups_eight_seconds_apart()
    {
        using var app = new AppHarness(profiles: new[] { "Ann" });
        var a = Profile(app);
        // Both counters reach their full value before the single check, so achievements 4 and 5
        // complete together. They are shown in order of number, not in the order the counters were
        // set.
        a.LevelsCompleted = 55;
        a.MaxLevelsWithoutElemental = 10;
        // Taken before the check, so the later asserts count only the sounds that this test
        // causes.
        int before = app.Played("achievement");
        a.CheckCompletation();

        app.Host.StepSeconds(1.5f);
        Assert.Equal(before + 1, app.Played("achievement"));
        var popup = app.Main.AchievementUnlocked!.GetComponent<AchievementUnlocked>()!;
        Assert.True(popup.GameObject.ActiveSelf);
        // The popup puts the text "achievement4" in its title label and "achievement4title" in its
        // description. The achievements window uses the two keys the other way round, so they
        // cannot be swapped in one place alone.
        Assert.Equal(app.Runtime.Localization.Translate("achievement4"), popup.labelTitle!.Text);
        Assert.Equal(app.Runtime.Localization.Translate("achievement4title"), popup.labelDescription!.Text);
        // A popup without a sprite passes as well; only a sprite of another name fails.
        Assert.Equal("Achievement4", popup.AchievementImage!.Sprite ?? "Achievement4");

        // Now 3.5 seconds after the check: the slide in is over and the panel rests at 0.
        app.Host.StepSeconds(2f);
        Assert.Equal(0f, popup.Panel!.AnchoredPosition.Y, 1);          // on screen
        // At 7.2 seconds the first popup has slid away, yet its turn is not over.
        app.Host.StepSeconds(3.7f);
        Assert.Equal(AchievementUnlocked.HiddenAt.Y, popup.Panel.AnchoredPosition.Y, 1);   // gone up again
        // At 8.2 seconds the second popup must still be waiting; the next step, to 9.5 seconds,
        // has to bring it. Together they pin the spacing to about eight seconds.
        app.Host.StepSeconds(1f);
        Assert.Equal(before + 1, app.Played("achievement"));
        app.Host.StepSeconds(1.3f);
        Assert.Equal(before + 2, app.Played("achievement"));
        Assert.Equal(app.Runtime.Localization.Translate("achievement5"), popup.labelTitle.Text);
        // One more full turn with the queue empty: the popup hides and its object is switched off.
        app.Host.StepSeconds(8f);
        Assert.False(popup.Visible);
        Assert.False(popup.GameObject.ActiveSelf);
    }

    [Fact]
    public void Three_achievements_at_once_queue_and_none_hides_another()
    {
        using var app = new AppHarness(profiles: new[] { "Ann" });
        var popup = app.Main.AchievementUnlocked!.GetComponent<AchievementUnlocked>()!;
        int before = app.Played("achievement");
        // Announces directly, without counters, so only the queue is under test.
        foreach (int n in new[] { 2, 5, 7 }) AchievementUnlocked.Announce(n);

        var seen = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // The checks fall at 1.5, 9.5 and 17.5 seconds, which is the same point in each
            // popup's eight-second turn. One popup object is reused, so its title has to be read
            // during its own turn.
            app.Host.StepSeconds(i == 0 ? 1.5f : 8f);
            Assert.Equal(before + i + 1, app.Played("achievement"));
            Assert.True(popup.GameObject.ActiveSelf);
            seen.Add(popup.labelTitle!.Text);
        }
        var loc = app.Runtime.Localization;
        Assert.Equal(new[] { loc.Translate("achievement2"), loc.Translate("achievement5"), loc.Translate("achievement7") }, seen);
        app.Host.StepSeconds(8f);
        Assert.Equal(before + 3, app.Played("achievement"));
        Assert.False(popup.Visible);
        Assert.False(popup.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_popup_waits_until_no_dialog_is_open()
    {
        using var app = new AppHarness(profiles: new[] { "Ann" });
        var window = app.Main.formAchievements;
        Assert.NotNull(window);
        // The dialog has to be open before the achievement completes, because an open dialog is
        // what holds the popup back.
        Dialogs.ShowDialog(window!, 0f, ShowDialogEffect.Fade);
        app.Host.Step(60);
        int before = app.Played("achievement");
        // The expert counter completes achievement 9 only. The last assert checks that achievement
        // 8, which reads the casual counter, stays at 0.
        Profile(app).LastLevelOnExpert = 110;
        Profile(app).CheckCompletation();

        // Four seconds is well beyond the 1.5 in which a popup otherwise appears, so the silence
        // is due to the dialog. Closing it must release the waiting popup, not drop it.
        app.Host.StepSeconds(4f);
        Assert.Equal(before, app.Played("achievement"));
        window!.CloseDialog();
        app.Host.StepSeconds(3f);
        Assert.Equal(before + 1, app.Played("achievement"));
        Assert.Equal(0f, Profile(app).Achievement8);
    }

    [Fact]
    public void The_window_shows_each_rows_progress_and_dims_unfinished_rows()
    {
        using var app = new AppHarness(profiles: new[] { "Ann" });
        var a = Profile(app);
        a.Token01 = 1250;          // achievement 2 at 25 %
        a.LevelsCompleted = 55;    // achievement 5 complete
        // Fails here, with a clear cause, if the window's prefab is missing, instead of at a null
        // window further down.
        Assert.True(Prefabs.Has(formAchievements.PrefabPath));
        GameObject.Find("btAchievements")!.GetComponent<Button>()!.Click();   // the main menu's button
        app.Host.Step(30);
        Assert.Same(app.Main.formAchievements, Dialogs.Top);

        var rows = app.Main.formAchievements!.GetComponent<formAchievements>()!.Rows;
        // Rows are sorted by number, so rows[n - 1] is achievement n in the checks below.
        Assert.Equal(Enumerable.Range(1, 9), rows.Select(r => r.AchievementNumber));
        var second = rows[1];
        Assert.Equal("25%", second.Porcentagem!.Text);
        Assert.True(second.Porcentagem.GameObject.ActiveSelf);
        // An unfinished row has its base dimmed to an alpha of 100 out of 255; a finished one has
        // 1 and hides its percentage.
        Assert.Equal(100f / 255f, second.Base!.Color.A, 3);
        Assert.Equal(app.Runtime.Localization.Translate("achievement2title"), second.Title!.Text);
        Assert.Equal(app.Runtime.Localization.Translate("achievement2"), second.Description!.Text);
        Assert.Equal(0.25f, second.AchievementImage!.FillAmount, 3);

        var fifth = rows[4];
        Assert.False(fifth.Porcentagem!.GameObject.ActiveSelf);
        Assert.Equal(1f, fifth.Base!.Color.A);
        Assert.True(fifth.Completed);

        var form = app.Main.formAchievements!.GetComponent<formAchievements>()!;
        Assert.True(form.MaxY > form.MinY);   // nine rows do not fit: the list scrolls
        // Each pair is a height set by hand and the height that must remain: -300 is pulled up to
        // MinY, 5000 down to MaxY, and 200 lies within the range and stays. X keeps its 7, so only
        // the vertical position is limited.
        foreach (var (y, kept) in new[] { (-300f, (float)form.MinY), (5000f, (float)form.MaxY), (200f, 200f) })
        {
            form.Content!.AnchoredPosition = new System.Numerics.Vector2(7f, y);
            // The limit is applied during a step, not when the position is assigned.
            app.Host.Step();
            Assert.Equal(new System.Numerics.Vector2(7f, kept), form.Content.AnchoredPosition);
        }
    }

    [Fact]
    public void Store_builds_report_all_nine_once_after_two_seconds_and_other_builds_report_nothing()
    {
        using var app = new AppHarness(profiles: new[] { "Ann" });
        var service = UseService();
        var a = Profile(app);
        a.Token01 = 2500;

        app.Main.MainConfig.Publisher = Publisher.WindowsStore;
        a.CheckCompletation();
        // Longer than the two-second delay, so an empty list means that no report was started and
        // not that one is still waiting.
        app.Host.StepSeconds(3f);
        Assert.Empty(service.Reports);

        app.Main.MainConfig.Publisher = Publisher.iOSStore;
        a.CheckCompletation();
        a.CheckCompletation();    // pending: starts nothing more
        Assert.True(a.ReportingSocial);
        app.Host.StepSeconds(1f);
        a.Token01 = 5000;         // the report sends what is current when it wakes
        a.CheckCompletation();
        // 2.5 seconds after the first check, just past the delay. Had the second check started a
        // report of its own, eighteen entries would be here instead of nine.
        app.Host.StepSeconds(1.5f);
        Assert.Equal(9, service.Reports.Count);
        Assert.Equal(Enumerable.Range(1, 9).Select(n => "Achievement" + n + "Mobile"), service.Reports.Select(r => r.Id));
        // Entry 1 is achievement 2. It reads 100 and not 50 because Token01 rose from 2500 to 5000
        // during the wait.
        Assert.Equal(100.0, service.Reports[1].Percent, 3);
        Assert.False(a.ReportingSocial);

        service.Reports.Clear();
        // Without a signed-in user nothing is sent, but the pending flag must still be cleared, or
        // later checks would find a report for ever pending.
        service.IsAuthenticated = false;
        a.CheckCompletation();
        app.Host.StepSeconds(3f);
        Assert.Empty(service.Reports);
        Assert.False(a.ReportingSocial);
    }

    [Fact]
    public void A_pending_flag_read_back_from_a_file_does_not_stop_reports_for_ever()
    {
        using var app = new AppHarness(profiles: new[] { "Ann" });
        var service = UseService();
        var a = Profile(app);
        a.ReportingSocial = true;   // saved during the wait, read back at start-up
        app.Main.MainConfig.Publisher = Publisher.MacStore;
        // The flag alone must not count as proof that a wait is running, since no wait survives a
        // restart. The check therefore has to start a new report although the flag is already
        // true.
        a.CheckCompletation();
        app.Host.StepSeconds(2.5f);
        Assert.Equal(9, service.Reports.Count);
    }

    [Fact]
    public void The_tenth_level_in_a_row_without_a_power_up_completes_achievement_four_at_once()
    {
        using var level = new HudLevel(GameMode.gmChallenge, objectives: "", level: 110);
        var a = level.Player.SaveData.Achievements;
        // One short of ten on both counters, so finishing this one level must extend the run and
        // complete achievement 4.
        a.LevelsWithoutElemental = 9;
        a.MaxLevelsWithoutElemental = 9;
        level.PastBanner();
        // The achievements are read only once the completion form exists, because finishing the
        // level is what updates the counters.
        Assert.True(level.Host.RunUntil(() => formLevelCompleted.instance != null, 5f));
        Assert.Equal(1f, a.Achievement4);
        // A challenge win at level 110 counts for the expert achievement and leaves the casual one
        // at 0. A single completed level gives 1 of 55 for achievement 5.
        Assert.Equal(1f, a.Achievement9);
        Assert.Equal(0f, a.Achievement8);
        Assert.Equal(1f / 55f, a.Achievement5, 5);
    }

    [Fact]
    public void Basic_tokens_leaving_the_board_count_by_colour_but_not_in_the_editor()
    {
        using var h = new BoardHarness(new[] { "ooo", "ooo" });
        h.FillQuiet();
        // Each digit names a token type, the first string being row 0. The 3 therefore lies at
        // column 2, row 1, and the 4 at column 1, row 1 is kept for the editor check.
        h.Paint("127", "843");
        h.Settle();
        h.Play();
        var player = new Player("Tester");
        // The player has to be in place before the first token leaves, since the counters that go
        // up are his.
        TestHost.Install().Player = player;
        h.TokenAt(0, 0)!.Despawn();
        h.TokenAt(1, 0)!.Despawn();
        h.TokenAt(2, 0)!.Despawn();
        h.TokenAt(0, 1)!.Despawn();
        h.TokenAt(2, 1)!.Despawn();    // token03 counts towards nothing
        var a = player.SaveData.Achievements;
        Assert.Equal((1, 1, 1, 1), (a.Token01, a.Token02, a.Token07, a.Token08));
        Assert.Equal(1f / 5000f, a.Achievement2, 6);

        // In editor mode a removed token01 must leave the count at 1, so editing a level earns no
        // progress.
        h.Board.EditorMode = true;
        h.TokenAt(1, 1)!.TrocaTipo("token01");
        h.TokenAt(1, 1)!.Despawn();
        Assert.Equal(1, a.Token01);
    }
}
