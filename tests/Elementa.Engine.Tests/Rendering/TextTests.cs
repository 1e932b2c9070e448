using System.Numerics;
using Elementa.Engine.UI;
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
    [InlineData("あたらしい プレイヤー", 40f, new[] { "あたらしい", "プレイヤー" })]    // written with spaces: wraps at them
    [InlineData("a <color=#ff0000>red</color> word", 33f, new[] { "a red", "word" })]
    public void Text_wraps_at_spaces_between_ideographs_and_inside_overlong_words(string text, float width, string[] expected)
    {
        Assert.Equal(expected, Lines(text, width));
    }

    // A counter set to a new string every frame, a wrapped paragraph laid out again unchanged, a text with tags,
    // and a paragraph whose "\r\n" line ends are cut out of its pieces.
    [Theory]
    [InlineData("710", 0f, "760")]
    [InlineData("Match three and clear the stones before the moves run out", 120f, "Match three and clear the stones before the moves run out")]
    [InlineData("Score <color=#ff0000>120</color>!", 0f, "Score <color=#ff0000>120</color>!")]
    [InlineData("first line\r\nsecond line", 0f, "first line\r\nsecond line")]
    public void Laying_out_again_into_the_same_result_allocates_nothing_when_the_pieces_are_the_same(string first, float width, string next)
    {
        var runs = RichText.Parse(first);
        var result = new TextLayoutResult();
        TextLayout.Layout(runs, "Regular", 10f, width, Measure, result);
        var before = result.Pieces.Select(p => p.Text).ToArray();
        var again = RichText.Parse(new string(next.AsSpan())); // a new string, as a label's setter gets
        TextLayout.Layout(again, "Regular", 10f, width, Measure, result); // warm
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        TextLayout.Layout(again, "Regular", 10f, width, Measure, result);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);
        if (first == next) Assert.Equal(before, result.Pieces.Select(p => p.Text));
        Assert.DoesNotContain(result.Pieces, p => p.Text.Contains('\r'));
    }

    [Fact]
    public void A_changed_text_replaces_the_old_pieces_and_drops_the_extra_ones()
    {
        var result = new TextLayoutResult();
        TextLayout.Layout(RichText.Parse("one two three four"), "Regular", 10f, 44f, Measure, result);
        Assert.Equal(3, result.LineCount);
        TextLayout.Layout(RichText.Parse("one twx"), "Regular", 10f, 44f, Measure, result);
        Assert.Equal(new[] { "one twx" }, result.Pieces.Select(p => p.Text));
        Assert.Equal(1, result.LineCount);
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

    /// <summary>Like the desktop's fonts: Japanese is drawn 1.25 × inside a line box made for the Latin face.</summary>
    private sealed class LargerFallback : ITextMeasurer
    {
        public Vector2 Measure(string text, string font, float size) => TextTests.Measure.Measure(text, font, size);
        public (float Height, float Drop) LineBox(string text, string font) =>
            text.Any(c => c >= '\u3000') ? (1.25f, 0.2f) : (1f, 0f);
    }

    [Theory]
    [InlineData("New player", 12f, 0f)]
    [InlineData("あたらしい プレイヤー", 15f, 2.4f)]
    [InlineData("<b>OK</b> です", 15f, 2.4f)] // one run with the larger glyphs is enough
    public void Lines_with_larger_fallback_glyphs_are_taller_and_set_lower(string text, float lineHeight, float drop)
    {
        var layout = TextLayout.Layout(RichText.Parse(text), "Regular", 10f, 40f, new LargerFallback());
        Assert.Equal(lineHeight, layout.LineHeight, 3);
        Assert.Equal(drop, layout.LineDrop, 3);
        Assert.Equal(layout.LineCount * lineHeight, layout.Size.Y, 3);
    }
}

public class ShrinkToFitTests
{
    private readonly HeadlessHost _host = new();

    private UiText Label(string text, float w, float h, bool wrap, float size = 40f)
    {
        var canvas = new GameObject("canvas");
        canvas.AddComponent<Canvas>();
        var label = Ui.Text(canvas.Transform, "label", text, size, AnchorPreset.Center, Vector2.Zero, new Vector2(w, h));
        label.Wrap = wrap;
        return label;
    }

    // The stand-in measurer gives 0.55 × size per character and lines 1.2 × size high.
    [Theory]
    [InlineData("Herausforderung", 200f, 100f, true, 1, true)]        // one long word: smaller, whole, one line
    [InlineData("Spielmodus wählen", 260f, 200f, true, 2, false)]     // two words wrap at the space, full size
    [InlineData("Herausforderung", 200f, 100f, false, 1, true)]       // a one-line label narrower than its text
    [InlineData("Kurz", 200f, 100f, false, 1, false)]
    public void A_label_wraps_at_word_boundaries_and_shrinks_rather_than_split_a_word(string text, float w, float h, bool wrap, int lines, bool shrunk)
    {
        var label = Label(text, w, h, wrap);
        var layout = label.GetLayout();
        Assert.False(layout.BrokeWord);
        Assert.Equal(lines, layout.LineCount);
        Assert.Equal(shrunk, layout.FontSize < 40f);
        Assert.True(layout.Size.X <= w + 0.5f, "the text runs past its rectangle");
    }

    // A caption that does not fit wrapped goes on one line when it fits there at 70 % or more of its size.
    // "Neuer Spieler" is 13 characters: 286 px at 40 px, 200 px at 28 px.
    [Theory]
    [InlineData("Neuer Spieler", 210f, 60f, 1)]   // two lines of 48 px do not fit 60 px: one line, smaller
    [InlineData("Neuer Spieler", 150f, 60f, 2)]   // too wide for one line even at 70 %: wrapped and shrunk
    [InlineData("Neuer Spieler", 210f, 120f, 2)]  // two lines fit as they are: left wrapped at full size
    public void A_caption_that_prefers_one_line_takes_it_before_wrapping(string text, float w, float h, int lines)
    {
        var label = Label(text, w, h, true);
        label.OneLineFirst = true;
        var layout = label.GetLayout();
        Assert.Equal(lines, layout.LineCount);
        Assert.True(layout.Size.X <= w + 0.5f && layout.Size.Y <= h + 0.5f, "the caption runs past its rectangle");
        if (lines == 1) Assert.InRange(layout.FontSize, 40f * UiText.OneLineShrink - 0.01f, 40f);
    }

    [Fact]
    public void A_word_too_long_even_at_the_smallest_size_is_still_broken_and_a_switched_off_label_keeps_its_size()
    {
        var label = Label("Donaudampfschifffahrtsgesellschaft", 120f, 100f, true);
        Assert.True(label.GetLayout().BrokeWord);
        Assert.Equal(40f * UiText.MinShrink, label.DrawnFontSize, 2f);

        var plain = Label("Herausforderung", 200f, 100f, true);
        plain.ShrinkToFit = false;
        Assert.Equal(40f, plain.DrawnFontSize);
        Assert.True(plain.GetLayout().BrokeWord);
    }
    // A number shown from its digits lays out as its written-out text does: size, shrink, line and piece width.
    // 40 px digits are 22 px wide with the stand-in measurer.
    [Theory]
    [InlineData(0L, 200f, 60f, true)]
    [InlineData(1234L, 200f, 60f, true)]        // fits: full size
    [InlineData(123456789L, 120f, 60f, true)]   // wider than its rectangle: shrunk like the text
    [InlineData(-42L, 200f, 60f, false)]
    [InlineData(12345678901L, 100f, 60f, false)] // too wide even at the smallest size: one line at that size
    public void A_number_label_lays_out_as_its_written_out_text(long value, float w, float h, bool wrap)
    {
        var text = Label(value.ToString(System.Globalization.CultureInfo.InvariantCulture), w, h, wrap);
        var number = Label("", w, h, wrap);
        number.SetNumber(value);
        var expected = text.GetLayout();
        var got = number.GetLayout();
        Assert.True(number.ShowsNumber && number.IsVisible);
        Assert.Equal(expected.FontSize, got.FontSize, 3f);
        Assert.Equal(expected.Size.X, got.Size.X, 2f);
        Assert.Equal(1, got.LineCount);
        Assert.Equal(expected.LineHeight, got.LineHeight, 3f);
        Assert.Equal(got.Size.X, Assert.Single(got.Pieces).Width, 3f);
        Assert.Equal(text.Text, number.Text);
    }

    [Fact]
    public void A_text_written_over_a_number_replaces_it_and_the_number_comes_back_when_set_again()
    {
        var label = Label("", 200f, 60f, false);
        label.SetNumber(77);
        float numberWidth = label.GetLayout().Size.X;
        label.Text = "Finished";
        Assert.False(label.ShowsNumber);
        Assert.Equal("Finished", label.Text);
        Assert.Equal("Finished", Assert.Single(label.GetLayout().Pieces).Text);
        label.SetNumber(77);
        Assert.Equal("77", label.Text);
        Assert.Equal(numberWidth, label.GetLayout().Size.X, 3f);
        label.Text = "";
        Assert.False(label.IsVisible);
    }

    [Fact]
    public void Counting_a_number_label_through_thousands_of_values_allocates_nothing()
    {
        var label = Label("", 200f, 60f, false);
        label.SetNumber(0);
        label.GetLayout();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (long v = 0; v < 5000; v += 7)
        {
            label.SetNumber(v);
            label.GetLayout();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("4998", label.Text);
    }
}
