/*
 * Runs levels without a window to check the four power-ups: a bot's use of them is reported, their
 * panel stays clear of the board, and a play can start with some already given. The gate level
 * built in PowerUpPlayTests also serves PowerUpStartTests, because winning it takes a power-up.
 * Bot plays go through LabPlay, while the layout check opens a BotSession for each shipped level
 * and projects its cells to the screen.
 */
using System.Text.Json;
using Elementa.Game;
using Elementa.Game.Automation;

namespace Elementa.Lab.Tests;

public class PowerUpPlayTests
{
    /// <summary>The gold fixture with a gate beside the gold and a gate objective: only a power-up removes a gate.</summary>
    internal static LevelSource GateLevel()
    {
        var d = Fixture.Level(7);
        Fixture.Cell(d, 1, 1).TipoToken = TipoToken.Gate;
        d.Objetives.SpecialToken.Qtde = 0;
        d.Objetives.Gate.Qtde = 1;
        // The low limit bounds the play, so the run without power-ups comes to an end unwon.
        d.Info.MovementsLimit = 6;
        return new LevelSource("gate", Fixture.Bytes(d), -1);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_goal_bot_meets_a_gate_objective_only_with_power_ups_and_reports_its_uses(bool unlocked)
    {
        var r = LabPlay.Play(GateLevel(), new PlayOptions(BotKind.Goal, 2, Unlocked: unlocked));
        Assert.Null(r.Failure);
        Assert.Equal(unlocked, r.Won);
        // The order counts too: it matches indexes 0 to 3 in the arrays of PowerUpStart. A locked
        // play still lists the four names, with counts that add up to 0.
        Assert.Equal(new[] { "Tree", "Mountain", "Fire", "Water" }, r.PowerUps.Keys);
        Assert.Equal(unlocked, r.PowerUps.Values.Sum() > 0);
        using var json = JsonDocument.Parse(r.ToJson());
        Assert.Equal(r.PowerUps.Values.Sum(), json.RootElement.GetProperty("powerUps").EnumerateObject().Sum(p => p.Value.GetInt32()));
    }

    [Fact]
    public void Unlocked_takes_all_or_none()
    {
        var o = new StringWriter();
        var e = new StringWriter();
        Assert.Equal(1, LabCli.Run(new[] { "play", "1", "--unlocked", "some" }, o, e));
        Assert.Contains("--unlocked", e.ToString());
    }
}

public class PowerUpLayoutTests
{
    [Fact]
    public void The_power_up_panel_never_covers_a_shipped_board_or_the_goals()
    {
        // the design canvas is 1920 × 1080 in every window shape (4:3 is letterboxed), so one check serves both
        var o = LevelPowerUpBar.PanelOffset;
        // The offset's Y grows upwards and screen Y downwards, hence the minus sign.
        var panel = (X0: o.X, Y0: -o.Y, X1: o.X + LevelPowerUpBar.PanelSize.X, Y1: -o.Y + LevelPowerUpBar.PanelSize.Y);
        // The goals column starts at x = 1920 - 36 - 360 = 1524.
        Assert.True(panel.X1 < 1920 - 36 - 360, "the panel reaches the goals column");
        var overlaps = new List<string>();
        foreach (int n in LevelSource.ShippedNumbers())
        {
            var level = LevelSource.Resolve(n.ToString(System.Globalization.CultureInfo.InvariantCulture), out _)!;
            // The level is loaded but not started, which is enough to read where its cells lie.
            var s = new BotSession(level.Bytes, 1, start: false);
            Assert.True(s.Loaded, level.Name);
            foreach (var cell in s.Board.Tabs)
            {
                if (cell == null || !cell.Visible) continue;
                var p = cell.Transform.Position;
                // Each cell is taken as a square of 44 world units, 22 to either side of its
                // centre.
                var a = s.Host.WorldToScreen(p - new System.Numerics.Vector3(22, 22, 0));
                var b = s.Host.WorldToScreen(p + new System.Numerics.Vector3(22, 22, 0));
                // The projection can flip an axis, so the two corners are sorted before comparing.
                // The strict comparisons below let edges touch.
                float x0 = Math.Min(a.X, b.X), x1 = Math.Max(a.X, b.X), y0 = Math.Min(a.Y, b.Y), y1 = Math.Max(a.Y, b.Y);
                bool underPanel = x0 < panel.X1 && x1 > panel.X0 && y0 < panel.Y1 && y1 > panel.Y0;
                bool underGoals = x1 > 1920 - 36 - 360;
                // One covered cell is enough to list a level; the loop then goes on, so a failure
                // names every affected level.
                if (underPanel || underGoals) { overlaps.Add($"{level.Name} ({cell.Coluna},{cell.Linha})"); break; }
            }
        }
        Assert.Empty(overlaps);
    }
}

public class PowerUpStartTests
{
    [Fact]
    public void A_play_starts_with_the_power_ups_it_is_given_and_its_replay_keeps_them()
    {
        // Tree charging, Mountain charged, Fire locked with some of its colour counted, Water locked
        var start = new PowerUpStart();
        start.Unlocked[0] = true;
        start.Tokens[0] = 3;
        start.Unlocked[1] = true;
        start.Tokens[1] = LevelPowerUpBar.ReadyValues[1];
        start.Counters[2] = 7;
        var gate = PowerUpPlayTests.GateLevel();

        var s = new BotSession(gate.Bytes, 2, powerUps: start);
        Assert.Equal(start.Unlocked, PowerUpStart.Of(s.Player).Unlocked);
        Assert.Equal(start.Tokens, PowerUpStart.Of(s.Player).Tokens);
        Assert.Equal(7, PowerUpStart.Of(s.Player).Counters[2]);
        // Tree is unlocked too, but its 3 tokens are short of ready, so only Mountain is named.
        Assert.Equal("Mountain", start.ReadyNames());

        // the charged Mountain breaks the gate; the replay file carries the start and plays to the same end
        var played = LabPlay.Play(gate, new PlayOptions(BotKind.Goal, 2) { PowerUps = start, Record = true });
        Assert.Null(played.Failure);
        Assert.True(played.Won);
        Assert.True(played.PowerUps["Mountain"] > 0);
        var file = Path.Combine(Path.GetTempPath(), "elementa-powerup-start-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            Assert.True(played.Replay!.Save(file, out var error), error);
            var replay = Replay.Load(file, out error);
            Assert.True(replay != null, error);
            // Load builds a new object from the file, so this passes only if PowerUpStart compares
            // by content.
            Assert.Equal(start, replay!.PowerUps);
            Assert.Equal(replay.End, replay.PlayHeadless());
        }
        finally { File.Delete(file); }
    }
}
