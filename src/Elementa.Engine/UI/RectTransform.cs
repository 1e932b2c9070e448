using System.Numerics;

namespace Elementa.Engine.UI;

/// <summary>
/// Layout of an interface object inside its parent's rectangle. Canvas space is the 1920 × 1080 design space
/// with the origin at the bottom-left and y up (anchors, pivot and anchored position read the same way).
/// Mouse positions are y-down; <see cref="ContainsScreenPoint"/> converts.
/// The object's Transform still gives it scale (about the pivot), z rotation and its place in the hierarchy.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>Offset of the pivot from the anchors' reference point, in canvas pixels.</summary>
    public Vector2 AnchoredPosition { get; set; }
    /// <summary>Size added to the anchors' span (with equal anchors, the size itself).</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Stretches to fill the parent with the given margins.</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One;
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2(left - (left + right) * Pivot.X, bottom - (bottom + top) * Pivot.Y);
    }

    /// <summary>The nearest RectTransform above, or null at a canvas root.</summary>
    public RectTransform? ParentRect
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var r = t.GameObject.GetComponent<RectTransform>();
                if (r != null) return r;
            }
            return null;
        }
    }

    private bool IsCanvasRoot => GameObject.GetComponent<Canvas>() is { } c && c.IsRootCanvas;

    /// <summary>The layout rectangle in canvas space (y up), before scale and rotation.</summary>
    public Rect Rect
    {
        get
        {
            if (IsCanvasRoot) return Canvas.DesignRect;
            return RectIn(ParentRect?.Rect ?? Canvas.DesignRect);
        }
    }

    /// <summary>The layout rectangle inside a given parent rectangle.</summary>
    internal Rect RectIn(Rect parent)
    {
        var aMin = parent.Min + AnchorMin * parent.Size;
        var aMax = parent.Min + AnchorMax * parent.Size;
        var size = aMax - aMin + SizeDelta;
        var pivotPos = aMin + (aMax - aMin) * Pivot + AnchoredPosition;
        var min = pivotPos - size * Pivot;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>The pivot point in canvas space (before this object's own scale).</summary>
    public Vector2 PivotPosition { get { var r = Rect; return r.Min + r.Size * Pivot; } }

    /// <summary>Maps this object's layout space to final canvas space (scale and z rotation about each pivot up the chain).</summary>
    public Matrix3x2 CanvasMatrix
    {
        get
        {
            var parent = ParentRect;
            return MatrixIn(Rect, parent != null ? parent.CanvasMatrix : Matrix3x2.Identity);
        }
    }

    /// <summary>This object's canvas matrix given its layout rectangle and its parent's matrix.</summary>
    internal Matrix3x2 MatrixIn(Rect rect, Matrix3x2 parentMatrix)
    {
        var tr = Transform;
        var s = tr.LocalScale;
        float rot = tr.LocalEulerAngles.Z;
        if (s.X == 1f && s.Y == 1f && rot == 0f) return parentMatrix;
        var p = rect.Min + rect.Size * Pivot;
        var m = Matrix3x2.CreateTranslation(-p) * Matrix3x2.CreateScale(s.X, s.Y);
        if (rot != 0f) m *= Matrix3x2.CreateRotation(rot * MathF.PI / 180f);
        m *= Matrix3x2.CreateTranslation(p);
        return m * parentMatrix;
    }

    /// <summary>True when a canvas point (y up) falls inside the rectangle as drawn.</summary>
    public bool ContainsCanvasPoint(Vector2 canvasPoint)
    {
        if (!Matrix3x2.Invert(CanvasMatrix, out var inv)) return false;
        return Rect.Contains(Vector2.Transform(canvasPoint, inv));
    }

    /// <summary>True when a design-screen point (y down, like the mouse) falls inside.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) => ContainsCanvasPoint(Canvas.ScreenToCanvas(screenPoint));

    /// <summary>The four corners as drawn, in canvas space (bottom-left, top-left, top-right, bottom-right).</summary>
    public void GetCanvasCorners(Span<Vector2> corners)
    {
        var r = Rect; var m = CanvasMatrix;
        corners[0] = Vector2.Transform(new Vector2(r.X, r.Y), m);
        corners[1] = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
    }
}

/// <summary>
/// The root of an interface: its objects are laid out in the 1920 × 1080 design space (letterboxed into the window)
/// and drawn above the world, canvases with a higher <see cref="SortOrder"/> on top.
/// </summary>
public sealed class Canvas : Behaviour
{
    public static Rect DesignRect => new(0, 0, DesignSize.Width, DesignSize.Height);

    public int SortOrder { get; set; }
    /// <summary>A hidden canvas is neither drawn nor hit.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>True when no canvas lies above this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent) if (t.GameObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    public static Vector2 ScreenToCanvas(Vector2 screen) => new(screen.X, DesignSize.Height - screen.Y);
    public static Vector2 CanvasToScreen(Vector2 canvas) => new(canvas.X, DesignSize.Height - canvas.Y);

    public override void Awake()
    {
        if (GameObject.GetComponent<RectTransform>() == null) GameObject.AddComponent<RectTransform>();
    }

    internal override void EngineEnable() => Runtime.Canvases.Add(this);
    internal override void EngineDisable() => Runtime.Canvases.Remove(this);
}

/// <summary>Implemented by interface components the pointer can hit (images, texts, widgets).</summary>
public interface IRaycastTarget
{
    bool RaycastTarget { get; }
}

/// <summary>Implemented by components (canvas groups) that can stop pointer hits on their whole subtree.</summary>
public interface IRaycastBlocker
{
    bool BlocksRaycasts { get; }
}
