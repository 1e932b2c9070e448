using System.Numerics;
using System.Text;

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

    public static void Layout(IReadOnlyList<TextRun> runs, string font, float size, float maxWidth, ITextMeasurer measurer, TextLayoutResult into)
    {
        into.Clear();
        into.FontSize = size;
        into.LineHeight = measurer.Measure("A", font, size).Y;
        bool wrap = maxWidth > 0f;

        int line = 0;
        float x = 0f, contentEnd = 0f;
        var piece = new StringBuilder();
        int pieceRun = -1;
        float pieceX = 0f;

        void FlushPiece()
        {
            if (piece.Length > 0)
                into.Pieces.Add(new PlacedRun(piece.ToString(), pieceRun, line, pieceX, x - pieceX));
            piece.Clear();
        }

        void NewLine()
        {
            FlushPiece();
            into.LineWidths.Add(contentEnd);
            line++;
            x = 0f;
            contentEnd = 0f;
        }

        void Put(string token, int run, float width, bool isSpace)
        {
            if (piece.Length == 0 || pieceRun != run) { FlushPiece(); pieceRun = run; pieceX = x; }
            piece.Append(token);
            x += width;
            if (!isSpace) contentEnd = x;
        }

        for (int r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            string runFont = run.Bold ? "Bold" : font;
            // Japanese written with spaces between its words wraps at the spaces, like Latin text; without
            // spaces it may wrap between any two characters.
            bool ideographBreaks = run.Text.IndexOf(' ', StringComparison.Ordinal) < 0;
            foreach (var (token, kind) in Tokens(run.Text, ideographBreaks))
            {
                if (kind == TokenKind.Break) { NewLine(); continue; }
                bool isSpace = kind == TokenKind.Space;
                if (isSpace && x == 0f && line > 0 && wrap) continue; // no leading spaces on wrapped lines
                float w = measurer.Measure(token, runFont, size).X;
                if (wrap && x + w > maxWidth && x > 0f)
                {
                    if (isSpace) { NewLine(); continue; }
                    NewLine();
                }
                if (wrap && w > maxWidth && token.Length > 1 && !isSpace)
                {
                    // A word wider than the whole line: break it between characters (labels shrink first, see UiText).
                    into.BrokeWord = true;
                    foreach (var ch in TextElements(token))
                    {
                        float cw = measurer.Measure(ch, runFont, size).X;
                        if (x + cw > maxWidth && x > 0f) NewLine();
                        Put(ch, r, cw, false);
                    }
                    continue;
                }
                Put(token, r, w, isSpace);
            }
        }
        FlushPiece();
        into.LineWidths.Add(contentEnd);
    }

    private enum TokenKind { Word, Space, Break }

    private static IEnumerable<(string, TokenKind)> Tokens(string text, bool ideographBreaks = true)
    {
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '\r') { i++; continue; }
            if (c == '\n') { i++; yield return ("\n", TokenKind.Break); continue; }
            int start = i;
            if (c == ' ' || c == '\t')
            {
                while (i < text.Length && (text[i] == ' ' || text[i] == '\t')) i++;
                yield return (text[start..i], TokenKind.Space);
                continue;
            }
            if (ideographBreaks && IsIdeographic(c))
            {
                i += char.IsHighSurrogate(c) && i + 1 < text.Length ? 2 : 1;
                // Closing punctuation stays with the character before it.
                while (i < text.Length && IsClosingPunctuation(text[i])) i++;
                yield return (text[start..i], TokenKind.Word);
                continue;
            }
            while (i < text.Length && text[i] != ' ' && text[i] != '\t' && text[i] != '\n' && text[i] != '\r' && !(ideographBreaks && IsIdeographic(text[i]))) i++;
            yield return (text[start..i], TokenKind.Word);
        }
    }

    private static IEnumerable<string> TextElements(string word)
    {
        var e = System.Globalization.StringInfo.GetTextElementEnumerator(word);
        while (e.MoveNext()) yield return (string)e.Current;
    }

    private static bool IsIdeographic(char c) =>
        c is >= '\u3040' and <= '\u30FF'   // kana
            or >= '\u3400' and <= '\u4DBF'
            or >= '\u4E00' and <= '\u9FFF' // CJK ideographs
            or >= '\uF900' and <= '\uFAFF'
            or >= '\uFF01' and <= '\uFF60'
            or >= '\u3000' and <= '\u303F';

    private static bool IsClosingPunctuation(char c) => c is '、' or '。' or '」' or '』' or '）' or '！' or '？' or 'ー' or ',' or '.' or '!' or '?';
}
