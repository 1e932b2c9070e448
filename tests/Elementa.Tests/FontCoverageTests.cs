/*
 * Checks the TrueType faces under Content/Fonts against the text they have to draw. Load parses a
 * font file and fails the test by file name if it can't be read; both tests then ask stb_truetype
 * for glyph indices, where 0 means the face has no glyph.
 */
using System.Globalization;
using System.Text;
using StbTrueTypeSharp;

namespace Elementa.Tests;

/// <summary>The shipped fonts can draw every character the game's texts use.</summary>
public class FontCoverageTests
{
    static string Content(string rel) => Path.Combine(AppContext.BaseDirectory, "Content", rel);

    static StbTrueType.stbtt_fontinfo Load(string file)
    {
        var font = StbTrueType.CreateFont(File.ReadAllBytes(Content("Fonts/" + file)), 0);
        Assert.True(font != null, file + " could not be read");
        return font!;
    }

    [Fact]
    public void Every_character_of_the_language_table_has_a_glyph()
    {
        // The two faces count as one set: a character passes if either has it, so Japanese text
        // may rest on the second alone.
        var faces = new[] { Load("DejaVuSans.ttf"), Load("NotoSansJP-Subset.otf") };
        var text = File.ReadAllText(Content("Lang/lang.csv"), Encoding.UTF8);
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        var e = StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext())
        {
            var element = (string)e.Current;
            int cp = char.ConvertToUtf32(element, 0);
            // Control characters such as line breaks, and spaces, draw nothing and need no glyph.
            if (cp < 0x20 || char.IsWhiteSpace(element, 0)) continue;
            if (!faces.Any(f => StbTrueType.stbtt_FindGlyphIndex(f, cp) != 0))
                missing.Add(element + " U+" + cp.ToString("X4", CultureInfo.InvariantCulture));
        }
        Assert.True(missing.Count == 0,
            "no glyph for: " + string.Join(", ", missing) + " — remake the Japanese subset with tools/fonts/subset-japanese.sh");
    }

    [Fact]
    public void The_latin_faces_cover_the_accented_letters_of_the_european_languages()
    {
        foreach (var file in new[] { "DejaVuSans.ttf", "DejaVuSans-Bold.ttf" })
        {
            var f = Load(file);
            // Unlike the table test, each face must hold all these letters by itself.
            foreach (var c in "ÀÁÂÃÄÇÈÉÊËÍÓÔÕÖÚÜàáâãäçèéêëíïóôõöúüßĳ€")
                Assert.True(StbTrueType.stbtt_FindGlyphIndex(f, c) != 0, file + " lacks " + c);
        }
    }
}
