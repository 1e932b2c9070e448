using Elementa.Engine.Rendering;

namespace Elementa.Engine.UI;

/// <summary>
/// Base of the drawn interface elements (images, texts). It owns a <see cref="RectTransform"/>, a colour, a
/// tint that buttons and toggles set for hover and press, and whether the pointer can hit it. The colour drawn
/// is <see cref="Color"/> × <see cref="Tint"/> with the alpha of every enclosing <see cref="CanvasGroup"/>.
/// </summary>
public abstract class UiGraphic : Behaviour, IColorTarget, IAlphaTarget, IRaycastTarget
{
    private RectTransform? _rect;

    public Color Color { get; set; } = Color.White;

    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    /// <summary>Set by selectables (hover, press, disabled); multiplies into the drawn colour.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this element (and so the widgets on it and above it).</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => _rect ??= GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    public override void Awake() => _ = RectTransform;

    /// <summary>The colour to draw with now: colour × tint, alpha × the canvas groups above.</summary>
    public Color DrawColor
    {
        get
        {
            var c = Color * Tint;
            return c.WithAlpha(c.A * CanvasGroup.AlphaOf(GameObject));
        }
    }

    /// <summary>Whether the desktop should draw it now.</summary>
    public virtual bool IsVisible => IsActiveAndEnabled && DrawColor.A > 0f;
}
