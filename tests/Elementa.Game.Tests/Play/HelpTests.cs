/*
 * Tests the help balloons of a level: which lesson comes when, where the balloon stands and what
 * is lifted over the shade. A timer in the level checks for a lesson that is due, shows one at a
 * time and adds its key to SaveData.Help, which is both the record of what was seen and the reason
 * it does not come again. The tests prepare that list, the move count or unlocked powers, step
 * past a check, and use CloseAndWait to reach the next one.
 */
using Elementa.Engine;

namespace Elementa.Game.Tests.Play;

public class HelpTests
{
    /// <summary>A level of the given number played past its banner, with the help timers run out.</summary>
    static HudLevel Level(int level, bool showHelp = true, params string[] seen)
    {
        // The help switch and the lessons already seen are set before the banner is passed, so the
        // first timed check finds them in place.
        var l = new HudLevel(GameMode.gmRelaxed, level: level);
        l.Player.SaveData.ShowHelp = showHelp;
        l.Player.SaveData.Help.AddRange(seen);
        l.PastBanner();
        return l;
    }

    static formHelp Balloon(HudLevel l) => l.Hud.formHelp!;

    /// <summary>
    /// Open means being among the modal dialogs, so a closed balloon counts as not open even though
    /// its object still exists.
    /// </summary>
    static bool BalloonOpen(HudLevel l) => Dialogs.Modals.Contains(Balloon(l).Dialog!);

    /// <summary>Closes the open balloon and lets the help timer pass its pause between balloons.</summary>
    static void CloseAndWait(HudLevel l)
    {
        Balloon(l).CloseHelp();
        l.Host.StepSeconds(3f);
    }

    [Fact]
    public void Level_one_teaches_the_swap_first_and_the_gold_tiles_at_a_later_check_each_once()
    {
        using var l = Level(1);
        l.Host.StepSeconds(1.5f);
        Assert.True(BalloonOpen(l));
        // The key is recorded as soon as the balloon is shown, not when it is closed.
        Assert.Equal(new[] { "helpmatch3" }, l.Player.SaveData.Help);
        Assert.Equal(l.Runtime.Localization.Translate("helpmatch3"), Balloon(l).labelHelp!.Text);

        CloseAndWait(l);
        Assert.True(BalloonOpen(l));
        Assert.Equal(new[] { "helpmatch3", "helpwood" }, l.Player.SaveData.Help);

        CloseAndWait(l);
        // Time for one more check with both lessons recorded: it must open nothing.
        l.Host.StepSeconds(3f);
        Assert.False(BalloonOpen(l));
        Assert.Equal(2, l.Player.SaveData.Help.Count);
    }

    [Theory]
    [InlineData(1, new string[0])]                       // the swap lesson
    [InlineData(1, new[] { "helpmatch3" })]              // the gold tiles
    [InlineData(2, new[] { "betterhint" }, true)]        // a power explained
    public void A_balloon_stands_beside_the_board_not_over_it(int level, string[] seen, bool unlockTree = false)
    {
        using var l = Level(level, true, seen);
        // Still in time for the first check, which comes only as the host is stepped below.
        if (unlockTree) l.Player.GetPowerUpSave(LevelPowerUps.Tree).Unlocked = true;
        l.Host.StepSeconds(1.5f);
        Assert.True(BalloonOpen(l));
        l.Host.StepSeconds(1f);

        // the board's cells on screen (design pixels, y down) and the balloon's rectangle
        var cells = l.Board.TokenList.Where(t => t.Anexasdoem != null).Select(t => l.Host.WorldToScreen(t.Transform.Position)).ToList();
        // Half a cell, 22 world units, turned into pixels. Half the screen height is 540 pixels
        // and shows OrthographicSize units, so a size of 270 gives 2 pixels a unit and a half cell
        // of 44. Without a camera the factor is 1.
        float half = 22f * (l.Runtime.MainCamera is { } cam ? 540f / cam.OrthographicSize : 1f);
        float boardLeft = cells.Min(p => p.X) - half, boardRight = cells.Max(p => p.X) + half;
        float boardTop = cells.Min(p => p.Y) - half, boardBottom = cells.Max(p => p.Y) + half;
        Span<System.Numerics.Vector2> c = stackalloc System.Numerics.Vector2[4];
        Balloon(l).GameObject.GetComponent<Elementa.Engine.UI.RectTransform>()!.GetCanvasCorners(c);
        // Canvas corners count y upwards, whereas the token positions count it downwards. Each y
        // is therefore taken from 1080, and the upper corner c[2] gives the smaller value, the
        // top.
        float left = c[0].X, right = c[2].X, top = 1080f - c[2].Y, bottom = 1080f - c[0].Y;
        // Two rectangles overlap only if they do so on both axes. The comparisons are strict, so a
        // balloon that just touches the board's edge passes.
        bool overlaps = left < boardRight && right > boardLeft && top < boardBottom && bottom > boardTop;
        Assert.False(overlaps, $"balloon {left:0},{top:0}..{right:0},{bottom:0} over the board {boardLeft:0},{boardTop:0}..{boardRight:0},{boardBottom:0}");
        Assert.True(left >= 0 && right <= 1920 && top >= 0 && bottom <= 1080, "the balloon leaves the screen");
    }

    [Fact]
    public void With_help_off_no_balloon_and_no_bonus_dialog_open_and_nothing_is_recorded()
    {
        using var l = Level(1, showHelp: false);
        // The bonus countdown runs out almost at once and 15 moves are more than the objectives
        // help needs, so both would open if help were on.
        l.Hud.TemBonusPowerUp = 0.1f;
        l.Board.Statistics.Movements = 15;
        l.Host.StepSeconds(4f);
        Assert.Empty(Dialogs.Modals);
        Assert.Empty(l.Player.SaveData.Help);
    }

    [Theory]
    [InlineData(10, false)]
    [InlineData(11, true)]
    public void The_objectives_help_comes_after_the_eleventh_move_and_points_at_the_panel(int moves, bool shown)
    {
        using var l = Level(1, true, "helpmatch3", "helpwood");
        // The two lessons of level 1 are already recorded, so only the objectives help is left. It
        // needs 11 moves: 10 must show nothing.
        l.Board.Statistics.Movements = moves;
        l.Host.StepSeconds(1.5f);
        Assert.Equal(shown, l.Player.SaveData.Help.Contains("betterhint"));
        Assert.Equal(shown, l.Hud.ArrowObjectives!.GameObject.ActiveSelf);
        // Without a balloon there is nothing to close, so that row ends here.
        if (!shown) return;
        CloseAndWait(l);
        Assert.False(l.Hud.ArrowObjectives.GameObject.ActiveSelf);
    }

    [Fact]
    public void Unlocked_power_ups_are_explained_in_their_fixed_order_one_per_check()
    {
        using var l = Level(2, true, "betterhint");
        // Water is unlocked first but Tree must be explained first, which shows that the order
        // does not follow the unlocking.
        l.Player.GetPowerUpSave(LevelPowerUps.Water).Unlocked = true;
        l.Player.GetPowerUpSave(LevelPowerUps.Tree).Unlocked = true;
        l.Host.StepSeconds(1.5f);
        Assert.Equal(new[] { "betterhint", "helptreemana" }, l.Player.SaveData.Help);
        CloseAndWait(l);
        Assert.Equal(new[] { "betterhint", "helptreemana", "helpwatermana" }, l.Player.SaveData.Help);
    }

    [Fact]
    public void On_level_six_the_blue_force_field_comes_only_after_the_orange_one()
    {
        using var l = Level(6);
        l.Host.StepSeconds(1.5f);
        Assert.Equal(new[] { "helporangeforcefield" }, l.Player.SaveData.Help);
        CloseAndWait(l);
        Assert.Equal(new[] { "helporangeforcefield", "helpblueforcefield" }, l.Player.SaveData.Help);
    }

    [Fact]
    public void A_balloon_of_several_pages_clicks_through_them_and_runs_its_callback_once_after_the_last()
    {
        using var l = Level(3, showHelp: false);
        int done = 0;
        // Called directly, this opens the balloon although ShowHelp is off, so the switch governs
        // the timed checks and not this call.
        Assert.True(l.Hud.CheckNeedShowHelp(new[] { "helpwood", "helpiron", "betterhint" }, 10, 20, () => done++));
        Assert.False(l.Hud.CheckNeedShowHelp(new[] { "helpwood" }, 0, 0, () => done++)); // recorded: never again
        var tr = l.Runtime.Localization;
        var seen = new List<string> { Balloon(l).labelHelp!.Text };
        // While pages remain, CloseHelp turns to the next one. Three pages thus need three calls,
        // and only the third closes the balloon and runs the callback.
        Balloon(l).CloseHelp();
        seen.Add(Balloon(l).labelHelp!.Text);
        Balloon(l).CloseHelp();
        seen.Add(Balloon(l).labelHelp!.Text);
        Assert.Equal(new[] { tr.Translate("helpwood"), tr.Translate("helpiron"), tr.Translate("betterhint") }, seen);
        Assert.Equal(0, done);
        // One click sound for each of the two page turns so far.
        Assert.Equal(2, l.Played("sfx-click"));
        Balloon(l).CloseHelp();
        Assert.Equal(1, done);
        Assert.False(BalloonOpen(l));
    }

    [Fact]
    public void The_bonus_power_up_dialog_opens_once_when_its_countdown_runs_out()
    {
        using var l = Level(3, true, "betterhint");
        l.Hud.TemBonusPowerUp = 0.05f;
        l.Host.StepSeconds(2f);
        Assert.Contains(l.Hud.formHelpBonusPowerUp!, Dialogs.Modals);
        // The key is matched letter by letter against the save, so its spelling here must stay as
        // the game writes it.
        Assert.Contains("Bonus_PoweUp", l.Player.SaveData.Help);
    }

    [Theory]
    [InlineData("", 5, " x5")]
    [InlineData("Gold", 12, "<#FFE4AA>Gold</color>\nx12")]
    public void An_objective_item_reads_its_name_in_colour_above_the_count_or_only_the_count(string name, int total, string expected)
        => Assert.Equal(expected, ObjectiveCompleted.QtdeText(name, total));

    /// <summary>
    /// True if at least one renderer is on the lift layer, inactive ones included. A false result
    /// therefore proves that no part of the object was left lifted.
    /// </summary>
    static bool Lifted(GameObject go) =>
        go.GetComponentsInChildren<Elementa.Engine.Rendering.SpriteRenderer>(true).Any(r => r.SortingLayer == HelpOverlay.LiftLayer);

    [Fact]
    public void The_swap_help_lifts_the_suggested_tokens_and_the_arrow_over_the_shade_and_puts_them_back()
    {
        using var l = Level(1);
        l.Host.StepSeconds(1.5f);
        // Copied, so the same tokens can still be examined after the balloon has closed.
        var help = Balloon(l).HelpTokens.ToList();
        Assert.Equal(3, help.Count);
        var overlay = l.Hud.HelpOverlay!;
        Assert.True(overlay.BoardShade!.GameObject.ActiveSelf);
        Assert.All(help, t => Assert.True(Lifted(t.GameObject)));
        Assert.True(Lifted(HintArrow.instance!.GameObject));
        // The remaining tokens must stay under the shade, or the suggested swap would not stand
        // out.
        var others = l.Board.TokenList.Where(t => !help.Contains(t)).ToList();
        Assert.NotEmpty(others);
        Assert.All(others, t => Assert.False(Lifted(t.GameObject)));
        var layers = help[0].GetComponentsInChildren<Elementa.Engine.Rendering.SpriteRenderer>(true).Select(r => r.SortingLayer).ToList();

        Balloon(l).CloseHelp();
        l.Host.StepSeconds(1f);
        Assert.All(help, t => Assert.False(Lifted(t.GameObject)));
        Assert.DoesNotContain(HelpOverlay.LiftLayer, help[0].GetComponentsInChildren<Elementa.Engine.Rendering.SpriteRenderer>(true).Select(r => r.SortingLayer));
        Assert.False(overlay.BoardShade.GameObject.ActiveSelf);
        Assert.NotEmpty(layers);
    }

    [Fact]
    public void Board_helps_lift_only_the_pieces_they_talk_about()
    {
        using (var l = Level(1, true, "helpmatch3"))
        {
            var cells = l.Board.Tabs.Cast<BoardTab>().Where(c => c != null && c.SpriteTokenGold != null).ToList();
            // Gives at least two cells a gold tile; Configure is called after the change so that
            // the cell takes it up.
            foreach (var c in cells.Take(2)) { c.SpecialToken = 1; c.Configure(); }
            l.Host.StepSeconds(1.5f);
            Assert.Contains("helpwood", l.Player.SaveData.Help);
            // A cell is lifted exactly when it holds gold. Cells that have the sprite but a
            // SpecialToken of 0 must stay below.
            Assert.All(cells, c => Assert.Equal(c.SpecialToken > 0, Lifted(c.SpriteTokenGold!.GameObject)));
        }
        using (var l = Level(6))
        {
            var tokens = l.Board.TokenList.ToList();
            // One token of each force field. The orange lesson comes first on level 6, so only
            // ForceField1 may be lifted while it is shown.
            tokens[0].PresoPattern = TabObstacle.ForceField1;
            tokens[1].PresoPattern = TabObstacle.ForceField2;
            l.Host.StepSeconds(1.5f);
            Assert.Contains("helporangeforcefield", l.Player.SaveData.Help);
            Assert.All(tokens, t => Assert.Equal(t.PresoPattern == TabObstacle.ForceField1, Lifted(t.GameObject)));
        }
    }

    [Fact]
    public void The_objectives_help_moves_the_panel_in_front_of_the_shade_at_the_same_place_and_back()
    {
        using var l = Level(1, true, "helpmatch3", "helpwood");
        var panel = l.Hud.ObjectivesPanel!;
        var parent = panel.Transform.Parent;
        // Parent and rectangle are noted before the help appears, to prove later that the panel
        // went back to where it was.
        var rect = panel.Rect;
        l.Board.Statistics.Movements = 11;
        l.Host.StepSeconds(1.5f);
        Assert.Same(l.Hud.CanvasFront!.Transform, panel.Transform.Parent);
        // The panel has a new parent but the same rectangle, so the player sees no jump.
        Assert.Equal(rect, panel.Rect);
        Assert.True(l.Hud.HelpOverlay!.InterfaceShade!.GameObject.ActiveSelf);
        // the shade sits under the balloon
        Assert.True(l.Hud.HelpOverlay.InterfaceShade.Transform.GetSiblingIndex() < Balloon(l).Transform.GetSiblingIndex());

        CloseAndWait(l);
        Assert.Same(parent, panel.Transform.Parent);
        Assert.Equal(rect, panel.Rect);
        Assert.False(l.Hud.HelpOverlay.InterfaceShade.GameObject.ActiveSelf);
    }
}
