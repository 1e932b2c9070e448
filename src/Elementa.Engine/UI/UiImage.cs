using System.Numerics;

namespace Elementa.Engine.UI;

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// An atlas sprite stretched over its rectangle (or nine-sliced when <see cref="Sliced"/>), or a plain colour
/// block when <see cref="Sprite"/> is empty. <see cref="FillAmount"/> below 1 shows only part of it: a bar from
/// <see cref="FillOrigin"/> (Horizontal: 0 left, 1 right; Vertical: 0 bottom, 1 top) or a clock sweep
/// (Radial360: starting at 0 bottom, 1 right, 2 top, 3 left; clockwise unless <see cref="FillClockwise"/> is off).
/// </summary>
public class UiImage : UiGraphic
{
    private float _fill = 1f;

    /// <summary>Atlas sprite name; null or "" draws a plain rectangle in the colour.</summary>
    public string? Sprite { get; set; }

    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;

    /// <summary>Keeps the sprite's proportions inside the rectangle (centred).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Nine-slice the sprite with its atlas borders (falls back to stretching without borders).</summary>
    public bool Sliced { get; set; }

    public override bool IsVisible => base.IsVisible && _fill > 0f;

    /// <summary>
    /// For bar fills: the shown part of the rectangle in 0..1 (x from the left, y from the bottom; the same
    /// fractions apply to the sprite's texture). The whole rectangle for a radial fill.
    /// </summary>
    public (Vector2 Min, Vector2 Max) FillBounds()
    {
        float f = _fill;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                return FillOrigin == 1 ? (new Vector2(1 - f, 0), Vector2.One) : (Vector2.Zero, new Vector2(f, 1));
            case FillMethod.Vertical:
                return FillOrigin == 1 ? (new Vector2(0, 1 - f), Vector2.One) : (Vector2.Zero, new Vector2(1, f));
            default:
                return (Vector2.Zero, Vector2.One);
        }
    }

    /// <summary>
    /// For a radial fill: a triangle fan in 0..1 coordinates (y up) — the centre first, then the boundary points
    /// the sweep passes, in sweep order. Empty when nothing shows; a full sweep closes the square.
    /// </summary>
    public void RadialFan(List<Vector2> into)
    {
        into.Clear();
        if (_fill <= 0f) return;
        var centre = new Vector2(0.5f, 0.5f);
        into.Add(centre);
        // Start angle: 0 bottom (270°), 1 right (0°), 2 top (90°), 3 left (180°); clockwise decreases the angle.
        float start = (FillOrigin & 3) switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => 270f };
        float sweep = 360f * _fill * (FillClockwise ? -1f : 1f);
        into.Add(SquarePoint(start));
        // Add the square's corners the sweep crosses, then the end point.
        float dir = MathF.Sign(sweep);
        float travelled = 0f, total = MathF.Abs(sweep);
        float angle = start;
        while (true)
        {
            float next = NextCorner(angle, dir);
            float step = MathF.Abs(next - angle);
            if (travelled + step >= total - 1e-4f) break;
            travelled += step;
            angle = next;
            into.Add(SquarePoint(angle));
        }
        into.Add(SquarePoint(start + sweep));
    }

    // Corners sit at 45°, 135°, 225°, 315°.
    private static float NextCorner(float angle, float dir)
    {
        float k = (angle - 45f) / 90f;
        float n = dir > 0 ? MathF.Floor(k + 1e-4f) + 1f : MathF.Ceiling(k - 1e-4f) - 1f;
        return 45f + n * 90f;
    }

    /// <summary>Where a ray from the centre at <paramref name="degrees"/> meets the unit square.</summary>
    private static Vector2 SquarePoint(float degrees)
    {
        float r = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(r), MathF.Sin(r));
        float m = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        var p = new Vector2(0.5f, 0.5f) + d / m * 0.5f;
        return new Vector2(MathF.Round(p.X, 5), MathF.Round(p.Y, 5));
    }
}
