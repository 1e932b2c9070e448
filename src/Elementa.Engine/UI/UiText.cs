using System.Numerics;
using Elementa.Engine.Rendering;

namespace Elementa.Engine.UI;

/// <summary>
/// Interface text inside its rectangle: <see cref="FontSize"/> in canvas pixels, aligned by
/// <see cref="Alignment"/>, wrapped at the rectangle's width when <see cref="Wrap"/> is on. With
/// <see cref="RichText"/> the tags &lt;color=#rrggbb&gt;…&lt;/color&gt; and &lt;b&gt;…&lt;/b&gt; colour and embolden parts.
/// Texts do not catch the pointer unless <see cref="UiGraphic.RaycastTarget"/> is set.
/// </summary>
public class UiText : UiGraphic
{
    private readonly RichTextCache _runs = new();
    private readonly TextLayoutResult _layout = new();
    private string? _layoutText;
    private float _layoutSize, _layoutWidth, _layoutBox;
    private bool _layoutShrink, _layoutOneLine;
    private string? _layoutFont;
    private bool _layoutRich;
    private ITextMeasurer? _layoutMeasurer;

    public UiText() => RaycastTarget = false;

    private string _text = "";
    // a number shown without a string of its own (SetNumber): its characters, or -1 when the text is a string
    private readonly char[] _digits = new char[24];
    private int _digitCount = -1;
    private long _number;
    private string? _numberText;
    private int _numberVersion, _layoutNumberVersion = -1;

    /// <summary>The text shown. Read while a number is shown (<see cref="SetNumber"/>), it is that number written out.</summary>
    public string Text
    {
        get => _digitCount >= 0 ? _numberText ??= new string(_digits, 0, _digitCount) : _text;
        set
        {
            _text = value ?? "";
            _digitCount = -1;
            _numberText = null;
        }
    }

    /// <summary>
    /// Shows a whole number, drawn and laid out from its digits: a counter that changes every frame makes no
    /// string (one is written only if <see cref="Text"/> is read). The same number again changes nothing.
    /// </summary>
    public void SetNumber(long value)
    {
        if (_digitCount >= 0 && value == _number) return;
        _number = value;
        value.TryFormat(_digits, out _digitCount, default, System.Globalization.CultureInfo.InvariantCulture);
        _numberText = null;
        _numberVersion++;
    }

    /// <summary>True while the text is a number set by <see cref="SetNumber"/>.</summary>
    public bool ShowsNumber => _digitCount >= 0;

    /// <summary>The number shown, when <see cref="ShowsNumber"/>.</summary>
    public long Number => _number;

    /// <summary>The characters of the number shown (empty when the text is a string).</summary>
    public ReadOnlySpan<char> NumberCharacters => _digitCount > 0 ? _digits.AsSpan(0, _digitCount) : default;
    public float FontSize { get; set; } = 36f;
    public TextAlign Alignment { get; set; } = TextAlign.MiddleCenter;
    public bool Wrap { get; set; } = true;
    public bool RichText { get; set; } = true;

    /// <summary>
    /// The text is drawn smaller (down to <see cref="MinShrink"/> of <see cref="FontSize"/>) rather than break a
    /// word in the middle, run past the rectangle's width (one-line labels) or past its height (wrapped texts).
    /// </summary>
    public bool ShrinkToFit { get; set; } = true;

    /// <summary>The smallest share of <see cref="FontSize"/> a text shrinks to.</summary>
    public const float MinShrink = 0.55f;

    /// <summary>
    /// A wrapped text that does not fit its rectangle is first tried on one line, shrunk down to
    /// <see cref="OneLineShrink"/> of its size, before it is wrapped and shrunk (button captions read better so).
    /// </summary>
    public bool OneLineFirst { get; set; }

    /// <summary>The smallest share of <see cref="FontSize"/> a text tried on one line shrinks to.</summary>
    public const float OneLineShrink = 0.7f;

    /// <summary>"Regular" or "Bold".</summary>
    public string Font { get; set; } = "Regular";

    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>Outline thickness in canvas pixels; 0 = none.</summary>
    public float OutlineWidth { get; set; }

    public override bool IsVisible => base.IsVisible && (_digitCount >= 0 ? _digitCount > 0 : _text.Length > 0);

    /// <summary>The text as runs; draw each with <see cref="TextRun.ColorFor"/>(<see cref="UiGraphic.DrawColor"/>).</summary>
    public IReadOnlyList<TextRun> Runs => _runs.Get(Text, RichText);

    /// <summary>
    /// The text cut into lines for the current rectangle width, measured with <paramref name="measurer"/>
    /// (the runtime's by default). Kept until text, size, font or width change.
    /// </summary>
    public TextLayoutResult GetLayout(ITextMeasurer? measurer = null)
    {
        measurer ??= Runtime.TextMeasurer;
        float width = Wrap ? RectTransform.Rect.W : 0f;
        float box = ShrinkToFit ? (Wrap ? RectTransform.Rect.H : RectTransform.Rect.W) : 0f;
        if (_digitCount >= 0) return NumberLayout(measurer, width, box);
        var runs = Runs;
        if (_layoutNumberVersion >= 0 || !ReferenceEquals(_layoutText, Text) || _layoutSize != FontSize || _layoutWidth != width || _layoutBox != box || _layoutShrink != ShrinkToFit || _layoutOneLine != OneLineFirst ||
            _layoutFont != Font || _layoutRich != RichText || !ReferenceEquals(_layoutMeasurer, measurer))
        {
            TextLayout.Layout(runs, Font, FontSize, width, measurer, _layout);
            if (ShrinkToFit) Shrink(runs, width, measurer);
            _layoutText = Text;
            _layoutNumberVersion = -1;
            _layoutOneLine = OneLineFirst;
            _layoutRich = RichText;
            NoteLayoutKey(width, box, measurer);
        }
        return _layout;
    }

    /// <summary>
    /// The layout of a number: one piece on one line, as the layout of its written-out text would be, shrunk to
    /// fit its rectangle like any label (a number is one word: it fits when it is no wider than the rectangle).
    /// </summary>
    private TextLayoutResult NumberLayout(ITextMeasurer measurer, float width, float box)
    {
        if (_layoutNumberVersion == _numberVersion && _layoutSize == FontSize && _layoutWidth == width && _layoutBox == box
            && _layoutShrink == ShrinkToFit && _layoutFont == Font && ReferenceEquals(_layoutMeasurer, measurer))
            return _layout;
        var rect = RectTransform.Rect;
        LayOutNumber(measurer, FontSize);
        if (ShrinkToFit)
            for (float k = 0.94f; NumberTooBig(rect) && k >= MinShrink - 1e-3f; k -= 0.06f)
                LayOutNumber(measurer, FontSize * k);
        _layoutNumberVersion = _numberVersion;
        _layoutText = null;
        NoteLayoutKey(width, box, measurer);
        return _layout;
    }

    /// <summary>Remembers what the layout was made for, to know when it must be made again.</summary>
    private void NoteLayoutKey(float width, float box, ITextMeasurer measurer)
    {
        _layoutSize = FontSize;
        _layoutWidth = width;
        _layoutBox = box;
        _layoutShrink = ShrinkToFit;
        _layoutFont = Font;
        _layoutMeasurer = measurer;
    }

    private bool NumberTooBig(Rect rect) => (rect.W > 0f && _layout.Size.X > rect.W + 0.5f) || (Wrap && rect.H > 0f && _layout.Size.Y > rect.H + 0.5f);

    private void LayOutNumber(ITextMeasurer measurer, float size)
    {
        var digits = NumberCharacters;
        float w = measurer.Measure(digits, Font, size).X;
        _layout.Clear();
        _layout.FontSize = size;
        _layout.LineHeight = measurer.Measure("A", Font, size).Y;
        _layout.LineDrop = 0f;
        if (!digits.IsEmpty) _layout.Pieces.Add(new PlacedRun("", 0, 0, 0f, w));
        _layout.LineWidths.Add(w);
    }

    /// <summary>Lays the text out at smaller sizes until no word is broken and it fits its rectangle.</summary>
    private void Shrink(IReadOnlyList<TextRun> runs, float width, ITextMeasurer measurer)
    {
        var rect = RectTransform.Rect;
        if (!TooBig(rect)) return;
        if (Wrap && OneLineFirst && rect.W > 0f)
        {
            for (float k = 1f; k >= OneLineShrink - 1e-3f; k -= 0.06f)
            {
                TextLayout.Layout(runs, Font, FontSize * k, 0f, measurer, _layout);
                if (_layout.LineCount == 1 && _layout.Size.X <= rect.W + 0.5f && (rect.H <= 0f || _layout.Size.Y <= rect.H + 0.5f)) return;
            }
            TextLayout.Layout(runs, Font, FontSize, width, measurer, _layout);
        }
        for (float k = 0.94f; k >= MinShrink - 1e-3f; k -= 0.06f)
        {
            TextLayout.Layout(runs, Font, FontSize * k, width, measurer, _layout);
            if (!TooBig(rect)) return;
        }
    }

    private bool TooBig(Rect rect) => Wrap
        ? _layout.BrokeWord || (rect.H > 0f && _layout.Size.Y > rect.H + 0.5f)
        : rect.W > 0f && _layout.Size.X > rect.W + 0.5f;

    /// <summary>The size the text is drawn at: <see cref="FontSize"/>, or less when it was shrunk to fit.</summary>
    public float DrawnFontSize => GetLayout().FontSize;

    /// <summary>Width and height the text needs (wrapped at the rectangle's width when wrapping).</summary>
    public Vector2 PreferredSize => GetLayout().Size;
}
