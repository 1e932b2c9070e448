/*
 * Tests LocalizationTable from CSV import to translated text. Load imports the sample table, or
 * one given by the test, and the tests then change CurrentLanguage and look up terms. They cover
 * the fallback when a language or cell is missing, the refusal of malformed files without losing
 * the loaded table, and the refresh of registered texts when the language changes.
 */
using Elementa.Engine.Localization;

namespace Elementa.Engine.Tests;

public class LocalizationTableTests
{
    // A small table as a spreadsheet exports it: a BOM, CRLF rows, quoted fields holding commas, doubled quotes
    // and a line break, a German column named the way the start-up code names it, and an empty Japanese cell.
    private const string Table =
        "\uFEFFKey,Type,Desc,English,German (Standard),Japanese\r\n" +
        "levelstart,Text,,Level {0},Level {0},レベル {0}\r\n" +
        "greeting,Text,\"said, once\",\"Hello, \"\"friend\"\"\",Hallo,こんにちは\r\n" +
        "twolines,Text,,\"first\nsecond\",\"erste\r\nzweite\",\r\n" +
        "\r\n" +
        "english,Text,,English,Englisch,英語\r\n";

    /// <summary>
    /// A failed import stops the test here and shows the importer's own error, so the tests can
    /// rely on a filled table.
    /// </summary>
    private static (LocalizationTable table, MemoryLog log) Load(string csv = Table)
    {
        var log = new MemoryLog();
        var table = new LocalizationTable(log);
        Assert.True(table.ImportCsv(csv, out var error), error);
        return (table, log);
    }

    [Fact]
    public void Reads_quotes_commas_and_line_breaks_inside_fields()
    {
        var (table, _) = Load();
        Assert.Equal(new[] { "English", "German (Standard)", "Japanese" }, table.Languages);
        Assert.Equal("English", table.CurrentLanguage);
        Assert.Equal("Hello, \"friend\"", table.Translate("greeting"));
        Assert.Equal("first\nsecond", table.Translate("twolines"));
        Assert.Equal(4, table.TermCount); // the blank row is no term
    }

    /// <summary>
    /// A name matches a column without regard to case or to the part in brackets, so "german" finds
    /// "German (Standard)". The term "twolines" is used because its Japanese cell is empty, which
    /// makes the fallback visible.
    /// </summary>
    [Theory]
    [InlineData("German (Standard)", "erste\r\nzweite")]
    [InlineData("German", "erste\r\nzweite")]      // the options dialog's name finds the regional column
    [InlineData("german", "erste\r\nzweite")]
    [InlineData("Japanese", "first\nsecond")]       // empty cell: the first language's text
    [InlineData("French", "first\nsecond")]         // unknown language: the first language
    public void Language_names_match_by_base_name_and_fall_back_to_the_first_language(string language, string expected)
    {
        var (table, _) = Load();
        table.CurrentLanguage = language;
        Assert.Equal(language, table.CurrentLanguage); // the name is kept as given
        Assert.Equal(expected, table.Translate("twolines"));
    }

    [Fact]
    public void Placeholders_are_filled_and_broken_ones_do_not_throw()
    {
        var (table, log) = Load("Key,Type,Desc,English\nlevelstart,,,Level {0} of {1}\nbroken,,,Oops {0\n");
        Assert.Equal("Level 3 of 110", table.Translate("levelstart", 3, 110));
        // Without arguments the text is returned unformatted, so its placeholders stay as they
        // are.
        Assert.Equal("Level {0} of {1}", table.Translate("levelstart"));
        // string.Format would throw on the unclosed brace. The raw text comes back instead, and
        // the log names the term.
        Assert.Equal("Oops {0", table.Translate("broken", 1));
        Assert.True(log.Contains("broken"));
    }

    [Fact]
    public void A_missing_term_returns_the_term_and_is_logged_once()
    {
        var (table, log) = Load();
        Assert.Equal("nosuchterm", table.Translate("nosuchterm"));
        Assert.Equal("nosuchterm", table.Translate("nosuchterm"));
        Assert.Equal(1, log.Entries.Count(e => e.Message.Contains("nosuchterm")));
        Assert.False(table.HasTerm("nosuchterm"));
        Assert.True(table.HasTerm("greeting"));
    }

    /// <summary>
    /// The row with English and english shows that language names are compared without regard to
    /// case when looking for duplicates. It has no data rows, so the header alone is enough for the
    /// refusal.
    /// </summary>
    [Theory]
    [InlineData("Name,Type,Desc,English\nx,,,y\n")]   // first columns differ
    [InlineData("Key,Type,English\nx,,y\n")]          // Desc column missing
    [InlineData("Key,Type,Desc\nx,,\n")]              // no language at all
    [InlineData("Key,Type,Desc,English,english\n")]   // the same language twice
    [InlineData("Key,Type,Desc,English\nx,,,\"open\n")] // quote never closed
    [InlineData("")]
    public void A_refused_file_keeps_the_old_table(string bad)
    {
        var (table, _) = Load();
        // Choosing German first shows that a refused file leaves the chosen language alone too:
        // "greeting" still gives "Hallo" and not the English text.
        table.CurrentLanguage = "German";
        Assert.False(table.ImportCsv(bad, out var error));
        Assert.NotEmpty(error);
        Assert.Equal(3, table.Languages.Count);
        Assert.Equal("Hallo", table.Translate("greeting"));
    }

    [Fact]
    public void Import_replaces_the_contents_and_keeps_a_current_language_the_new_table_has()
    {
        var (table, _) = Load();
        table.CurrentLanguage = "Japanese";
        // Japanese is the second language of the new file. Getting its text for "hello" instead of
        // "Olá" shows that the choice was carried over by name and not reset to the first column.
        Assert.True(table.ImportCsv("Key,Type,Desc,Portuguese,Japanese\nhello,,,Olá,やあ\n", out _));
        Assert.False(table.HasTerm("greeting"));
        Assert.Equal("やあ", table.Translate("hello"));
        Assert.Equal("Portuguese", table.FirstLanguage);
    }

    /// <summary>
    /// Fetches its text again whenever Localize is called, so Text shows the language of the last
    /// refresh. Table has to be set before that call.
    /// </summary>
    private sealed class Label : ILocalizable
    {
        public LocalizationTable Table = null!;
        public string Text = "";
        public void Localize() => Text = Table.Translate("english");
    }

    [Fact]
    public void Changing_the_language_refreshes_registered_texts_and_raises_the_event_once()
    {
        var (table, _) = Load();
        var label = new Label { Table = table };
        table.Register(label);
        int changed = 0;
        table.LanguageChanged += () => changed++;

        table.CurrentLanguage = "German";
        Assert.Equal("Englisch", label.Text);
        table.CurrentLanguage = "German"; // same again: nothing happens
        Assert.Equal(1, changed);

        // After this the label keeps its German text while the table moves on to Japanese; the
        // event still fires, which brings the count to 2.
        table.Unregister(label);
        table.CurrentLanguage = "Japanese";
        Assert.Equal("Englisch", label.Text);
        Assert.Equal(2, changed);
    }
}
