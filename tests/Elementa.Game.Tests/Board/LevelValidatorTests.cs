/*
 * Checks LevelValidator rule by rule, and that the loader agrees with it on what to refuse. Every
 * broken level begins as Sound, which has no fault at all, and then gets one breakage: Break edits
 * the record, while the text tests edit its JSON or bytes. Each case names the rule and kind
 * expected; errors must make BoardSaveLoad.Parse return null, warnings must not. The last test
 * compares the rule texts in code with the language table. A new rule thus needs a case, a
 * breakage and its translations.
 */
using System.Text;
using Elementa.Game;

namespace Elementa.Game.Tests.Board;

public class LevelValidatorTests
{
    /// <summary>
    /// A tiny sound level: 5 × 5 grid (3 × 3 playable inside the frame ring), three colours, gold under the middle
    /// cell and the gold objective. Each case breaks one thing.
    /// </summary>
    internal static BoardSaveLoad Sound()
    {
        var d = new BoardSaveLoad();
        d.Info.AvailableTokens = new List<string> { "token01", "token02", "token03" };
        d.Info.Level = 1;
        d.Info.TabWidth = d.Info.TabHeight = 44;
        d.Info.TotalColunas = d.Info.TotalLinhas = 5;
        d.Info.MovementsLimit = 20;
        d.Info.TimeLimit = 120;
        // Columns and rows count from zero, so a grid of 5 has the ring at 0 and 4 and these nine
        // records fill the inside, 1 to 3. Breakages rely on each of them being there.
        for (int c = 1; c <= 3; c++)
            for (int r = 1; r <= 3; r++)
                d.BoardTabs.Add(new BoardTabSave { Coluna = c, Linha = r });
        // One gold hidden and one asked: the two counts must stay equal, as more asked is an error
        // and less is a warning.
        Cell(d, 2, 2).TokenSpecial = 1;
        d.Objetives.SpecialToken.Qtde = 1;
        d.Objetives.SpecialToken.spriteId = "gold";
        return d;
    }

    /// <summary>
    /// Returns the record held by the document, so setting a field on the result changes the level.
    /// It throws when no record has that column and row, and takes the first when there are two.
    /// </summary>
    static BoardTabSave Cell(BoardSaveLoad d, int c, int r) => d.BoardTabs.First(t => t.Coluna == c && t.Linha == r);

    [Fact]
    public void The_sound_fixture_and_every_shipped_level_have_no_fault()
    {
        // Empty means no warnings either. The fixture is checked both as an object and as bytes,
        // since each route is used by the cases below.
        Assert.Empty(LevelValidator.Check(Sound()));
        Assert.Empty(LevelValidator.Check(Sound().ToJsonBytes(), out _));
        var folder = Path.GetDirectoryName(LevelDesigns.ShippedPath(1))!;
        var files = Directory.GetFiles(folder, "*.json");
        Assert.NotEmpty(files);
        foreach (var f in files)
        {
            // Shipped files are held to the same standard: a warning, which the loader would let
            // pass, fails here.
            var faults = LevelValidator.Check(File.ReadAllBytes(f), out _);
            Assert.True(faults.Count == 0, Path.GetFileName(f) + ": " + string.Join("; ", faults));
        }
    }

    /// <summary>One broken record per rule: the rule, whether the loader refuses it, and the breakage.</summary>
    public static TheoryData<string, LevelFaultKind, string> RecordCases => new()
    {
        { "gridsize", LevelFaultKind.Error, "grid 21 wide" },
        { "gridsize", LevelFaultKind.Error, "grid 100 x 100" },
        { "gridsize", LevelFaultKind.Error, "grid 2 high" },
        { "colournone", LevelFaultKind.Error, "no colours" },
        { "colourname", LevelFaultKind.Error, "colour token09" },
        { "colourtwice", LevelFaultKind.Error, "colour twice" },
        { "nocell", LevelFaultKind.Error, "no cell" },
        { "celloutside", LevelFaultKind.Error, "cell right of the grid" },
        { "cellframe", LevelFaultKind.Error, "cell on the frame ring" },
        { "celltwice", LevelFaultKind.Error, "two records for one cell" },
        { "piecekind", LevelFaultKind.Error, "piece kind 5" },
        { "piecekind", LevelFaultKind.Error, "piece kind -1" },
        { "trapkind", LevelFaultKind.Error, "trap 5" },
        { "goldvalue", LevelFaultKind.Error, "gold 3" },
        { "covervalue", LevelFaultKind.Error, "cover 2" },
        { "pieceandtrap", LevelFaultKind.Error, "rock and chain" },
        { "pieceandtrap", LevelFaultKind.Error, "ice and force field" },
        { "goldcount", LevelFaultKind.Error, "more gold asked than hidden" },
        { "moveslimit", LevelFaultKind.Error, "moves limit 0" },
        { "timelimit", LevelFaultKind.Error, "time limit 0" },
        { "timelimit", LevelFaultKind.Error, "time limit -5" },
        { "objectivenegative", LevelFaultKind.Error, "negative objective" },
        { "cellsize", LevelFaultKind.Warning, "cell size 40" },
        { "colourfew", LevelFaultKind.Warning, "two colours" },
        { "timeshort", LevelFaultKind.Warning, "time limit 60" },
        { "goldcount", LevelFaultKind.Warning, "less gold asked than hidden" },
        { "tokenname", LevelFaultKind.Warning, "plain token of no colour" },
        { "coverwithoutgold", LevelFaultKind.Warning, "cover without gold" },
        { "objectivecolour", LevelFaultKind.Warning, "objective of a colour not in play" },
        { "objectivepieces", LevelFaultKind.Warning, "more rocks asked than placed" },
        { "objectivepieces", LevelFaultKind.Warning, "more force field layers asked than placed" },
        { "objectiveprogress", LevelFaultKind.Warning, "objective with progress" },
        { "noobjective", LevelFaultKind.Warning, "no objective" },
    };

    /// <summary>
    /// Applies the named breakage to the given document in place. The names are the third column of
    /// RecordCases and must match it letter for letter.
    /// </summary>
    static void Break(BoardSaveLoad d, string breakage)
    {
        switch (breakage)
        {
            // Only the width changes, so the nine cells remain inside the grid and the size is
            // what is at fault.
            case "grid 21 wide": d.Info.TotalColunas = 21; break;
            case "grid 100 x 100": d.Info.TotalColunas = d.Info.TotalLinhas = 100; break;
            // A height of 2 leaves just rows 0 and 1, both part of the ring. The old cells in rows
            // 1 to 3 are all removed and one is added in row 0, so the level still has a record
            // within the grid.
            case "grid 2 high": d.Info.TotalLinhas = 2; d.BoardTabs.RemoveAll(t => t.Linha > 0); d.BoardTabs.Add(new BoardTabSave { Coluna = 1, Linha = 0 }); break;
            case "no colours": d.Info.AvailableTokens.Clear(); break;
            case "colour token09": d.Info.AvailableTokens.Add("token09"); break;
            case "colour twice": d.Info.AvailableTokens.Add("token02"); break;
            // With no cells there is no gold, so the gold demand is dropped to keep the counts
            // equal, and one rock is asked for so that an objective remains.
            case "no cell": d.BoardTabs.Clear(); d.Objetives.SpecialToken.Qtde = 0; d.Objetives.Rock.Qtde = 1; break;
            // Column 5 is one past the last, as a width of 5 ends at column 4.
            case "cell right of the grid": d.BoardTabs.Add(new BoardTabSave { Coluna = 5, Linha = 2 }); break;
            case "cell on the frame ring": d.BoardTabs.Add(new BoardTabSave { Coluna = 0, Linha = 2 }); break;
            // The fixture already has a record at (1,3); this appends another.
            case "two records for one cell": d.BoardTabs.Add(new BoardTabSave { Coluna = 1, Linha = 3 }); break;
            case "piece kind 5": Cell(d, 1, 1).TipoToken = (TipoToken)5; break;
            case "piece kind -1": Cell(d, 1, 1).TipoToken = (TipoToken)(-1); break;
            case "trap 5": Cell(d, 1, 1).PresoPattern = (TabObstacle)5; break;
            case "gold 3": Cell(d, 1, 1).TokenSpecial = 3; break;
            // The middle cell holds the gold, so the cover is wrong by its value alone and not for
            // lack of gold beneath it.
            case "cover 2": Cell(d, 2, 2).TokenSpecial2 = 2; break;
            // Each of the two values is valid by itself; having both on one cell is the fault. The
            // next case does the same with ice and a force field.
            case "rock and chain": Cell(d, 1, 1).TipoToken = TipoToken.Rock; Cell(d, 1, 1).PresoPattern = TabObstacle.Chain2; break;
            case "ice and force field": Cell(d, 3, 3).TipoToken = TipoToken.Ice; Cell(d, 3, 3).PresoPattern = TabObstacle.ForceField1; break;
            // Two asked against the one hidden, a goal that cannot be met and so an error. The
            // opposite case further down hides two and asks one, which is only a warning.
            case "more gold asked than hidden": d.Objetives.SpecialToken.Qtde = 2; break;
            case "moves limit 0": d.Info.MovementsLimit = 0; break;
            case "time limit 0": d.Info.TimeLimit = 0; break;
            case "time limit -5": d.Info.TimeLimit = -5; break;
            case "negative objective": d.Objetives.Rock.Qtde = -1; break;
            case "cell size 40": d.Info.TabWidth = 40; break;
            // Removes token03 and leaves two colours.
            case "two colours": d.Info.AvailableTokens.RemoveAt(2); break;
            case "time limit 60": d.Info.TimeLimit = 60; break;
            case "less gold asked than hidden": Cell(d, 1, 1).TokenSpecial = 1; break;
            case "plain token of no colour": Cell(d, 1, 1).TipoToken = TipoToken.Token; Cell(d, 1, 1).Token = "stone1"; break;
            case "cover without gold": Cell(d, 1, 1).TokenSpecial2 = 1; break;
            // The fixture plays token01 to token03, so token05 cannot be collected.
            case "objective of a colour not in play": d.Objetives.Token2.Qtde = 10; d.Objetives.Token2.spriteId = "token05"; break;
            case "more rocks asked than placed": Cell(d, 1, 1).TipoToken = TipoToken.Rock; d.Objetives.Rock.Qtde = 2; break;
            // one layer here and two there: three layers to break
            case "more force field layers asked than placed":
                Cell(d, 1, 1).PresoPattern = TabObstacle.ForceField1; Cell(d, 1, 2).PresoPattern = TabObstacle.ForceField2; d.Objetives.ForceField1.Qtde = 4; break;
            case "objective with progress": d.Objetives.SpecialToken.QtdeCompleted = 1; break;
            // The gold is taken away together with its objective; otherwise one hidden against
            // none asked would be a gold count fault as well.
            case "no objective": Cell(d, 2, 2).TokenSpecial = 0; d.Objetives.SpecialToken.Qtde = 0; break;
            // A misspelt or new name fails loudly instead of testing an unbroken level.
            default: throw new ArgumentException(breakage);
        }
    }

    [Theory]
    [MemberData(nameof(RecordCases))]
    public void Each_rule_finds_its_fault_and_only_errors_stop_the_loader(string rule, LevelFaultKind kind, string breakage)
    {
        var d = Sound();
        Break(d, breakage);
        var faults = LevelValidator.Check(d);
        // Other faults may appear beside the expected one, since a breakage can touch several
        // rules; the rule and the kind must both match on the same fault.
        Assert.Contains(faults, f => f.Rule == rule && f.Kind == kind);
        // the same through the text, as the loader reads it
        var fromText = LevelValidator.Check(d.ToJsonBytes(), out _);
        Assert.Contains(fromText, f => f.Rule == rule && f.Kind == kind);
        var parsed = BoardSaveLoad.Parse(d.ToJsonBytes(), out var error);
        if (kind == LevelFaultKind.Error)
        {
            Assert.Null(parsed);
            // The loader's error has to carry the validator's own message for the rule, so the
            // reason for a refusal is not lost on the way.
            Assert.Contains(faults.First(f => f.Rule == rule).Message, error);
        }
        else
        {
            Assert.True(parsed != null, error);
            // For a warning case no other fault may be an error, or the loader would refuse the
            // level for a different reason.
            Assert.All(faults, f => Assert.False(f.IsError, breakage + " also broke: " + f));
        }
    }

    /// <summary>Breakages of the text: find a fragment of the fixture's JSON and replace it.</summary>
    [Theory]
    [InlineData("type", LevelFaultKind.Error, "\"TotalLinhas\":5", "\"TotalLinhas\":\"5\"")]
    [InlineData("type", LevelFaultKind.Error, "\"Coluna\":1,", "\"Coluna\":1.5,")]
    [InlineData("type", LevelFaultKind.Error, "\"NoSpawn\":false", "\"NoSpawn\":\"no\"")]
    [InlineData("type", LevelFaultKind.Error, "\"AvailableTokens\":[\"token01\"", "\"AvailableTokens\":[1")]
    [InlineData("type", LevelFaultKind.Error, "{\"Coluna\":1,", "7,{\"Coluna\":1,")]
    [InlineData("keyrequired", LevelFaultKind.Error, "{\"Coluna\":1,", "{\"Colu\u006Da\":1,")] // one flipped bit: n -> m
    [InlineData("keyrequired", LevelFaultKind.Error, "{\"Coluna\":1,", "{\"Coluna\":null,")]
    [InlineData("keyrequired", LevelFaultKind.Error, "\"TotalColunas\":5,", "")]
    [InlineData("keyrequired", LevelFaultKind.Error, "\"AvailableTokens\":[\"token01\",\"token02\",\"token03\"],", "")]
    [InlineData("json", LevelFaultKind.Error, ",\"Info\"", ",\"Info\"{")]
    [InlineData("notobject", LevelFaultKind.Error, "{\"BoardTabs\"", "[{\"BoardTabs\"")]
    [InlineData("keymissing", LevelFaultKind.Warning, "\"LevelGold\":250,", "")]
    [InlineData("keyunknown", LevelFaultKind.Warning, "\"Spiders\":0,", "\"Spiders\":0,\"Spyders\":0,")]
    [InlineData("bom", LevelFaultKind.Warning, "{\"BoardTabs\"", "\uFEFF{\"BoardTabs\"")]
    public void Each_rule_on_the_text_finds_its_fault(string rule, LevelFaultKind kind, string find, string replace)
    {
        var json = Sound().ToJson();
        // Takes the first match only, so a fragment such as "Coluna":1 breaks the first cell
        // record and leaves the others whole.
        int at = json.IndexOf(find, StringComparison.Ordinal);
        Assert.True(at >= 0, "fixture text lacks " + find);
        json = json[..at] + replace + json[(at + find.Length)..];
        // This case puts a bracket before the document; closing it makes a valid JSON array, so
        // the fault is the wrong root type and not broken syntax.
        if (rule == "notobject") json += "]";
        var faults = LevelValidator.Check(Encoding.UTF8.GetBytes(json), out _);
        Assert.Contains(faults, f => f.Rule == rule && f.Kind == kind);
        // Null is expected exactly for the error cases, so this also proves that a warning case
        // still loads.
        Assert.Equal(kind == LevelFaultKind.Error, BoardSaveLoad.Parse(json, out _) == null);
    }

    [Fact]
    public void Invalid_utf8_inside_a_string_is_refused_not_thrown()
    {
        var bytes = Sound().ToJsonBytes();
        var text = Encoding.ASCII.GetString(bytes);
        // ASCII decoding gives one character per byte, so a text index is also a byte index.
        // Adding 2 skips the quote and the g and lands on the o.
        int at = text.IndexOf("\"gold\"", StringComparison.Ordinal) + 2;
        bytes[at] = 0xC3; // a lead byte followed by an ASCII letter
        var faults = LevelValidator.Check(bytes, out var doc);
        Assert.Null(doc);
        // The bad byte must give this one fault and nothing else; the check stops with no document
        // instead of going on to the rules.
        Assert.Equal("notutf8", Assert.Single(faults).Rule);
        Assert.Null(BoardSaveLoad.Parse(bytes, out _));
    }

    [Fact]
    public void Every_fault_has_its_text_in_the_five_languages_and_the_english_matches_the_code()
    {
        // The one-cell board is not played; the harness is here for its runtime, which gives
        // access to the localization and the language file.
        using var h = new BoardHarness(new[] { "o" });
        var loc = h.Rt.Localization;
        Assert.True(loc.ImportCsv(h.Rt.Resources.LoadText("Lang/lang.csv")!, out var error), error);
        foreach (var (rule, english) in LevelValidator.English)
        {
            string term = LevelValidator.TermPrefix + rule;
            // English texts exist both in code and in the language table, and must be changed
            // together. For the other four languages the test only asks that a text is there.
            Assert.Equal(english, loc.GetText(term, "English"));
            foreach (var language in new[] { "German (Standard)", "Portuguese", "Japanese", "Dutch" })
                Assert.False(string.IsNullOrEmpty(loc.GetText(term, language)), term + " has no " + language + " text");
        }
        var fault = LevelValidator.Check(WithTwoRecords()).First(f => f.Rule == "celltwice");
        // The description puts the cell before the rule's text, column first: the doubled record
        // is at column 1, row 3.
        Assert.Equal("cell (1,3): has a second cell record", fault.Describe(loc));
    }

    /// <summary>
    /// Uses the same breakage as the record case, so the expected cell (1,3) depends on the
    /// coordinates in Break.
    /// </summary>
    static BoardSaveLoad WithTwoRecords()
    {
        var d = Sound();
        Break(d, "two records for one cell");
        return d;
    }
}
