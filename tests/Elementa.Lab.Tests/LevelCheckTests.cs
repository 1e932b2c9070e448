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
            var level = LevelSource.Resolve(n.ToString(), out var error) ?? throw new InvalidOperationException(error);
            var problems = LevelCheck.Check(level.Bytes);
            Assert.True(problems.Count == 0, $"level {n}: " + string.Join("; ", problems));
        }
    }

    /// <summary>Broken documents built from the fixture: what to break, and a fragment of the expected reason.</summary>
    public static TheoryData<string, string> BrokenRecords => new()
    {
        { "grid-too-wide", "outside 3 x 3 .. 20 x 14" },
        { "cell-size", "not 44 x 44" },
        { "two-colours", "2 colours in play" },
        { "nine-colours", "9 colours in play" },
        { "colour-name", "\"token9\" is not one of token01..token08" },
        { "colour-twice", "\"token02\" is listed twice" },
        { "colour-objective", "objective Token2 asks for \"token05\", which is not a colour of the level" },
        { "gold-count", "asks for 2 gold, the board hides 1" },
        { "metal-count", "objective Metal asks for 1 covers, the board has 0" },
        { "rock-count", "objective Rock asks for 2 rocks, the board has 1" },
        { "time-limit", "time limit 60 s is not above 60 s" },
        { "no-objective", "no objective to meet" },
        { "frame-ring", "cell (0,2): lies on the frame ring" },
        { "outside", "the board refuses the document" },
        { "second-record", "cell (2,2): has a second cell record" },
        { "cover-without-gold", "cell (1,1): a metal cover with no gold under it" },
        { "unreachable-corner", "cell (1,1): no token can reach this playable cell from a spawn cell" },
    };

    [Theory]
    [MemberData(nameof(BrokenRecords))]
    public void A_broken_document_is_reported_with_its_reason(string breakage, string expected)
    {
        var d = Fixture.Level();
        switch (breakage)
        {
            case "grid-too-wide": d.Info.TotalColunas = 21; break;
            case "cell-size": d.Info.TabWidth = 40; break;
            case "two-colours": d.Info.AvailableTokens = new() { "token01", "token02" }; break;
            case "nine-colours": d.Info.AvailableTokens = Enumerable.Range(1, 9).Select(i => "token0" + i).ToList(); break;
            case "colour-name": d.Info.AvailableTokens.Add("token9"); break;
            case "colour-twice": d.Info.AvailableTokens.Add("token02"); break;
            case "colour-objective": d.Objetives.Token2.Qtde = 10; d.Objetives.Token2.spriteId = "token05"; break;
            case "gold-count": d.Objetives.SpecialToken.Qtde = 2; break;
            case "metal-count": d.Objetives.Metal.Qtde = 1; break;
            case "rock-count": Fixture.Cell(d, 1, 3).TipoToken = TipoToken.Rock; d.Objetives.Rock.Qtde = 2; break;
            case "time-limit": d.Info.TimeLimit = 60; break;
            case "no-objective": Fixture.Cell(d, 2, 2).TokenSpecial = 0; d.Objetives.SpecialToken.Qtde = 0; break;
            case "frame-ring": d.BoardTabs.Add(new BoardTabSave { Coluna = 0, Linha = 2, Token = "" }); break;
            case "outside": d.BoardTabs.Add(new BoardTabSave { Coluna = 7, Linha = 2, Token = "" }); break;
            case "second-record": d.BoardTabs.Add(new BoardTabSave { Coluna = 2, Linha = 2, Token = "" }); break;
            case "cover-without-gold": Fixture.Cell(d, 1, 1).TokenSpecial2 = 1; break;
            // the top cell of a column that may not spawn: nothing is above it and nothing slides upwards
            case "unreachable-corner": Fixture.Cell(d, 1, 1).NoSpawn = true; break;
        }
        var problems = LevelCheck.Check(Fixture.Bytes(d));
        Assert.Contains(problems, p => p.ToString().Contains(expected, StringComparison.Ordinal));
    }

    /// <summary>Breakages of the text itself: keys missing, unknown or of the wrong type, and broken JSON.</summary>
    [Theory]
    [InlineData("\"TimeLimit\":120", "", "key Info.TimeLimit is missing")]
    [InlineData("\"MovementsLimit\"", "\"MovementLimit\"", "unknown key Info.MovementLimit")]
    [InlineData("\"TotalLinhas\":5", "\"TotalLinhas\":\"5\"", "Info.TotalLinhas should be a whole number")]
    [InlineData("\"Coluna\":1,", "", "BoardTabs[0]: key Coluna is missing")]
    [InlineData("{\"BoardTabs\"", "[\"BoardTabs\"", "the board refuses the document")]
    [InlineData("{\"BoardTabs\"", "\uFEFF{\"BoardTabs\"", "starts with a byte-order mark")]
    public void A_broken_text_is_reported_with_its_reason(string find, string replace, string expected)
    {
        var json = Fixture.Level().ToJson();
        int at = json.IndexOf(find, StringComparison.Ordinal);
        Assert.True(at >= 0, "fixture text lacks " + find);
        json = json[..at] + replace + json[(at + find.Length)..];
        if (find == "\"TimeLimit\":120") json = json.Replace(",}", "}", StringComparison.Ordinal);
        var problems = LevelCheck.Check(Encoding.UTF8.GetBytes(json));
        Assert.Contains(problems, p => p.ToString().Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void A_cell_fed_only_by_sliding_is_reachable_and_a_sealed_pocket_is_not()
    {
        // 7 × 7 grid; ice across the top of column 2 at row 1 shuts the column: (2,2) is fed from the side.
        var d = Fixture.Level(7);
        Fixture.Cell(d, 2, 1).TipoToken = TipoToken.Ice;
        Assert.DoesNotContain(LevelCheck.Check(Fixture.Bytes(d)), p => p.Reason.Contains("no token can reach", StringComparison.Ordinal));

        // a row of ice over (1,3), (2,3) and (3,3): (3,3) is still fed by a slide from (4,2); (2,3) and (1,3) are
        // sealed, and so is (1,4), whose only sources are those two
        d = Fixture.Level(7);
        foreach (var c in new[] { 1, 2, 3 }) Fixture.Cell(d, c, 2).TipoToken = TipoToken.Ice;
        var problems = LevelCheck.Check(Fixture.Bytes(d)).Where(p => p.Reason.Contains("no token can reach", StringComparison.Ordinal))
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
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
