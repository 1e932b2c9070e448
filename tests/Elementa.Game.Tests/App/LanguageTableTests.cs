/*
 * Loads the game's own Lang/lang.csv and checks that no translated text uses a listed rival word
 * for the pieces.
 */
using Elementa.Engine;
using Elementa.Engine.Localization;

namespace Elementa.Game.Tests.App;

public class LanguageTableTests
{
    static LocalizationTable Table()
    {
        var host = new HeadlessHost();
        // The import error becomes the assert message.
        Assert.True(host.Runtime.Localization.ImportCsv(host.Runtime.Resources.LoadText("Lang/lang.csv")!, out var error), error);
        return host.Runtime.Localization;
    }

    [Theory]
    [InlineData("English", "gem")]
    [InlineData("German", "Edelstein")]
    [InlineData("Portuguese", "gema")]
    [InlineData("Japanese", "ジェム")]
    [InlineData("Dutch", "edelste")]
    public void Every_text_calls_the_pieces_by_the_games_own_word(string language, string otherWord)
    {
        var table = Table();
        table.CurrentLanguage = language;
        // Matches parts of words, so "edelste" also catches "edelstenen"; offenders are collected
        // first so that a failure lists them together.
        var wrong = table.Terms.Where(t => table.Translate(t).Contains(otherWord, StringComparison.OrdinalIgnoreCase)).ToList();
        Assert.True(wrong.Count == 0, language + ": " + string.Join(", ", wrong));
    }
}
