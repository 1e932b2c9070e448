/*
 * Checks the level interface, its counting labels and the level-completed dialog by stepping a
 * headless game frame by frame. Apart from the counting label, which is tested on a bare canvas,
 * the tests build a HudLevel, step past the banner that holds play back, change the board's
 * statistics directly and read the texts, objects and profile that result. Time moves only when
 * the host is stepped, so waits are given in game seconds. Scene loads and the continue step are
 * recorded by HudLevel instead of being carried out.
 */
using System.Globalization;
using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.UI;

namespace Elementa.Game.Tests.Play;

/// <summary>
/// A HudLevel with empty objectives is won as soon as play is released, so a test that wants
/// certain matches, score or playing time in the result must set them before PastBanner.
/// </summary>
public class HudTests
{
    [Fact]
    public void A_counting_label_writes_each_whole_number_once_and_rewrites_a_text_put_over_it()
    {
        // Thirty frames of 0.05 s make 1.5 s, enough for the count of about a second to reach its
        // end.
        var host = new HeadlessHost(frameTime: 0.05f);
        var canvas = Ui.Canvas("Canvas");
        var text = Ui.Text(canvas.Transform, "Score", "", 20, AnchorPreset.Center, Vector2.Zero, new Vector2(100, 30));
        var count = text.GameObject.AddComponent<AnimatedValue>();
        count.label = text;
        count.SetValue(1010, false);
        Assert.Equal("1010", text.Text);

        count.SetValue(1013, true);
        var written = new List<string>();
        for (int i = 0; i < 30; i++)
        {
            host.Step();
            // Compares string instances, not contents: a label that wrote an equal text again
            // would add a second entry, such as 1011 twice, and fail the check below.
            if (written.Count == 0 || !ReferenceEquals(written[^1], text.Text)) written.Add(text.Text);
        }
        Assert.Equal(new[] { "1010", "1011", "1012", "1013" }, written); // the first is the one shown before the count

        text.Text = "?"; // something else wrote over it: the same value is written out again
        count.SetValue(1013, false);
        Assert.Equal("1013", text.Text);
    }

    [Fact]
    public void The_level_start_banner_is_drawn_over_the_power_up_panel()
    {
        // a long second line (German's) reaches over the panel in the left column
        using var level = new HudLevel(GameMode.gmRelaxed);
        // Sibling order decides what is drawn on top, but it can be compared only under one
        // parent. The loop therefore climbs from the panel to its ancestor beside the banner.
        var banner = level.Hud.LevelStartTextStart!.Transform;
        var panel = level.Hud.PowerTree!.Transform;
        while (panel.Parent != banner.Parent) panel = panel.Parent!;
        Assert.True(banner.GetSiblingIndex() > panel.GetSiblingIndex());
    }

    [Fact]
    public void The_banner_holds_play_until_its_second_line_has_left()
    {
        using var level = new HudLevel(GameMode.gmRelaxed, score: 1234, level: 4);
        level.Host.Step();
        // the score is shown at once, not counted up from a placeholder
        Assert.Equal("1234", level.Texts.Score);
        Assert.Equal("4", level.Texts.Level);
        Assert.Equal("Level 4", level.Hud.LevelStartText!.Text);

        // This wait stops shortly before the banner's end and the next one goes 0.15 s beyond it,
        // so the two sets of checks enclose the moment play is released.
        level.Host.StepSeconds(LevelInterface.BannerSeconds - 0.15f);
        Assert.False(level.Hud.Playing);
        Assert.False(level.Hud.CanShowHelp);
        Assert.False(level.Board.isPlaying());
        Assert.True(level.Hud.LevelStartTextStart!.GameObject.ActiveSelf);

        level.Host.StepSeconds(0.3f);
        Assert.True(level.Hud.Playing);
        Assert.True(level.Hud.CanShowHelp);
        Assert.True(level.Board.isPlaying());
        Assert.False(level.Hud.LevelStartText.GameObject.ActiveSelf);
        Assert.False(level.Hud.LevelStartTextStart.GameObject.ActiveSelf);
        Assert.Equal(1, level.Played("sfx_levelstart"));
    }

    [Fact]
    public void Moves_left_score_and_objectives_follow_play()
    {
        // Two objectives keep the level open: the first is completed below while the second stays
        // at one of two, so play goes on and the labels can still be read.
        using var level = new HudLevel(GameMode.gmRelaxed, score: 500,
            objectives: "\"Token1\":{\"Qtde\":3,\"spriteId\":\"token01\"},\"Metal\":{\"Qtde\":2,\"spriteId\":\"metal\"}");
        level.PastBanner();
        Assert.Equal("20", level.Texts.Moves);
        Assert.Equal(2, level.Hud.ObjectiveSlots.Count);
        Assert.Equal("token01", level.Hud.ObjectiveSlots[0].Icon.Sprite);
        Assert.Equal("SpriteMetal", level.Hud.ObjectiveSlots[1].Icon.Sprite); // level files call the cover "metal"
        Assert.Equal("3", level.Hud.ObjectiveSlots[0].Count.Text);

        level.Board.FezMovimentoValido();
        level.Board.FezMovimentoValido();
        // Thirty points with a multiplier of 2 add 60, which takes the profile's 500 to the 560
        // expected below.
        ScoreEffect.Spawn(30, Vector3.Zero, 2);
        level.Board.Objectives.Token1.QtdeCompleted = 3;
        level.Board.Objectives.Metal.QtdeCompleted = 1;
        level.Host.Step();
        Assert.Equal("18", level.Texts.Moves);
        Assert.True(level.Hud.ObjectiveSlots[0].Check.GameObject.ActiveSelf);
        // An objective slot shows what is still missing, here 2 - 1 = 1, not what has been
        // collected.
        Assert.Equal("1", level.Hud.ObjectiveSlots[1].Count.Text);
        // the score counts up to the new total over about a second
        Assert.NotEqual("560", level.Texts.Score);
        level.Host.StepSeconds(1.1f);
        Assert.Equal("560", level.Texts.Score);

        // more moves than the limit never show a negative count
        for (int i = 0; i < 25; i++) level.Board.FezMovimentoValido();
        level.Host.Step();
        Assert.Equal("0", level.Texts.Moves);
    }

    /// <summary>
    /// The bonus is one point per match and, in the challenge mode, one per whole second left. With
    /// 47.3 of 60 s played, 12.7 s remain, so 7 + 12 = 19. With 62.5 s played the difference is
    /// negative and counts as zero, which leaves 7.
    /// </summary>
    [Theory]
    // mode, matches, seconds played of a 60 s limit, expected bonus
    [InlineData(GameMode.gmRelaxed, 7, 0f, 7)]
    [InlineData(GameMode.gmRelaxed, 0, 0f, 0)]
    [InlineData(GameMode.gmChallenge, 7, 47.3f, 19)]    // 12.7 s left: 12 points for time
    [InlineData(GameMode.gmChallenge, 7, 62.5f, 7)]     // finished after the limit: no points for time, none taken
    public void The_completed_dialog_counts_up_adds_the_bonus_and_updates_the_profile(GameMode mode, int matches, float played, int bonus)
    {
        // With no objectives the level is won on release, so even the row that is already past its
        // time limit ends in the completed dialog and not in a time over.
        using var level = new HudLevel(mode, timeLimit: 60, objectives: "", score: 1000, level: 3);
        level.Board.Statistics.Matchs = matches;
        level.Board.Statistics.Score = 120;
        level.Board.Statistics.TimePlaying = played;
        level.PastBanner();

        Assert.True(level.Host.RunUntil(() => formLevelCompleted.instance != null, 5f));
        var form = formLevelCompleted.instance!;
        // the board asks again: still one dialog
        level.Hud.ShowLevelCompleted(0f);
        Assert.Single(Dialogs.Modals);
        Assert.False(form.btContinue!.GameObject.ActiveSelf);
        Assert.Equal("Level 3 complete!", form.labelTitle!.Text);
        // The time label's parent is its whole row, which is hidden in the relaxed mode.
        Assert.Equal(mode == GameMode.gmChallenge, form.lbTimeLeft!.Transform.Parent!.GameObject.ActiveSelf);

        form.Continue(); // not yet: the count is still running
        Assert.Equal(0, level.Continued);

        Assert.True(level.Host.RunUntil(() => form.Finished, 10f));
        Assert.True(form.btContinue.GameObject.ActiveSelf);
        level.Host.Step();
        Assert.Equal("120", form.labelScore!.Text);
        Assert.Equal(matches.ToString(CultureInfo.InvariantCulture), form.labelMatches!.Text);
        Assert.Equal(bonus.ToString(CultureInfo.InvariantCulture), form.labelTotalBonus!.Text);
        // The total is the level's score plus the bonus: 127 for seven matches, 139 when twelve
        // seconds are added.
        Assert.Equal((120 + bonus).ToString(CultureInfo.InvariantCulture), form.labelTotal!.Text);
        // the shown rows follow one another without a gap (no empty time row in the relaxed mode)
        var shown = form.Rows.Where(r => r.GameObject.ActiveSelf).Select(r => r.AnchoredPosition.Y).ToList();
        Assert.Equal(mode == GameMode.gmChallenge ? 6 : 5, shown.Count);
        // Y falls from one row to the next, so upper minus lower must equal the row step. A hidden
        // row that kept its place would show up as a double step.
        for (int i = 1; i < shown.Count; i++) Assert.Equal(formLevelCompleted.RowStep, shown[i - 1] - shown[i], 0.01f);
        Assert.Equal(bonus, level.Board.Statistics.Bonus);
        Assert.Equal(120 + bonus, level.Board.Statistics.Score);
        // Finishing the dialog adds only the bonus to the profile. The 120 was written straight
        // into the statistics and is not added here, so 1000 becomes 1019 with a bonus of 19.
        Assert.Equal(1000 + bonus, level.Player.SaveData.Score);
        Assert.True(level.Played("sfx-results-number-increase") > 30);

        var a = level.Player.SaveData.Achievements;
        Assert.Equal(1, a.LevelsCompleted);
        Assert.Equal(1, a.LevelsWithoutElemental);
        // The mode decides which record takes the level number 3; the record of the other mode
        // stays at 0.
        Assert.Equal(mode == GameMode.gmRelaxed ? 3 : 0, a.LastLevelOnCasual);
        Assert.Equal(mode == GameMode.gmChallenge ? 3 : 0, a.LastLevelOnExpert);

        // The same call that was ignored during the count now goes through, and HudLevel counts it
        // once.
        form.Continue();
        Assert.Equal(1, level.Continued);
    }

    [Fact]
    public void The_earned_stars_grow_in_one_after_another_and_then_pulse_while_the_others_stand_still()
    {
        using var level = new HudLevel(GameMode.gmRelaxed, objectives: "", level: 3);
        level.Board.Statistics.Score = 5000;
        level.PastBanner();
        Assert.True(level.Host.RunUntil(() => formLevelCompleted.instance != null, 5f));
        var form = formLevelCompleted.instance!;
        // The number of stars comes from the board's rating, so the test follows it instead of
        // assuming how many 5000 points earn.
        int lit = level.Board.Statistics.Stars;
        Assert.InRange(lit, 1, 3);
        level.Host.Step();
        // Earned stars start at scale 0 and grow, while the unearned ones stand at full size from
        // the start.
        for (int i = 0; i < 3; i++) Assert.Equal(i < lit ? 0f : 1f, form.StarImages[i].Transform.LocalScale.X, 3);

        // The wait grows by 0.3 s for each further star: 1.2 s for one, 1.8 s for three. By then
        // the last earned star has grown in and only the pulse is left.
        level.Host.StepSeconds(0.6f + 0.3f * (lit - 1) + 0.6f);
        var before = form.StarHolders.Select(h => h.Transform.LocalScale.Y).ToArray();
        level.Host.StepSeconds(0.25f);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(1f, form.StarImages[i].Transform.LocalScale.X, 3);
            // The image does the growing and its holder the pulsing. Two samples of the holder's
            // height 0.25 s apart must differ for an earned star and agree for the others.
            bool pulsing = MathF.Abs(form.StarHolders[i].Transform.LocalScale.Y - before[i]) > 1e-3f;
            Assert.Equal(i < lit, pulsing);
        }
        Assert.True(level.Played("sfx_gold") >= lit);
    }

    [Fact]
    public void Holding_a_key_hurries_the_count_up()
    {
        // Plays a level of its own for each call and returns the game time from the dialog's
        // appearance to the end of its count. The key goes down only once the dialog is there, so
        // the banner before it takes equally long in both runs.
        float Duration(bool hold)
        {
            using var level = new HudLevel(GameMode.gmRelaxed, objectives: "");
            level.Board.Statistics.Matchs = 4;
            level.PastBanner();
            Assert.True(level.Host.RunUntil(() => formLevelCompleted.instance != null, 5f));
            if (hold) level.Runtime.Input.SetKey(Key.Space, true);
            float start = level.Runtime.Time.Time;
            Assert.True(level.Host.RunUntil(() => formLevelCompleted.instance!.Finished, 10f));
            // Hurrying may shorten the count but must not change its result: four matches still
            // give four points.
            Assert.Equal(4, level.Board.Statistics.Bonus);
            return level.Runtime.Time.Time - start;
        }

        float normal = Duration(false), hurried = Duration(true);
        Assert.InRange(normal, 3.6f, 4.3f);
        // the first wait had already begun; every later wait and count shrinks by 5/1.4, but the score count
        // still takes about a second
        Assert.InRange(hurried, 2.5f, 3.0f);
    }

    /// <summary>
    /// With one life left, the time over takes it and opens the dialog. With none left, the count
    /// stays at 0 instead of going negative, no dialog opens and the game over scene is loaded.
    /// </summary>
    [Theory]
    [InlineData(1, 0, true)]
    [InlineData(0, 0, false)]
    public void The_challenge_clock_runs_out_into_a_life_lost_or_the_game_over(int lives, int livesAfter, bool dialog)
    {
        using var level = new HudLevel(GameMode.gmChallenge, timeLimit: 70, lives: lives);
        level.PastBanner();
        Assert.True(level.Hud.TimeHud!.GameObject.ActiveSelf);
        Assert.Equal("01:10", level.Texts.Time);
        Assert.Equal(0, level.Played("sfx_timeending"));

        level.Board.Statistics.TimePlaying = 10f; // 60 s left: the last minute begins
        // Several frames are stepped inside the last minute, so a warning started anew on each
        // frame would be counted more than once.
        level.Host.Step(3);
        Assert.Equal(1, level.Played("sfx_timeending"));
        Assert.Equal(LevelInterface.TimeFillEndingSprite, level.Hud.TimeFill!.Sprite);
        Assert.Equal(new Color(1, 0, 0, 1), level.Hud.labelTimeValue!.Color);

        // With 0.4 s left the label already rounds to zero, although the level runs on until the
        // time is really used up.
        level.Board.Statistics.TimePlaying = 70f - 0.4f;
        level.Host.Step();
        Assert.Equal("0:00", level.Texts.Time);

        Assert.True(level.Host.RunUntil(() => !level.Hud.Playing, 3f));
        level.Host.Step(3);
        Assert.Equal(livesAfter, level.Player.SaveData.Lives);
        Assert.Equal(dialog, Dialogs.Modals.Contains(level.Hud.formTimeOver!));
        // Scene loads are compared as a whole list, so a game over loaded twice would fail as
        // well.
        Assert.Equal(dialog ? Array.Empty<string>() : new[] { "gameover" }, level.Loaded.ToArray());
        // the warning sounds once per level; a time over sounds it again only when the dialog opens
        Assert.Equal(dialog ? 2 : 1, level.Played("sfx_timeending"));

        // the clock stays stopped: no second life is taken
        level.Host.StepSeconds(2f);
        Assert.Equal(livesAfter, level.Player.SaveData.Lives);
    }

    /// <summary>
    /// Halves go to the even neighbour: 90.5 becomes 90 and shows 01:30, while 91.5 becomes 92 and
    /// shows 01:32. Zero and below are shown as 0:00, without the two-digit minutes of the other
    /// times.
    /// </summary>
    [Theory]
    [InlineData(90.5f, "01:30")]
    [InlineData(91.5f, "01:32")]
    [InlineData(125f, "02:05")]
    [InlineData(0.4f, "0:00")]
    [InlineData(-3f, "0:00")]
    public void The_time_label_rounds_the_seconds_left_to_even(float left, string shown)
    {
        using var level = new HudLevel(GameMode.gmChallenge, timeLimit: 200);
        level.Host.Step();
        level.Board.Statistics.TimePlaying = 200f - left;
        // The interface is updated directly instead of by a frame, so the clock cannot move
        // between setting the time and reading the label.
        level.Hud.UpdateUI();
        Assert.Equal(shown, level.Texts.Time);
    }

    [Fact]
    public void The_relaxed_mode_shows_no_life_counter_and_no_clock_even_with_a_time_limit()
    {
        // The playing time is set to ten times the limit below, so a clock that ran unseen in this
        // mode would end the level at once.
        using var level = new HudLevel(GameMode.gmRelaxed, timeLimit: 5, lives: 2);
        level.PastBanner();
        level.Board.Statistics.TimePlaying = 50f;
        level.Host.StepSeconds(2f);
        Assert.False(level.Hud.LivesHud!.GameObject.ActiveSelf);  // "no lives" is what the mode promises
        Assert.False(level.Hud.TimeHud!.GameObject.ActiveSelf);
        Assert.True(level.Hud.Playing);
        Assert.Equal(2, level.Player.SaveData.Lives);
        Assert.Empty(Dialogs.Modals);
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 144f)]
    public void The_help_timers_run_with_the_boards_clock_at_any_frame_rate(float frame)
    {
        using var level = new HudLevel(GameMode.gmRelaxed);
        level.PastBanner();
        // The frame time changes before the starting values are read, so the measured stretch runs
        // at the tested rate alone.
        level.Host.FrameTime = frame;
        float help = level.Hud.PlayingTickCount, board = level.Board.Statistics.TimePlaying;
        level.Host.StepSeconds(3f);
        // The two clocks must agree to two decimals. Against the 3 s themselves one decimal is
        // enough, because time advances in whole frames and can miss the mark by part of one.
        Assert.Equal(level.Board.Statistics.TimePlaying - board, level.Hud.PlayingTickCount - help, 2);
        Assert.Equal(3f, level.Hud.PlayingTickCount - help, 1);
    }

    [Fact]
    public void A_time_limit_of_zero_is_no_clock_and_costs_no_life()
    {
        using var level = new HudLevel(GameMode.gmChallenge, timeLimit: 90, lives: 3);
        // Set while the banner still holds play, so no frame of play has seen the 90 s limit.
        // Taken literally, a limit of zero would be over on the first frame.
        level.Board.Info.TimeLimit = 0;   // the loader refuses it; a level built in memory may still carry it
        level.PastBanner();
        level.Host.StepSeconds(5f);
        Assert.True(level.Hud.Playing);
        Assert.Equal(BoardStatus.bsPlaying, level.Board.Status);
        Assert.Equal(3, level.Player.SaveData.Lives);
    }

    [Fact]
    public void An_open_dialog_stops_the_clock_and_the_help_timers()
    {
        using var level = new HudLevel(GameMode.gmChallenge, timeLimit: 5, lives: 3);
        var settings = Path.Combine(Path.GetTempPath(), "elementa-hud-tests", Guid.NewGuid().ToString("N"));
        // Both folders point to a fresh temporary directory before the root is created, so
        // anything it stores there stays apart from real settings.
        level.Runtime.Paths.DataFolderOverride = settings;
        MainConfig.SettingsFolder = settings;
        AppRoot.Ensure(); // the root, whose dialog stack the board consults
        level.PastBanner();
        var blocker = new GameObject("Blocker").AddComponent<Dialog>();
        // The dialog is put on the stack directly, without being shown, because its presence there
        // is what stops the clocks.
        Dialogs.Modals.Add(blocker);
        float help = level.Hud.PlayingTickCount;
        // Ten seconds of a five-second limit are already too many, so only the open dialog keeps
        // the level from ending during the next two seconds.
        level.Board.Statistics.TimePlaying = 10f;
        level.Host.StepSeconds(2f);
        Assert.Equal(help, level.Hud.PlayingTickCount);
        Assert.Equal(10f, level.Board.Statistics.TimePlaying); // the board's playing time stands still too
        Assert.True(level.Hud.Playing);
        Assert.Equal(3, level.Player.SaveData.Lives);

        Dialogs.Modals.Remove(blocker);
        // Once the dialog is gone the overdue clock acts straight away and takes one life, from 3
        // to 2.
        Assert.True(level.Host.RunUntil(() => !level.Hud.Playing, 2f));
        Assert.Equal(2, level.Player.SaveData.Lives);
    }

    /// <summary>
    /// The buttons are found by their path under the canvas, so renaming or moving one in the
    /// interface breaks its row here.
    /// </summary>
    [Theory]
    [InlineData("btRestart", "level")]
    [InlineData("btMap", "map")]
    [InlineData("formMenu/Panel/btMainMenu", "mainmenu")]
    [InlineData("formMenu/Panel/btRestart", "level")]
    public void The_level_buttons_leave_through_the_scene_loader(string button, string scene)
    {
        using var level = new HudLevel(GameMode.gmRelaxed);
        level.PastBanner();
        if (button.StartsWith("formMenu", StringComparison.Ordinal))
        {
            level.Hud.Menu();
            // The second call must not stack another menu, which the single modal confirms.
            level.Hud.Menu();
            Assert.Single(Dialogs.Modals);
            level.Host.Step();
        }
        var found = level.Hud.Canvas!.Transform.Find(button);
        Assert.NotNull(found);
        Assert.True(found!.GetComponent<Button>()!.Click());
        if (scene == "level") Assert.Equal(BoardStatus.bsNotCompleted, level.Board.Status); // the board fades out first
        // The click does not load the scene by itself; frames have to pass first. The list must
        // then hold exactly one name, so a double load fails too.
        level.Host.Step(2);
        Assert.Equal(new[] { scene }, level.Loaded.ToArray());
    }
}
