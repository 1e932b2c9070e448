namespace Elementa.Engine.Rendering;

/// <summary>
/// Text drawn in the world at its transform (score pop-ups, labels on the board). <see cref="FontSize"/> is in
/// world units; the text box is anchored at the transform by <see cref="Alignment"/> (MiddleCenter = centred on
/// it). Colour tags &lt;color=#rrggbb&gt; and &lt;b&gt; are honoured when <see cref="RichText"/> is on.
/// </summary>
public class TextRenderer : Behaviour, IColorTarget, IAlphaTarget, ISortingInfo
{
    private readonly RichTextCache _runs = new();

    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 24f;
    public Color Color { get; set; } = Color.White;

    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    public TextAlign Alignment { get; set; } = TextAlign.MiddleCenter;

    /// <summary>Wrap width in world units; 0 = no wrapping.</summary>
    public float MaxWidth { get; set; }

    /// <summary>"Regular" or "Bold".</summary>
    public string Font { get; set; } = "Regular";

    public bool RichText { get; set; } = true;
    public string SortingLayer { get; set; } = "Front";
    public int SortingOrder { get; set; }

    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>Outline thickness in world units; 0 = none.</summary>
    public float OutlineWidth { get; set; }

    public int SortingLayerIndex => SortingLayers.IndexOf(SortingLayer);

    public bool IsVisible => IsActiveAndEnabled && !string.IsNullOrEmpty(Text) && Color.A > 0f;

    /// <summary>The text cut into coloured runs (one plain run when rich text is off). Rebuilt only when the text changes; draw each with <see cref="TextRun.ColorFor"/>.</summary>
    public IReadOnlyList<TextRun> Runs => _runs.Get(Text, RichText);
}
