namespace Elementa.Engine.UI;

/// <summary>
/// Base of the widgets the player presses: tracks hover and press, and tints its <see cref="TargetGraphic"/>
/// (the image or text on its own object unless set) with the colour of its state. A widget reacts only when
/// <see cref="Interactable"/>, enabled, and no canvas group above it is non-interactable.
/// </summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private UiGraphic? _target;
    private bool _targetSet;

    public bool Interactable { get; set; } = true;

    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.92f, 0.92f, 0.92f, 1f);
    public Color PressedColor { get; set; } = new(0.76f, 0.76f, 0.76f, 1f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>The graphic tinted by state; defaults to a graphic on the same object.</summary>
    public UiGraphic? TargetGraphic
    {
        get => _targetSet ? _target : GameObject.GetComponent<UiGraphic>();
        set { _target = value; _targetSet = true; }
    }

    public bool IsHovered { get; private set; }
    public bool IsPressed { get; private set; }

    /// <summary>Interactable, enabled, and not switched off by a canvas group.</summary>
    public bool IsInteractableNow => Interactable && IsActiveAndEnabled && CanvasGroup.IsInteractable(GameObject);

    public RectTransform RectTransform => GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    public override void Awake() => _ = RectTransform;

    public virtual void OnPointerEnter(PointerEventData e) => IsHovered = true;

    public virtual void OnPointerExit(PointerEventData e) => IsHovered = false;

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (e.Button == 0 && IsInteractableNow) IsPressed = true;
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (e.Button == 0) IsPressed = false;
    }

    public override void OnDisable()
    {
        IsHovered = false;
        IsPressed = false;
        ApplyTint();
    }

    public override void LateUpdate() => ApplyTint();

    /// <summary>The tint for the current state.</summary>
    public Color StateColor =>
        !IsInteractableNow ? DisabledColor :
        IsPressed ? PressedColor :
        IsHovered ? HighlightedColor : NormalColor;

    protected void ApplyTint()
    {
        var g = TargetGraphic;
        if (g != null && !g.IsDestroyed) g.Tint = IsActiveAndEnabled ? StateColor : NormalColor;
    }
}
