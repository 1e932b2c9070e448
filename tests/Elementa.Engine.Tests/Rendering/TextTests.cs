using Elementa.Engine.Rendering;

namespace Elementa.Engine.Tests.Rendering;

public class TextTests
{
    // Runs written as "text|#rrggbb|b" (colour "-" = the label's own colour, b = bold).
    [Theory]
    [InlineData("plain", "plain|-|")]
    [InlineData("Score <color=#ff0000>120</color>!", "Score |-|", "120|#ff0000|", "!|-|")]
    [InlineData("<b>Big <color=#00ff00>green</color></b> end", "Big |-|b", "green|#00ff00|b", " end|-|")]
    [InlineData("<color=#f00>a<color=#0000ff>b</color>c</color>", "a|#ff0000|", "b|#0000ff|", "c|#ff0000|")]
    [InlineData("1 < 2 and <i>x</i>", "1 < 2 and <i>x</i>|-|")]           // unknown tags stay text
    [InlineData("<color=red>x</color> </b>", "<color=red>x</color> </b>|-|")] // names and unopened closers too
    [InlineData("", new string[0])]
    public void Colour_and_bold_tags_become_runs_and_anything_else_stays_text(string text, params string[] expected)
    {
        var runs = RichText.Parse(text).Select(r =>
            $"{r.Text}|{(r.HasColor ? r.Color.ToHex()[..7] : "-")}|{(r.Bold ? "b" : "")}");
        Assert.Equal(expected, runs);
    }

    [Fact]
    public void A_tag_colour_keeps_the_label_fade()
    {
        var run = RichText.Parse("<color=#ff000080>x</color>")[0];
        var drawn = run.ColorFor(Color.White.WithAlpha(0.5f));
        Assert.Equal(1f, drawn.R);
        Assert.Equal(0.5f * 128f / 255f, drawn.A, 3);
        Assert.Equal(Color.Blue, RichText.Parse("y")[0].ColorFor(Color.Blue));
    }

    private static readonly ApproximateTextMeasurer Measure = new(); // 0.55 × size per character

    private static string[] Lines(string text, float width, float size = 10f)
    {
        var layout = TextLayout.Layout(RichText.Parse(text), "Regular", size, width, Measure);
        return Enumerable.Range(0, layout.LineCount)
            .Select(l => string.Concat(layout.Pieces.Where(p => p.Line == l).Select(p => p.Text)).TrimEnd())
            .ToArray();
    }

    [Theory]
    [InlineData("one two three", 0f, new[] { "one two three" })]                  // no wrapping
    [InlineData("one two three", 44f, new[] { "one two", "three" })]              // 8 characters a line
    [InlineData("first\nsecond", 1000f, new[] { "first", "second" })]
    [InlineData("abcdefghijkl", 27.5f, new[] { "abcde", "fghij", "kl" })]          // a long word is cut
    [InlineData("レベルクリア", 16.5f, new[] { "レベル", "クリア" })]                 // Japanese breaks between any two characters…
    [InlineData("レベル。", 16.5f, new[] { "レベ", "ル。" })]                         // …but never before 。
    [InlineData("a <color=#ff0000>red</color> word", 33f, new[] { "a red", "word" })]
    public void Text_wraps_at_spaces_between_ideographs_and_inside_overlong_words(string text, float width, string[] expected)
    {
        Assert.Equal(expected, Lines(text, width));
    }

    [Fact]
    public void Line_widths_leave_out_trailing_spaces_so_centring_is_exact()
    {
        var layout = TextLayout.Layout(RichText.Parse("ab cd"), "Regular", 10f, 20f, Measure);
        Assert.Equal(2, layout.LineCount);
        Assert.Equal(11f, layout.LineWidths[0], 3);
        Assert.Equal(11f, layout.LineWidths[1], 3);
        Assert.Equal((20f - 11f) / 2f, layout.LineStart(1, 20f, 0.5f), 3);
        Assert.Equal(2 * 12f, layout.Size.Y, 3);
    }
}
