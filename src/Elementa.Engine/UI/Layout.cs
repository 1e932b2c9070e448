using System.Numerics;

namespace Elementa.Engine.UI;

/// <summary>Where an interface object hangs in its parent: a corner, an edge middle, the centre, or stretched.</summary>
public enum AnchorPreset
{
    TopLeft, TopCenter, TopRight,
    MiddleLeft, Center, MiddleRight,
    BottomLeft, BottomCenter, BottomRight,
    StretchTop, StretchMiddle, StretchBottom,      // full width
    StretchLeft, StretchCenter, StretchRight,      // full height
    StretchAll,
}

public static class RectTransformLayout
{
    /// <summary>
    /// Anchors and pivots the rectangle at a preset point of its parent, keeping its size, and puts it at
    /// <paramref name="offset"/> from there (canvas pixels, y up). Stretched axes fill the parent (size delta 0).
    /// </summary>
    public static RectTransform SetAnchors(this RectTransform rect, AnchorPreset preset, Vector2 offset = default, Vector2? size = null)
    {
        var sz = size ?? rect.Rect.Size;
        (Vector2 min, Vector2 max) = preset switch
        {
            AnchorPreset.TopLeft => (new Vector2(0, 1), new Vector2(0, 1)),
            AnchorPreset.TopCenter => (new Vector2(0.5f, 1), new Vector2(0.5f, 1)),
            AnchorPreset.TopRight => (new Vector2(1, 1), new Vector2(1, 1)),
            AnchorPreset.MiddleLeft => (new Vector2(0, 0.5f), new Vector2(0, 0.5f)),
            AnchorPreset.Center => (new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f)),
            AnchorPreset.MiddleRight => (new Vector2(1, 0.5f), new Vector2(1, 0.5f)),
            AnchorPreset.BottomLeft => (new Vector2(0, 0), new Vector2(0, 0)),
            AnchorPreset.BottomCenter => (new Vector2(0.5f, 0), new Vector2(0.5f, 0)),
            AnchorPreset.BottomRight => (new Vector2(1, 0), new Vector2(1, 0)),
            AnchorPreset.StretchTop => (new Vector2(0, 1), new Vector2(1, 1)),
            AnchorPreset.StretchMiddle => (new Vector2(0, 0.5f), new Vector2(1, 0.5f)),
            AnchorPreset.StretchBottom => (new Vector2(0, 0), new Vector2(1, 0)),
            AnchorPreset.StretchLeft => (new Vector2(0, 0), new Vector2(0, 1)),
            AnchorPreset.StretchCenter => (new Vector2(0.5f, 0), new Vector2(0.5f, 1)),
            AnchorPreset.StretchRight => (new Vector2(1, 0), new Vector2(1, 1)),
            _ => (Vector2.Zero, Vector2.One),
        };
        rect.AnchorMin = min;
        rect.AnchorMax = max;
        // The pivot sits on the anchor point for fixed axes, in the middle for stretched ones.
        rect.Pivot = new Vector2(min.X == max.X ? min.X : 0.5f, min.Y == max.Y ? min.Y : 0.5f);
        rect.SizeDelta = new Vector2(min.X == max.X ? sz.X : 0f, min.Y == max.Y ? sz.Y : 0f);
        rect.AnchoredPosition = offset;
        return rect;
    }

    /// <summary>A fixed-size rectangle centred at a point of the 1920 × 1080 canvas given y-down like the mouse.</summary>
    public static RectTransform PlaceAtScreen(this RectTransform rect, Vector2 screenCentre, Vector2 size)
    {
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = size;
        rect.AnchoredPosition = Canvas.ScreenToCanvas(screenCentre);
        return rect;
    }
}

/// <summary>
/// Stacks the active children of its object from the top down (or bottom up) with <see cref="Spacing"/> and
/// <see cref="Padding"/>; children keep their heights and, with <see cref="ControlChildWidth"/>, take the full
/// width. With <see cref="FitContent"/> the object's own height grows to hold them (for a scroll area's content).
/// Runs every late update, and on <see cref="Rebuild"/>.
/// </summary>
public sealed class VerticalLayout : Behaviour
{
    public float Spacing { get; set; } = 8f;
    public float PaddingTop { get; set; }
    public float PaddingBottom { get; set; }
    public float PaddingLeft { get; set; }
    public float PaddingRight { get; set; }
    public bool ControlChildWidth { get; set; } = true;
    public bool FitContent { get; set; }
    public bool BottomUp { get; set; }

    public override void LateUpdate() => Rebuild();

    public void Rebuild()
    {
        var self = GameObject.GetComponent<RectTransform>();
        if (self == null) return;
        float y = BottomUp ? PaddingBottom : PaddingTop;
        bool first = true;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (!child.GameObject.ActiveSelf) continue;
            var rect = child.GameObject.GetComponent<RectTransform>();
            if (rect == null) continue;
            if (!first) y += Spacing;
            first = false;
            float height = rect.SizeDelta.Y;
            float anchorY = BottomUp ? 0f : 1f;
            if (ControlChildWidth)
            {
                rect.AnchorMin = new Vector2(0f, anchorY);
                rect.AnchorMax = new Vector2(1f, anchorY);
                rect.Pivot = new Vector2(0.5f, anchorY);
                rect.SizeDelta = new Vector2(-(PaddingLeft + PaddingRight), height);
                rect.AnchoredPosition = new Vector2((PaddingLeft - PaddingRight) * 0.5f, BottomUp ? y : -y);
            }
            else
            {
                rect.AnchorMin = new Vector2(rect.AnchorMin.X, anchorY);
                rect.AnchorMax = new Vector2(rect.AnchorMax.X, anchorY);
                rect.Pivot = new Vector2(rect.Pivot.X, anchorY);
                rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, BottomUp ? y : -y);
            }
            y += height;
        }
        y += BottomUp ? PaddingTop : PaddingBottom;
        if (FitContent && self.AnchorMin.Y == self.AnchorMax.Y)
            self.SizeDelta = new Vector2(self.SizeDelta.X, y);
    }
}
