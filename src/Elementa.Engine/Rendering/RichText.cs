using System.Text;

namespace Elementa.Engine.Rendering;

/// <summary>
/// A piece of text drawn in one colour and weight. <see cref="HasColor"/> is false for text outside any colour
/// tag: it is drawn in the label's own colour. Use <see cref="ColorFor"/> with the label's current colour.
/// </summary>
public readonly record struct TextRun(string Text, Color Color, bool Bold, bool HasColor)
{
    /// <summary>The colour to draw with: the tag's colour (its alpha times the label's) or the label's colour.</summary>
    public Color ColorFor(Color labelColor) => HasColor ? Color.WithAlpha(Color.A * labelColor.A) : labelColor;
}

/// <summary>
/// Parses the small tag language of labels: &lt;color=#rgb|#rrggbb|#rrggbbaa&gt;…&lt;/color&gt; and
/// &lt;b&gt;…&lt;/b&gt;, nestable. Anything that is not a well-formed tag is kept as text, so a stray "&lt;" shows.
/// Runs do not depend on the label's colour, so fading or tinting a label never parses again.
/// </summary>
public static class RichText
{
    public static List<TextRun> Parse(string? text)
    {
        var runs = new List<TextRun>();
        Parse(text, runs);
        return runs;
    }

    public static void Parse(string? text, List<TextRun> into)
    {
        into.Clear();
        if (string.IsNullOrEmpty(text)) return;
        if (text.IndexOf('<', StringComparison.Ordinal) < 0)
        {
            // no tag: one run, the text's own string (a counter that changes every frame parses without allocating)
            into.Add(new TextRun(text, Color.White, false, false));
            return;
        }

        var colours = new Stack<Color>();
        int bold = 0;
        var current = new StringBuilder();

        void Flush()
        {
            if (current.Length == 0) return;
            bool tinted = colours.Count > 0;
            into.Add(new TextRun(current.ToString(), tinted ? colours.Peek() : Color.White, bold > 0, tinted));
            current.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    if (tag.Equals("b", StringComparison.OrdinalIgnoreCase))
                    {
                        Flush(); bold++; i = close + 1; continue;
                    }
                    if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase) && bold > 0)
                    {
                        Flush(); bold--; i = close + 1; continue;
                    }
                    if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase) && colours.Count > 0)
                    {
                        Flush(); colours.Pop(); i = close + 1; continue;
                    }
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
                    {
                        var value = tag[6..].Trim().Trim('"').ToString();
                        if (Color.TryParseHex(value, out var tagColour) && value.TrimStart().StartsWith('#'))
                        {
                            Flush();
                            colours.Push(tagColour);
                            i = close + 1;
                            continue;
                        }
                    }
                }
            }
            current.Append(c);
            i++;
        }
        Flush();
    }

    /// <summary>The text without its tags (for measuring and for tests).</summary>
    public static string Strip(string? text)
    {
        var runs = Parse(text);
        return runs.Count == 1 ? runs[0].Text : string.Concat(runs.Select(r => r.Text));
    }
}

/// <summary>Keeps the runs of a label until its text changes, so drawing allocates nothing per frame.</summary>
internal sealed class RichTextCache
{
    private readonly List<TextRun> _runs = new();
    private string? _text;
    private bool _rich;

    public IReadOnlyList<TextRun> Get(string text, bool rich)
    {
        if (string.Equals(text, _text, StringComparison.Ordinal) && rich == _rich) return _runs;
        _text = text;
        _rich = rich;
        if (rich) RichText.Parse(text, _runs);
        else
        {
            _runs.Clear();
            if (!string.IsNullOrEmpty(text)) _runs.Add(new TextRun(text, Color.White, false, false));
        }
        return _runs;
    }
}
