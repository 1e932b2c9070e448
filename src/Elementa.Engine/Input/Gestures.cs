using System.Numerics;

namespace Elementa.Engine;

/// <summary>
/// A small gesture recogniser. Touch: two fingers pinching in or out, two fingers moving together (a swipe),
/// a double tap. Mouse, the desktop's own mapping: the wheel (zoom around the pointer), a drag with the right
/// or middle button (pan), a double click (as a double tap). Positions are design pixels, y down.
/// Run once a frame after the pointer; handlers are called from inside that step.
/// </summary>
public sealed class Gestures
{
    /// <summary>Seconds within which a second tap or click counts as a double tap.</summary>
    public float DoubleTapTime { get; set; } = 0.35f;
    /// <summary>How far apart (pixels) the two taps of a double tap may be.</summary>
    public float DoubleTapDistance { get; set; } = 24f;
    /// <summary>Pixels a two-finger midpoint must move in one frame to count as a swipe.</summary>
    public float SwipeThreshold { get; set; } = 0.5f;

    /// <summary>Two fingers moved apart by the given distance (pixels) this frame.</summary>
    public event Action<float>? PinchOut;
    /// <summary>Two fingers moved together by the given distance (pixels) this frame.</summary>
    public event Action<float>? PinchIn;
    /// <summary>Two fingers moved together across the screen by this vector (pixels) this frame.</summary>
    public event Action<Vector2>? TwoFingerSwipe;
    /// <summary>A second tap or left click close to the first, at this position.</summary>
    public event Action<Vector2>? DoubleTap;
    /// <summary>The mouse wheel turned by this many notches (positive away from the player) over this position.</summary>
    public event Action<Vector2, float>? WheelZoom;
    /// <summary>The pointer moved by this vector with the right or middle button held.</summary>
    public event Action<Vector2>? DragPan;

    readonly Runtime _runtime;
    Vector2? _touchA, _touchB, _lastA, _lastB;
    float _lastTapTime = float.NegativeInfinity;
    Vector2 _lastTapPosition;
    Vector2? _lastPanPosition;

    internal Gestures(Runtime runtime) => _runtime = runtime;

    /// <summary>
    /// The positions of the first two fingers on the screen this frame (null when lifted). Hosts with a touch
    /// screen call it every frame; tests call it to play fingers.
    /// </summary>
    public void SetTouches(Vector2? first, Vector2? second)
    {
        SetTouch(0, first);
        SetTouch(1, second);
    }

    /// <summary>One finger's position (0 the first, 1 the second), or null when it is lifted.</summary>
    public void SetTouch(int finger, Vector2? position)
    {
        ref var slot = ref finger == 0 ? ref _touchA : ref _touchB;
        if (slot == position) return;
        slot = position;
        var input = _runtime.Input;
        if (input.Tap != null && !input.InStep)
            input.Tap.Record(new InputCall(InputCallKind.Finger, (finger & 1) | (position.HasValue ? 2 : 0), position?.X ?? 0f, position?.Y ?? 0f));
    }

    /// <summary>Fingers on the screen, as last given to <see cref="SetTouches"/>.</summary>
    public int TouchCount => (_touchA.HasValue ? 1 : 0) + (_touchB.HasValue ? 1 : 0);

    /// <summary>Forgets the last tap, the last fingers and a pan in progress (a fresh start for a new screen).</summary>
    public void Forget()
    {
        _lastA = _lastB = null;
        _lastTapTime = float.NegativeInfinity;
        _lastTapPosition = Vector2.Zero;
        _lastPanPosition = null;
    }

    internal void Process()
    {
        var input = _runtime.Input;
        var time = _runtime.Time.UnscaledTime;

        // two fingers
        if (_touchA is { } a && _touchB is { } b && _lastA is { } la && _lastB is { } lb)
        {
            float change = Vector2.Distance(a, b) - Vector2.Distance(la, lb);
            if (change > 0f) Raise(PinchOut, change);
            else if (change < 0f) Raise(PinchIn, -change);
            var move = (a + b) * 0.5f - (la + lb) * 0.5f;
            if (move.Length() >= SwipeThreshold) Raise(TwoFingerSwipe, move);
        }
        bool singleTouchDown = _touchA.HasValue && !_touchB.HasValue && !_lastA.HasValue;
        _lastA = _touchA;
        _lastB = _touchB;

        // a double tap or double click
        if (input.RawMouseButtonDown(0) || singleTouchDown)
        {
            var p = singleTouchDown ? _touchA!.Value : input.MousePosition;
            if (time - _lastTapTime <= DoubleTapTime && Vector2.Distance(p, _lastTapPosition) <= DoubleTapDistance)
            {
                _lastTapTime = float.NegativeInfinity;
                Raise(DoubleTap, p);
            }
            else
            {
                _lastTapTime = time;
                _lastTapPosition = p;
            }
        }

        // the desktop's mouse
        if (input.MouseWheel != 0f) Raise(WheelZoom, input.MousePosition, input.MouseWheel);
        bool panning = input.RawMouseButton(1) || input.RawMouseButton(2);
        if (panning)
        {
            if (_lastPanPosition is { } last && last != input.MousePosition) Raise(DragPan, input.MousePosition - last);
            _lastPanPosition = input.MousePosition;
        }
        else _lastPanPosition = null;
    }

    void Raise<T>(Action<T>? handler, T value)
    {
        if (handler == null) return;
        try { handler(value); }
        catch (Exception e) { _runtime.Log.Error("Gesture handler failed: " + e.Message, e); }
    }

    void Raise(Action<Vector2, float>? handler, Vector2 p, float v)
    {
        if (handler == null) return;
        try { handler(p, v); }
        catch (Exception e) { _runtime.Log.Error("Gesture handler failed: " + e.Message, e); }
    }
}
