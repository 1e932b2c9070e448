/*
 * Pins the JSON form of a level document and the strictness of its reader. Most tests start from a
 * JSON text, pass it through BoardSaveLoad.Parse and check either the fields, the error text or
 * the text that ToJson writes back. OneCell is the shared sample, which the star score and strict
 * read tests vary in one place. The last two tests tie the documents to LevelDesigns: designs must
 * survive a round trip through LevelMap, and the files on disk must equal what the designs build.
 * With an environment variable set, the last one also writes those files.
 */
using System.Text;
using Elementa.Game;

namespace Elementa.Game.Tests.Board;

public class LevelDocumentTests
{
    /// <summary>
    /// A full document in exactly the form the writer gives: no spaces, keys in field order. It has
    /// no star score keys, because those are written only when set. Tests compare against it or
    /// replace fragments of it, so any change to the written form must be made here too.
    /// </summary>
    private const string OneCell =
        "{\"BoardTabs\":[{\"Coluna\":1,\"EmptyAtStart\":false,\"Linha\":2,\"NoSpawn\":true,\"PresoPattern\":3,\"TipoToken\":1,\"Token\":\"token02\",\"TokenSpecial\":1,\"TokenSpecial2\":1}]," +
        "\"Configuration\":{\"FadeOutSpeed\":5,\"QuedaSpeed\":400}," +
        "\"Info\":{\"AvailableTokens\":[\"token01\",\"token02\"],\"Background\":3,\"Level\":7,\"Offsetx\":0,\"Offsety\":0,\"TabHeight\":44,\"TabWidth\":44," +
        "\"TotalColunas\":3,\"TotalLinhas\":4,\"TotalMovimentos\":0,\"MovementsLimit\":25,\"LevelGold\":250,\"Spiders\":0,\"SpidersMovements\":5," +
        "\"TotalGold\":1,\"TotalMetal\":1,\"TotalForceField1\":0,\"TotalForceField2\":0,\"TotalChain\":1,\"TotalGate\":0,\"TotalRock\":1,\"TimeLimit\":90}," +
        "\"Objetives\":{\"SpecialToken\":{\"Qtde\":1,\"QtdeCompleted\":0,\"spriteId\":\"gold\"}," +
        "\"Token1\":{\"Qtde\":0,\"QtdeCompleted\":0,\"spriteId\":\"\"},\"Token2\":{\"Qtde\":12,\"QtdeCompleted\":0,\"spriteId\":\"token02\"}," +
        "\"Token3\":{\"Qtde\":0,\"QtdeCompleted\":0,\"spriteId\":\"\"},\"Token4\":{\"Qtde\":0,\"QtdeCompleted\":0,\"spriteId\":\"\"}," +
        "\"Token5\":{\"Qtde\":0,\"QtdeCompleted\":0,\"spriteId\":\"\"},\"Gate\":{\"Qtde\":0,\"QtdeCompleted\":0,\"spriteId\":\"\"}," +
        "\"ForceField1\":{\"Qtde\":0,\"QtdeCompleted\":0,\"spriteId\":\"\"},\"Rock\":{\"Qtde\":1,\"QtdeCompleted\":0,\"spriteId\":\"stone1\"}," +
        "\"Metal\":{\"Qtde\":0,\"QtdeCompleted\":0,\"spriteId\":\"\"}}}";

    /// <summary>
    /// Reading and writing back must give the very same string, so this one comparison catches a
    /// lost key, a changed order, added white space or a newly written optional key.
    /// </summary>
    [Fact]
    public void A_document_is_written_compact_with_every_key_in_field_order()
    {
        var doc = BoardSaveLoad.Parse(OneCell, out var error);
        // The reader's error is passed as the assertion message, so a refused document shows its
        // reason in the test output.
        Assert.True(doc != null, error);
        Assert.Equal(OneCell, doc!.ToJson());
        var bytes = doc.ToJsonBytes();
        Assert.NotEqual(0xEF, bytes[0]); // no byte-order mark
    }

    [Fact]
    public void Every_committed_level_reads_and_writes_back_to_the_same_bytes()
    {
        // Level 1 serves only to find the folder; the files themselves come from the directory
        // listing, so a JSON file that belongs to no design is checked as well.
        var folder = Path.GetDirectoryName(LevelDesigns.ShippedPath(1))!;
        var files = Directory.GetFiles(folder, "*.json");
        // Without this an empty folder would pass, as the loop would have nothing to check.
        Assert.NotEmpty(files);
        foreach (var f in files)
        {
            var bytes = File.ReadAllBytes(f);
            var doc = BoardSaveLoad.Parse(bytes, out var error);
            Assert.True(doc != null, Path.GetFileName(f) + ": " + error);
            // Bytes are compared, not text, so a byte-order mark or a trailing newline in a
            // committed file fails even though the reader accepts the mark.
            Assert.True(bytes.AsSpan().SequenceEqual(doc!.ToJsonBytes()), Path.GetFileName(f) + " is not written back byte for byte");
        }
    }

    /// <summary>
    /// With 1200 and 0 the text ends in "TimeLimit":90,"Star2Score":1200} and has no third-star
    /// key; with both at zero the brace follows the 90 directly.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "")]
    [InlineData(1200, 0, ",\"Star2Score\":1200}")]
    [InlineData(1200, 2500, ",\"Star2Score\":1200,\"Star3Score\":2500}")]
    public void Star_scores_are_written_only_when_set(int two, int three, string tail)
    {
        var doc = BoardSaveLoad.Parse(OneCell, out _)!;
        doc.Info.Star2Score = two;
        doc.Info.Star3Score = three;
        var json = doc.ToJson();
        Assert.Contains("\"TimeLimit\":90" + (tail.Length > 0 ? tail : "}"), json);
        // Reading the text again shows that a score left out comes back as zero, so omitting it
        // loses nothing.
        var back = BoardSaveLoad.Parse(json, out var error);
        Assert.True(back != null, error);
        Assert.Equal((two, three), (back!.Info.Star2Score, back.Info.Star3Score));
    }

    /// <summary>
    /// Each case swaps one fragment of OneCell and gives the path the error must contain. An
    /// integer field refuses 4.0 although it is whole, and 4000000000 because it exceeds the int
    /// maximum of 2147483647. Array positions in the path count from zero, so the second colour is
    /// AvailableTokens[1]. An empty path marks the case that must be accepted.
    /// </summary>
    [Theory]
    [InlineData("\"TotalLinhas\":4", "\"TotalLinhas\":4.0", "Info.TotalLinhas")]
    [InlineData("\"TotalLinhas\":4", "\"TotalLinhas\":4000000000", "Info.TotalLinhas")]
    [InlineData("\"Token\":\"token02\"", "\"Token\":null", "")]          // null is an absent key
    [InlineData("[\"token01\",\"token02\"]", "[\"token01\",null]", "Info.AvailableTokens[1]")]
    [InlineData("\"PresoPattern\":3", "\"PresoPattern\":\"Chain1\"", "BoardTabs[0].PresoPattern")]
    [InlineData("\"Configuration\":{\"FadeOutSpeed\":5,\"QuedaSpeed\":400}", "\"Configuration\":[5]", "Configuration")]
    public void The_strict_read_names_the_first_value_that_does_not_fit(string from, string to, string path)
    {
        // Replace does nothing when the fragment is absent, so a stale case would otherwise test
        // the unchanged sample.
        Assert.Contains(from, OneCell);
        var doc = BoardSaveLoad.Parse(OneCell.Replace(from, to), out var error);
        if (path.Length == 0) { Assert.True(doc != null, error); return; }
        Assert.Null(doc);
        Assert.Contains(path, error);
    }

    [Fact]
    public void Keys_are_read_by_name_and_missing_ones_keep_their_defaults()
    {
        // keys out of order, an unknown key, every optional key missing
        const string json = "{\"Extra\":1,\"Info\":{\"TotalLinhas\":5,\"Unknown\":[1,2],\"AvailableTokens\":[\"token03\"],\"TotalColunas\":4,\"TimeLimit\":90}," +
                            "\"Objetives\":{\"Token1\":{\"spriteId\":\"token03\",\"Qtde\":9}},\"BoardTabs\":[{\"Linha\":1,\"Coluna\":2}]}";
        var doc = BoardSaveLoad.Parse(json, out var error);
        Assert.True(doc != null, error);
        // Width 4 and height 5 differ, as do column 2 and row 1 of the cell, so a reader that
        // swapped the two axes would fail.
        Assert.Equal(4, doc!.Info.TotalColunas);
        Assert.Equal(5, doc.Info.TotalLinhas);
        Assert.Equal(new[] { "token03" }, doc.Info.AvailableTokens);
        // From here to the Configuration checks the values are defaults, as the text gives none of
        // these keys.
        Assert.Equal(1, doc.Info.Background);
        Assert.Equal(-1, doc.Info.Level);
        Assert.Equal(100, doc.Info.MovementsLimit);
        Assert.Equal(250, doc.Info.LevelGold);
        Assert.Equal(5, doc.Info.SpidersMovements);
        Assert.Equal(5, doc.Configuration.FadeOutSpeed);
        Assert.Equal(400, doc.Configuration.QuedaSpeed);
        Assert.Equal((2, 1), (doc.BoardTabs[0].Coluna, doc.BoardTabs[0].Linha));
        Assert.Equal(9, doc.Objetives.Token1.Qtde);
        Assert.Equal("token03", doc.Objetives.Token1.spriteId);
        // a missing objective needs nothing and so counts as complete
        Assert.Equal(0, doc.Objetives.Gate.Qtde);
        Assert.True(doc.Objetives.Gate.Completed());
    }

    [Fact]
    public void A_cell_record_missing_keys_is_a_plain_playable_cell()
    {
        // In a 3 by 3 grid the frame ring takes rows and columns 0 and 2, so (1,1) is the only
        // cell a record may name.
        var doc = BoardSaveLoad.Parse("{\"Info\":{\"AvailableTokens\":[\"token01\"],\"TotalColunas\":3,\"TotalLinhas\":3,\"TimeLimit\":90},\"BoardTabs\":[{\"Coluna\":1,\"Linha\":1}]}", out var error);
        Assert.True(doc != null, error);
        var t = Assert.Single(doc!.BoardTabs);
        Assert.Equal((1, 1, false, false, TabObstacle.None, TipoToken.NoToken, "", 0, 0),
            (t.Coluna, t.Linha, t.EmptyAtStart, t.NoSpawn, t.PresoPattern, t.TipoToken, t.Token, t.TokenSpecial, t.TokenSpecial2));
    }

    [Fact]
    public void A_byte_order_mark_is_tolerated()
    {
        const string json = "{\"BoardTabs\":[{\"Coluna\":1,\"Linha\":1}],\"Info\":{\"AvailableTokens\":[\"token01\"],\"TotalColunas\":3,\"TotalLinhas\":3,\"TimeLimit\":90}}";
        // GetBytes does not emit the mark, so the three preamble bytes are put in front by hand
        // and the byte overload of Parse has to skip them.
        var bytes = Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes(json)).ToArray();
        Assert.True(BoardSaveLoad.Parse(bytes, out var error) != null, error);
    }

    /// <summary>
    /// The three names share the padded number but differ in form: the resource has a capital
    /// folder and no extension, the editor file a lower-case folder and .txt.
    /// </summary>
    [Theory]
    [InlineData(7, "007", "Levels/007", "levels/007.txt")]
    [InlineData(9, "009", "Levels/009", "levels/009.txt")]
    [InlineData(42, "042", "Levels/042", "levels/042.txt")]
    [InlineData(100, "100", "Levels/100", "levels/100.txt")]
    [InlineData(120, "120", "Levels/120", "levels/120.txt")]
    public void Level_numbers_are_padded_to_three_digits(int level, string name, string resource, string editorFile)
    {
        Assert.Equal(name, BoardSaveLoad.LevelName(level));
        Assert.Equal(resource, BoardSaveLoad.ResourceName(level));
        Assert.Equal(editorFile, BoardSaveLoad.EditorFileName(level));
    }

    /// <summary>
    /// The prefix is matched by case and everything after it must be digits, at least one:
    /// "token12" gives 12, while "token", "token1a" and "Token01" give -1.
    /// </summary>
    [Theory]
    [InlineData("token01", 1)]
    [InlineData("token08", 8)]
    [InlineData("token12", 12)]
    [InlineData("token", -1)]
    [InlineData("token1a", -1)]
    [InlineData("Token01", -1)]
    [InlineData("PowerUp01", -1)]
    [InlineData("", -1)]
    public void The_colour_number_is_the_decimal_after_token(string id, int expected)
        => Assert.Equal(expected, Token.ParseTokenId(id));

    [Fact]
    public void A_shipped_level_reads_back_as_its_map()
    {
        // Each design goes to JSON, back to a design and to JSON again. The two texts are
        // compared, not the designs, so a map may be drawn differently as long as it builds the
        // same document.
        foreach (var design in LevelDesigns.All)
        {
            var json = LevelMap.Build(design).ToJson();
            var back = LevelMap.FromDocument(BoardSaveLoad.Parse(json, out _)!);
            Assert.True(back != null, "level " + design.Level);
            Assert.Equal(json, LevelMap.Build(back!).ToJson());
        }
    }

    /// <summary>
    /// The shipped levels are the output of <see cref="LevelDesigns"/>. Run with ELEMENTA_WRITE_LEVELS=1 to
    /// write them after changing a design.
    /// </summary>
    [Fact]
    public void The_shipped_levels_are_the_designs()
    {
        // Only the exact value 1 turns writing on; otherwise the test just compares.
        bool write = Environment.GetEnvironmentVariable("ELEMENTA_WRITE_LEVELS") == "1";
        foreach (var design in LevelDesigns.All)
        {
            var json = LevelDesigns.Build(design).ToJson();
            var path = LevelDesigns.ShippedPath(design.Level);
            if (write)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                // The encoding is built without a byte-order mark. ReadAllText below would hide
                // one, but the byte comparison of committed levels would fail on it.
                File.WriteAllText(path, json, new UTF8Encoding(false));
            }
            Assert.True(File.Exists(path), path);
            Assert.Equal(json, File.ReadAllText(path));
            // In write mode the new file is already on disk when these checks run, so a design
            // that breaks one leaves its file behind.
            var parsed = BoardSaveLoad.Parse(File.ReadAllBytes(path), out var error);
            Assert.True(parsed != null, $"level {design.Level}: {error}");
            // A rule for shipped levels only: four to six colours, both ends included. The
            // validator itself merely warns at two.
            Assert.InRange(parsed!.Info.AvailableTokens.Count, 4, 6);
            Assert.True(parsed.Objetives.SpecialToken.Qtde > 0, $"level {design.Level} has no gold to find");
        }
    }
}
