using System.Globalization;
using System.Text;
using Elementa.Game;

namespace Elementa.Lab.Tests;

public class LevelCheckTests
{
    [Fact]
    public void The_sound_fixture_has_no_problem()
    {
        Assert.Empty(LevelCheck.Check(Fixture.Bytes(Fixture.Level())));
    }

    [Fact]
    public void Every_shipped_level_passes_the_check()
    {
        var levels = LevelSource.ShippedNumbers();
        Assert.NotEmpty(levels);
        foreach (int n in levels)
        {
            var level = LevelSource.Resolve(n.ToString(CultureInfo.InvariantCulture), out var error) ?? throw new InvalidOperationException(error);
            var problems = LevelCheck.Check(level.Bytes);
            Assert.True(problems.Count == 0, $"level {n}: " + string.Join("; ", problems));
        }
    }

    [Fact]
    public void Check_reports_the_games_own_rules_and_the_unreachable_cells()
    {
        // the rules themselves are tested with the validator; here: they reach the Lab, beside reachability
        var d = Fixture.Level();
        d.Info.TimeLimit = 60;
        d.BoardTabs.Add(new BoardTabSave { Coluna = 2, Linha = 2, Token = "" });
        Fixture.Cell(d, 1, 1).NoSpawn = true;
        var faults = LevelCheck.Check(Fixture.Bytes(d));
        Assert.Contains(faults, f => f.Rule == "celltwice" && f.IsError);
        // a document the loader refuses is not played for reachability
        Assert.DoesNotContain(faults, f => f.Rule == "unreachable");
        d.BoardTabs.RemoveAt(d.BoardTabs.Count - 1);
        faults = LevelCheck.Check(Fixture.Bytes(d));
        Assert.Contains(faults, f => f.Rule == "timeshort" && !f.IsError);
        // the top cell of a column that may not spawn: nothing is above it and nothing slides upwards
        Assert.Contains(faults, f => f.ToString() == "cell (1,1): no token can reach this playable cell from a spawn cell");
    }

    [Fact]
    public void A_cell_fed_only_by_sliding_is_reachable_and_a_sealed_pocket_is_not()
    {
        // 7 × 7 grid; ice across the top of column 2 at row 1 shuts the column: (2,2) is fed from the side.
        var d = Fixture.Level(7);
        Fixture.Cell(d, 2, 1).TipoToken = TipoToken.Ice;
        Assert.DoesNotContain(LevelCheck.Check(Fixture.Bytes(d)), p => p.Rule == "unreachable");

        // a row of ice over (1,3), (2,3) and (3,3): (3,3) is still fed by a slide from (4,2); (2,3) and (1,3) are
        // sealed, and so is (1,4), whose only sources are those two
        d = Fixture.Level(7);
        foreach (var c in new[] { 1, 2, 3 }) Fixture.Cell(d, c, 2).TipoToken = TipoToken.Ice;
        var problems = LevelCheck.Check(Fixture.Bytes(d)).Where(p => p.Rule == "unreachable")
            .Select(p => (p.Col, p.Row)).OrderBy(x => x).ToList();
        Assert.Equal(new[] { (1, 3), (1, 4), (2, 3) }, problems);
    }

    [Fact]
    public void Check_prints_one_line_per_problem_and_fails_when_any_document_is_invalid()
    {
        var dir = Path.Combine(Path.GetTempPath(), "elementa-lab-check-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllBytes(Path.Combine(dir, "001.json"), Fixture.Bytes(Fixture.Level()));
            var w = new StringWriter();
            Assert.Equal(0, CheckCommand.Run(new[] { dir }, w));

            var bad = Fixture.Level();
            bad.Info.TimeLimit = 30;
            bad.Objetives.Rock.Qtde = 3;
            File.WriteAllBytes(Path.Combine(dir, "002.json"), Fixture.Bytes(bad));
            w = new StringWriter();
            Assert.Equal(1, CheckCommand.Run(new[] { dir }, w));
            var lines = w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(2, lines.Count(l => l.Contains("002.json: ", StringComparison.Ordinal)));
            Assert.DoesNotContain(lines, l => l.Contains("001.json: ", StringComparison.Ordinal));
            Assert.Contains("2 document(s) checked, 1 invalid", lines[^1]);
            Assert.All(lines[..^1], l => Assert.Contains("002.json: warning: ", l));

            // documents that once stopped the check: a null where a column belongs, a text that is not UTF-8;
            // each is reported and the documents after them are still checked
            var text = Fixture.Level().ToJson();
            File.WriteAllText(Path.Combine(dir, "003.json"), text.Replace("{\"Coluna\":1,", "{\"Coluna\":null,", StringComparison.Ordinal));
            var bytes = Fixture.Bytes(Fixture.Level());
            bytes[Array.IndexOf(bytes, (byte)'g')] = 0xFF;
            File.WriteAllBytes(Path.Combine(dir, "004.json"), bytes);
            File.WriteAllBytes(Path.Combine(dir, "005.json"), Fixture.Bytes(Fixture.Level()));
            w = new StringWriter();
            Assert.Equal(1, CheckCommand.Run(new[] { dir }, w));
            var all = w.ToString();
            Assert.Contains("003.json: error: the key BoardTabs[0].Coluna is missing", all);
            Assert.Contains("004.json: error: the text is not valid UTF-8", all);
            Assert.DoesNotContain("005.json", all);
            Assert.Contains("5 document(s) checked, 3 invalid", all);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
