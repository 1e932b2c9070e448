/*
 * Turns a press or drag into a number within a range and moves two optional rectangles to match.
 * The pointer handlers hand the position to SetFromPointer, which finds the fraction along the
 * track, and NormalizedValue maps that fraction onto the range. Value writes all end in Set, which
 * limits, stores, redraws and then notifies. The range ends and WholeNumbers also go through Set,
 * so changing them can change the value and raise the event.
 */
using System.Numerics;

namespace Elementa.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> picked by pressing or dragging along the
/// slider's rectangle. Its <see cref="FillRect"/> (anchored over the track) and <see cref="HandleRect"/> follow the
/// value. <see cref="OnValueChanged"/> runs whenever the value really changes.
/// </summary>
public class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    private float _min, _max = 1f, _value;
    private bool _whole;

    public event Action<float>? OnValueChanged;

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>Stretched from the track's start to the value.</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>Placed at the value (its anchors are moved, its size kept).</summary>
    public RectTransform? HandleRect { get; set; }

    public float MinValue
    {
        get => _min;
        set { _min = value; Set(_value, true); }
    }

    /// <summary>
    /// Assign the ends before Value: with the default end of 1, setting 50 stores 1, and raising
    /// the end to 100 afterwards leaves it at 1.
    /// </summary>
    public float MaxValue
    {
        get => _max;
        set { _max = value; Set(_value, true); }
    }

    public bool WholeNumbers
    {
        get => _whole;
        set { _whole = value; Set(_value, true); }
    }

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    /// <summary>The value as 0..1 between the ends.</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0f : (_value - _min) / (_max - _min);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (e.Button == 0 && IsInteractableNow) SetFromPointer(e.Position);
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (e.Button == 0 && IsInteractableNow) SetFromPointer(e.Position);
    }

    /// <summary>
    /// Needs no hit test: a pointer beyond the track gives a fraction that is clamped to the nearer
    /// end.
    /// </summary>
    public void OnDrag(PointerEventData e)
    {
        if (e.Button == 0 && IsInteractableNow) SetFromPointer(e.Position);
    }

    /// <summary>
    /// Places rectangles assigned before the start, even if the value never changes.
    /// </summary>
    public override void Start() => UpdateVisuals();

    /// <summary>Sets the value from a design-screen point (y down) over the track.</summary>
    public void SetFromPointer(Vector2 screen)
    {
        var rect = RectTransform;
        // A matrix without an inverse, such as one with zero scale, leaves the value as it was.
        if (!Matrix3x2.Invert(rect.CanvasMatrix, out var inverse)) return;
        var local = Vector2.Transform(Canvas.ScreenToCanvas(screen), inverse);
        var r = rect.Rect;
        // On a track 200 wide, a point 50 from the left gives 0.25, or 0.75 for RightToLeft.
        float t = Direction switch
        {
            SliderDirection.LeftToRight => r.W > 0 ? (local.X - r.X) / r.W : 0f,
            SliderDirection.RightToLeft => r.W > 0 ? 1f - (local.X - r.X) / r.W : 0f,
            SliderDirection.BottomToTop => r.H > 0 ? (local.Y - r.Y) / r.H : 0f,
            _ => r.H > 0 ? 1f - (local.Y - r.Y) / r.H : 0f,
        };
        NormalizedValue = Math.Clamp(t, 0f, 1f);
    }

    private void Set(float value, bool notify)
    {
        // Ordered here because Math.Clamp throws when the lower bound exceeds the upper.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        if (float.IsNaN(value)) value = lo;
        value = Math.Clamp(value, lo, hi);
        if (_whole) value = MathF.Round(value);
        // An equal value still redraws, since an end may have moved: 5 sits at 0.5 of 0..10 but at
        // 0.25 of 0..20.
        if (value == _value) { UpdateVisuals(); return; }
        _value = value;
        UpdateVisuals();
        if (notify) OnValueChanged?.Invoke(value);
    }

    private void UpdateVisuals()
    {
        float t = Math.Clamp(NormalizedValue, 0f, 1f);
        bool horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        bool reversed = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (FillRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (horizontal) { if (reversed) min.X = 1 - t; else max.X = t; }
            else { if (reversed) min.Y = 1 - t; else max.Y = t; }
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect != null)
        {
            // Both anchors share p along the track, so they add no length there; across it they
            // span 0 to 1.
            float p = reversed ? 1 - t : t;
            var a = horizontal ? new Vector2(p, 0f) : new Vector2(0f, p);
            var b = horizontal ? new Vector2(p, 1f) : new Vector2(1f, p);
            HandleRect.AnchorMin = a;
            HandleRect.AnchorMax = b;
        }
    }
}
