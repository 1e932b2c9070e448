using System.Numerics;

namespace Elementa.Engine.UI;

/// <summary>
/// A window onto a larger <see cref="Content"/> rectangle (a child of this object): the player drags it or turns
/// the mouse wheel over it, and the content stays within the area's edges. Content smaller than the area sits
/// at its top (and left). The desktop clips the content's drawing to this rectangle when <see cref="ClipContent"/>.
/// <see cref="NormalizedPosition"/>: x 0 = left edge shown, 1 = right; y 1 = top shown, 0 = bottom.
/// Place a raycast-target image on this object so drags on empty parts of the area are caught.
/// </summary>
public class ScrollArea : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public RectTransform? Content { get; set; }
    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }

    /// <summary>Canvas pixels per wheel notch.</summary>
    public float WheelStep { get; set; } = 80f;

    public bool ClipContent { get; set; } = true;

    public event Action<Vector2>? OnValueChanged;

    public bool IsDragging { get; private set; }

    public RectTransform RectTransform => GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    public override void Awake() => _ = RectTransform;

    public void OnBeginDrag(PointerEventData e)
    {
        if (e.Button == 0 && CanvasGroup.IsInteractable(GameObject)) IsDragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!IsDragging) return;
        // Pointer deltas are y-down; canvas space is y-up.
        ScrollBy(new Vector2(e.Delta.X, -e.Delta.Y));
    }

    public void OnEndDrag(PointerEventData e) => IsDragging = false;

    public override void Update()
    {
        float wheel = Runtime.Input.MouseWheel;
        if (wheel == 0f || !Runtime.Pointer.Enabled || !CanvasGroup.IsInteractable(GameObject)) return;
        if (!Runtime.Pointer.Data.Hovered.Contains(GameObject)) return;
        // Hosts report notches (±1) or raw units (±120 per notch).
        if (MathF.Abs(wheel) >= 30f) wheel /= 120f;
        // Wheel up shows what lies above: the content moves down.
        var delta = Vertical ? new Vector2(0f, -wheel * WheelStep) : new Vector2(wheel * WheelStep, 0f);
        ScrollBy(delta);
    }

    public override void LateUpdate() => Clamp();

    /// <summary>Moves the content by a canvas-space offset (x right, y up) within the limits.</summary>
    public void ScrollBy(Vector2 delta)
    {
        if (Content == null) return;
        if (!Horizontal) delta.X = 0f;
        if (!Vertical) delta.Y = 0f;
        if (delta == Vector2.Zero) return;
        var before = Content.AnchoredPosition;
        Content.AnchoredPosition = before + delta;
        Clamp();
        if (Content.AnchoredPosition != before) OnValueChanged?.Invoke(NormalizedPosition);
    }

    public Vector2 NormalizedPosition
    {
        get
        {
            if (Content == null) return new Vector2(0f, 1f);
            var view = RectTransform.Rect;
            var content = Content.Rect;
            float x = content.W > view.W ? (view.X - content.X) / (content.W - view.W) : 0f;
            float y = content.H > view.H ? (view.Y - content.Y) / (content.H - view.H) : 1f;
            return new Vector2(Math.Clamp(x, 0f, 1f), Math.Clamp(y, 0f, 1f));
        }
        set
        {
            if (Content == null) return;
            var view = RectTransform.Rect;
            var content = Content.Rect;
            var shift = Vector2.Zero;
            if (content.W > view.W) shift.X = view.X - Math.Clamp(value.X, 0f, 1f) * (content.W - view.W) - content.X;
            if (content.H > view.H) shift.Y = view.Y - Math.Clamp(value.Y, 0f, 1f) * (content.H - view.H) - content.Y;
            Content.AnchoredPosition += shift;
            Clamp();
        }
    }

    /// <summary>Scrolls the least needed so that a rectangle of the content is fully shown.</summary>
    public void ScrollIntoView(RectTransform child)
    {
        if (Content == null) return;
        var view = RectTransform.Rect;
        var r = child.Rect;
        var shift = Vector2.Zero;
        if (r.YMax > view.YMax) shift.Y = view.YMax - r.YMax;
        else if (r.Y < view.Y) shift.Y = view.Y - r.Y;
        if (r.X < view.X) shift.X = view.X - r.X;
        else if (r.XMax > view.XMax) shift.X = view.XMax - r.XMax;
        Content.AnchoredPosition += shift;
        Clamp();
    }

    /// <summary>Keeps the content within the area's edges.</summary>
    public void Clamp()
    {
        if (Content == null) return;
        var view = RectTransform.Rect;
        var content = Content.Rect;
        var shift = Vector2.Zero;
        if (Vertical)
        {
            if (content.H <= view.H) shift.Y = view.YMax - content.YMax;              // top-aligned
            else if (content.YMax < view.YMax) shift.Y = view.YMax - content.YMax;   // gap at the top
            else if (content.Y > view.Y) shift.Y = view.Y - content.Y;               // gap at the bottom
        }
        if (Horizontal)
        {
            if (content.W <= view.W) shift.X = view.X - content.X;                   // left-aligned
            else if (content.X > view.X) shift.X = view.X - content.X;
            else if (content.XMax < view.XMax) shift.X = view.XMax - content.XMax;
        }
        if (shift != Vector2.Zero) Content.AnchoredPosition += shift;
    }
}
