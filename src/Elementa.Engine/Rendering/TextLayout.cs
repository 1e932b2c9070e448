using System.Numerics;

namespace Elementa.Engine.Rendering;

/// <summary>One piece of a laid-out text: text of one run on one line, at <see cref="X"/> from the line's start.</summary>
public readonly record struct PlacedRun(string Text, int RunIndex, int Line, float X, float Width);

/// <summary>The lines of a text after wrapping. Reuse one instance per label to keep its lists.</summary>
public sealed class TextLayoutResult
{
    public List<PlacedRun> Pieces { get; } = new();

    /// <summary>Width of each line without its trailing spaces (for alignment).</summary>
    public List<float> LineWidths { get; } = new();

    public float LineHeight { get; internal set; }

    /// <summary>How far below each line's top its letters are set, beyond where the font itself would put them
    /// (room for taller fallback glyphs; 0 for most text).</summary>
    public float LineDrop { get; internal set; }

    /// <summary>The font size the text was laid out at (smaller than asked when it was shrunk to fit).</summary>
    public float FontSize { get; internal set; }

    /// <summary>A word wider than the line had to be broken between characters.</summary>
    public bool BrokeWord { get; internal set; }

    public int LineCount => LineWidths.Count;

    /// <summary>Widest line × all lines.</summary>
    public Vector2 Size
    {
        get
        {
            float w = 0;
            foreach (var lw in LineWidths) w = MathF.Max(w, lw);
            return new Vector2(w, LineCount * LineHeight);
        }
    }

    /// <summary>Where a line starts for a horizontal alignment (0 left, 0.5 centre, 1 right) in a box of that width.</summary>
    public float LineStart(int line, float boxWidth, float horizontal) => (boxWidth - LineWidths[line]) * horizontal;

    internal void Clear()
    {
        Pieces.Clear();
        LineWidths.Clear();
        BrokeWord = false;
    }
}

/// <summary>
/// Cuts runs into lines: words wrap at spaces, Japanese and Chinese characters wrap between any two characters
/// (unless the run separates its words with spaces, as this game's Japanese does: then it wraps at those),
/// a word longer than the width is broken between characters, and '\n' always starts a new line. Bold runs are
/// measured with the "Bold" font. Used by the desktop's text drawing and by headless layout alike.
/// </summary>
public static class TextLayout
{
    public static TextLayoutResult Layout(IReadOnlyList<TextRun> runs, string font, float size, float maxWidth, ITextMeasurer measurer)
    {
        var result = new TextLayoutResult();
        Layout(runs, font, size, maxWidth, measurer, result);
        return result;
    }

    /// <summary>
    /// Lays the runs out into <paramref name="into"/>, reusing its lists and, where a piece's text is what that
    /// piece held before, its string: laying out a text that has not changed allocates nothing, and a changed
    /// text allocates only the pieces that differ (none when a run fits on one line whole).
    /// </summary>
    public static void Layout(IReadOnlyList<TextRun> runs, string font, float size, float maxWidth, ITextMeasurer measurer, TextLayoutResult into)
    {
        into.LineWidths.Clear();
        into.BrokeWord = false;
        into.FontSize = size;
        float line = measurer.Measure("A", font, size).Y, boxHeight = 1f, boxDrop = 0f;
        for (int r = 0; r < runs.Count; r++)
        {
            var (h, d) = measurer.LineBox(runs[r].Text ?? "", runs[r].Bold ? "Bold" : font);
            if (h > boxHeight) { boxHeight = h; boxDrop = d; }
        }
        into.LineHeight = line * boxHeight;
        into.LineDrop = line * boxDrop;
        var c = new Cursor(into, maxWidth > 0f);

        for (int r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            var text = run.Text ?? "";
            string runFont = run.Bold ? "Bold" : font;
            // Japanese written with spaces between its words wraps at the spaces, like Latin text; without
            // spaces it may wrap between any two characters.
            bool ideographBreaks = text.IndexOf(' ', StringComparison.Ordinal) < 0;
            int i = 0;
            while (NextToken(text, ref i, ideographBreaks, out int start, out int end, out var kind))
            {
                if (kind == TokenKind.Break) { c.NewLine(runs); continue; }
                bool isSpace = kind == TokenKind.Space;
                if (isSpace && c.X == 0f && c.Line > 0 && c.Wrap) continue; // no leading spaces on wrapped lines
                float w = measurer.Measure(text, start, end - start, runFont, size).X;
                if (c.Wrap && c.X + w > maxWidth && c.X > 0f)
                {
                    if (isSpace) { c.NewLine(runs); continue; }
                    c.NewLine(runs);
                }
                if (c.Wrap && w > maxWidth && end - start > 1 && !isSpace)
                {
                    // A word wider than the whole line: break it between characters (labels shrink first, see UiText).
                    into.BrokeWord = true;
                    for (int e = start; e < end;)
                    {
                        int n = Math.Max(1, System.Globalization.StringInfo.GetNextTextElementLength(text.AsSpan(e, end - e)));
                        float cw = measurer.Measure(text, e, n, runFont, size).X;
                        if (c.X + cw > maxWidth && c.X > 0f) c.NewLine(runs);
                        c.Put(runs, r, e, e + n, cw, false);
                        e += n;
                    }
                    continue;
                }
                c.Put(runs, r, start, end, w, isSpace);
            }
        }
        c.FlushPiece(runs);
        into.LineWidths.Add(c.ContentEnd);
        if (c.Pieces < into.Pieces.Count) into.Pieces.RemoveRange(c.Pieces, into.Pieces.Count - c.Pieces);
    }

    /// <summary>Where the layout is: the line, the pen, and the piece being gathered (a stretch of one run).</summary>
    private struct Cursor
    {
        readonly TextLayoutResult _into;
        public readonly bool Wrap;
        public int Line, Pieces;
        public float X, ContentEnd;
        int _run, _start, _end;
        float _pieceX;

        public Cursor(TextLayoutResult into, bool wrap)
        {
            _into = into;
            Wrap = wrap;
            Line = Pieces = 0;
            X = ContentEnd = 0f;
            _run = -1;
            _start = _end = 0;
            _pieceX = 0f;
        }

        public void FlushPiece(IReadOnlyList<TextRun> runs)
        {
            if (_end > _start)
            {
                var text = PieceText(runs[_run].Text ?? "", _start, _end, Pieces < _into.Pieces.Count ? _into.Pieces[Pieces].Text : null);
                var placed = new PlacedRun(text, _run, Line, _pieceX, X - _pieceX);
                if (Pieces < _into.Pieces.Count) _into.Pieces[Pieces] = placed;
                else _into.Pieces.Add(placed);
                Pieces++;
            }
            _start = _end = 0;
        }

        public void NewLine(IReadOnlyList<TextRun> runs)
        {
            FlushPiece(runs);
            _into.LineWidths.Add(ContentEnd);
            Line++;
            X = 0f;
            ContentEnd = 0f;
        }

        public void Put(IReadOnlyList<TextRun> runs, int run, int start, int end, float width, bool isSpace)
        {
            if (_end == _start || _run != run || start != _end)
            {
                // a piece is one stretch of one run; a skipped '\r' between tokens stays inside it (and is cut out)
                if (_end > _start && _run == run && IsOnlyReturns(runs[run].Text ?? "", _end, start)) { }
                else
                {
                    FlushPiece(runs);
                    _run = run;
                    _start = start;
                    _pieceX = X;
                }
            }
            _end = end;
            X += width;
            if (!isSpace) ContentEnd = X;
        }
    }

    static bool IsOnlyReturns(string text, int from, int to)
    {
        for (int i = from; i < to; i++) if (text[i] != '\r') return false;
        return true;
    }

    /// <summary>The text of a piece: the run's own string when it is all of it, the last layout's string when that
    /// is the same, else a new string (without carriage returns).</summary>
    static string PieceText(string text, int start, int end, string? previous)
    {
        if (start == 0 && end == text.Length && text.IndexOf('\r', StringComparison.Ordinal) < 0) return text;
        var span = text.AsSpan(start, end - start);
        if (span.IndexOf('\r') >= 0)
        {
            var cut = span.ToString().Replace("\r", "", StringComparison.Ordinal);
            return previous == cut ? previous : cut;
        }
        if (previous != null && span.SequenceEqual(previous)) return previous;
        return span.ToString();
    }

    private enum TokenKind { Word, Space, Break }

    /// <summary>The next token of <paramref name="text"/> from <paramref name="i"/>: a word, a stretch of spaces or
    /// a line break ('\r' is skipped). False at the end.</summary>
    private static bool NextToken(string text, ref int i, bool ideographBreaks, out int start, out int end, out TokenKind kind)
    {
        while (i < text.Length && text[i] == '\r') i++;
        start = i;
        if (i >= text.Length)
        {
            end = i;
            kind = TokenKind.Word;
            return false;
        }
        char c = text[i];
        if (c == '\n')
        {
            end = ++i;
            kind = TokenKind.Break;
            return true;
        }
        if (c == ' ' || c == '\t')
        {
            while (i < text.Length && (text[i] == ' ' || text[i] == '\t')) i++;
            end = i;
            kind = TokenKind.Space;
            return true;
        }
        kind = TokenKind.Word;
        if (ideographBreaks && IsIdeographic(c))
        {
            i += char.IsHighSurrogate(c) && i + 1 < text.Length ? 2 : 1;
            // Closing punctuation stays with the character before it.
            while (i < text.Length && IsClosingPunctuation(text[i])) i++;
            end = i;
            return true;
        }
        while (i < text.Length && text[i] != ' ' && text[i] != '\t' && text[i] != '\n' && text[i] != '\r' && !(ideographBreaks && IsIdeographic(text[i]))) i++;
        end = i;
        return true;
    }

    /// <summary>Kana, CJK ideographs, their punctuation and full-width forms: characters a line may break between.</summary>
    public static bool IsIdeographic(char c) =>
        c is >= '\u3040' and <= '\u30FF'   // kana
            or >= '\u3400' and <= '\u4DBF'
            or >= '\u4E00' and <= '\u9FFF' // CJK ideographs
            or >= '\uF900' and <= '\uFAFF'
            or >= '\uFF01' and <= '\uFF60'
            or >= '\u3000' and <= '\u303F';

    private static bool IsClosingPunctuation(char c) => c is '、' or '。' or '」' or '』' or '）' or '！' or '？' or 'ー' or ',' or '.' or '!' or '?';
}
