using System.Numerics;
using Elementa.Engine;

namespace Elementa.Game;

/// <summary>
/// Lets the player pan and zoom the camera that shows the board: pinch or the mouse wheel zooms (the wheel
/// around the pointer), a two-finger swipe or a right/middle-button drag pans, a double tap or double click on
/// empty space (or Home) restores the starting view. The board never leaves the view: the camera's centre
/// stays over the board and the view never grows past the starting one. It only moves the camera it is given.
/// </summary>
/// <remarks>
/// Bounds and sizes are in this game's camera units: the starting view is fitted to the board (an
/// orthographic size of a few hundred units), so the limits are set from that view when the component is
/// enabled (<see cref="FitTo"/>) instead of the fixed numbers of a camera sized 1 to 2.
/// </remarks>
public class BoardCamera : Behaviour
{
    /// <summary>The orthographic camera to control.</summary>
    public Camera? selectedCamera;
    /// <summary>Largest y of the camera position.</summary>
    public int DownBound = 130;
    /// <summary>Smallest x of the camera position.</summary>
    public int LeftBound = -60;
    /// <summary>Largest x of the camera position.</summary>
    public int RightBound = 120;
    /// <summary>Smallest y of the camera position.</summary>
    public int UpBound = -194;
    /// <summary>Largest orthographic size at rest (the most zoomed-out view).</summary>
    public float ZoomMax = 2f;
    /// <summary>Smallest orthographic size at rest (the most zoomed-in view).</summary>
    public float ZoomMin = 1f;
    /// <summary>Pinch distance (pixels) per unit of orthographic size.</summary>
    public float Speed = 40f;
    /// <summary>How far a pinch may go past a limit while the fingers are down; it springs back when they lift.</summary>
    public float Overshoot = 0.2f;
    /// <summary>How far one swipe step moves the camera.</summary>
    public float SwipeStep = 10f;
    /// <summary>The camera's local position when the component was enabled.</summary>
    public Vector3 OriginalPosition;
    /// <summary>The camera's orthographic size when the component was enabled.</summary>
    public float OriginalSize;

    /// <summary>Share of the size one wheel notch takes off.</summary>
    public const float WheelFactor = 0.85f;
    /// <summary>How far in the wheel and pinch may zoom: the starting view divided by this.</summary>
    public const float MaxZoomIn = 2.5f;

    Gestures? _gestures;

    public override void OnEnable()
    {
        var cam = Cam;
        if (cam != null)
        {
            OriginalPosition = cam.Transform.LocalPosition;
            OriginalSize = cam.OrthographicSize;
        }
        _gestures = Runtime.Gestures;
        _gestures.PinchIn += ZoomOut;
        _gestures.PinchOut += ZoomIn;
        _gestures.TwoFingerSwipe += Swipe;
        _gestures.DoubleTap += OnDoubleTap;
        _gestures.WheelZoom += OnWheel;
        _gestures.DragPan += OnDragPan;
    }

    public override void OnDisable()
    {
        if (_gestures == null) return;
        _gestures.PinchIn -= ZoomOut;
        _gestures.PinchOut -= ZoomIn;
        _gestures.TwoFingerSwipe -= Swipe;
        _gestures.DoubleTap -= OnDoubleTap;
        _gestures.WheelZoom -= OnWheel;
        _gestures.DragPan -= OnDragPan;
        _gestures = null;
    }

    Camera? Cam => selectedCamera ?? GameObject.GetComponent<Camera>();

    /// <summary>
    /// Sets the limits from the starting view and the board's extent (world units): the centre stays over the
    /// board; the view zooms from the starting size in to a fraction of it.
    /// </summary>
    public void FitTo(Vector2 boardSize)
    {
        var cam = Cam;
        if (cam == null) return;
        OriginalPosition = cam.Transform.LocalPosition;
        OriginalSize = cam.OrthographicSize;
        LeftBound = (int)MathF.Floor(OriginalPosition.X - boardSize.X / 2f);
        RightBound = (int)MathF.Ceiling(OriginalPosition.X + boardSize.X / 2f);
        UpBound = (int)MathF.Floor(OriginalPosition.Y - boardSize.Y / 2f);
        DownBound = (int)MathF.Ceiling(OriginalPosition.Y + boardSize.Y / 2f);
        ZoomMax = OriginalSize;
        ZoomMin = OriginalSize / MaxZoomIn;
        float range = ZoomMax - ZoomMin;
        // a pinch of 160 pixels crosses the whole range; the overshoot is a fifth of it, as on a camera sized 1 to 2
        Speed = 160f / Math.Max(1e-3f, range);
        Overshoot = 0.2f * range;
        SwipeStep = OriginalSize * 0.04f;
    }

    /// <summary>Pinch in: the view grows (zooms out), up to <see cref="ZoomMax"/> plus the overshoot.</summary>
    public void ZoomOut(float delta)
    {
        if (Cam is not { } cam || !Accepting) return;
        cam.OrthographicSize = Math.Min(ZoomMax + Overshoot, cam.OrthographicSize + delta / Speed);
    }

    /// <summary>Pinch out: the view shrinks (zooms in), down to <see cref="ZoomMin"/> less the overshoot.</summary>
    public void ZoomIn(float delta)
    {
        if (Cam is not { } cam || !Accepting) return;
        cam.OrthographicSize = Math.Max(ZoomMin - Overshoot, cam.OrthographicSize - delta / Speed);
    }

    /// <summary>Two fingers moved by <paramref name="screenDelta"/> (pixels, y down): the camera steps the other way.</summary>
    public void Swipe(Vector2 screenDelta)
    {
        if (Cam is not { } cam || !Accepting) return;
        var dir = new Vector2(screenDelta.X, -screenDelta.Y); // screen y runs down, world y up
        if (dir.Length() < 0.00001f) return;
        dir = Vector2.Normalize(dir);
        var p = cam.Transform.Position;
        cam.Transform.Position = Clamp(new Vector3(p.X - SwipeStep * dir.X, p.Y - SwipeStep * dir.Y, p.Z));
    }

    /// <summary>The wheel: zooms in (away from the player) or out, keeping the world point under the pointer still.</summary>
    public void OnWheel(Vector2 screen, float notches)
    {
        if (Cam is not { } cam || !Accepting || Runtime.Pointer.IsOverInterface) return;
        var before = cam.ScreenToWorld(screen);
        cam.OrthographicSize = Math.Clamp(cam.OrthographicSize * MathF.Pow(WheelFactor, notches), ZoomMin, ZoomMax);
        var after = cam.ScreenToWorld(screen);
        var p = cam.Transform.Position;
        cam.Transform.Position = Clamp(new Vector3(p.X + before.X - after.X, p.Y + before.Y - after.Y, p.Z));
    }

    /// <summary>A right- or middle-button drag: the board follows the pointer.</summary>
    public void OnDragPan(Vector2 screenDelta)
    {
        if (Cam is not { } cam || !Accepting) return;
        float unitsPerPixel = 2f * cam.OrthographicSize / Math.Max(1, Runtime.Screen.DesignHeight);
        var p = cam.Transform.Position;
        cam.Transform.Position = Clamp(new Vector3(p.X - screenDelta.X * unitsPerPixel, p.Y + screenDelta.Y * unitsPerPixel, p.Z));
    }

    void OnDoubleTap(Vector2 screen)
    {
        if (!Accepting || Runtime.Pointer.IsOverInterface) return;
        // a double click on a token is two presses of play, not a wish to reset the view
        for (var t = Runtime.Pointer.Topmost?.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Token>() != null) return;
        Restore();
    }

    /// <summary>Tweens back to the view recorded when the component was enabled, in 0.5 s.</summary>
    public void Restore()
    {
        if (Cam is not { } cam) return;
        Runtime.Tweens.Kill(this);
        Runtime.Tweens.To(cam, static c => c.OrthographicSize, static (c, v) => c.OrthographicSize = v, OriginalSize, 0.5f)
            .SetEase(Ease.InOutSine).SetTarget(this);
        Runtime.Tweens.To(cam, static c => c.Transform.LocalPosition, static (c, v) => c.Transform.LocalPosition = v, OriginalPosition, 0.5f)
            .SetEase(Ease.InOutSine).SetTarget(this);
    }

    /// <summary>Camera moves are for play: not while a dialog is open or the interface is blocked.</summary>
    bool Accepting => !InputBlock.DialogOpen && !InputBlock.IsBlocked;

    Vector3 Clamp(Vector3 p) => new(Math.Clamp(p.X, LeftBound, Math.Max(LeftBound, RightBound)),
        Math.Clamp(p.Y, UpBound, Math.Max(UpBound, DownBound)), p.Z);

    public override void Update()
    {
        if (Cam is not { } cam) return;
        if (Runtime.Input.GetKeyDown(Key.Home) && Accepting) Restore();
        // Back at the starting view, the camera drifts home, so a zoomed-out board is always centred.
        if (cam.OrthographicSize >= ZoomMax - 0.1f * (ZoomMax - ZoomMin) && !Runtime.Tweens.IsTweening(this))
        {
            float t = Math.Clamp(Runtime.Time.DeltaTime, 0f, 1f);
            var p = cam.Transform.LocalPosition;
            cam.Transform.LocalPosition = p + (OriginalPosition - p) * t;
        }
        if (Runtime.Gestures.TouchCount == 0)
        {
            if (cam.OrthographicSize > ZoomMax) cam.OrthographicSize = ZoomMax;
            if (cam.OrthographicSize < ZoomMin) cam.OrthographicSize = ZoomMin;
        }
    }
}
