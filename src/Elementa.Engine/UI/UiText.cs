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

    public string Text { get; set; } = "";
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

    public override bool IsVisible => base.IsVisible && !string.IsNullOrEmpty(Text);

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
        var runs = Runs;
        if (!ReferenceEquals(_layoutText, Text) || _layoutSize != FontSize || _layoutWidth != width || _layoutBox != box || _layoutShrink != ShrinkToFit || _layoutOneLine != OneLineFirst ||
            _layoutFont != Font || _layoutRich != RichText || !ReferenceEquals(_layoutMeasurer, measurer))
        {
            TextLayout.Layout(runs, Font, FontSize, width, measurer, _layout);
            if (ShrinkToFit) Shrink(runs, width, measurer);
            _layoutText = Text;
            _layoutSize = FontSize;
            _layoutWidth = width;
            _layoutBox = box;
            _layoutShrink = ShrinkToFit;
            _layoutOneLine = OneLineFirst;
            _layoutFont = Font;
            _layoutRich = RichText;
            _layoutMeasurer = measurer;
        }
        return _layout;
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
