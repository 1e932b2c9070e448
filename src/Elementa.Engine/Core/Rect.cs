/*
 * Stores a minimum corner and a size, and derives the far edges, centre and vectors from them on
 * each read, so they follow any field change.
 */
using System.Globalization;
using System.Numerics;

namespace Elementa.Engine;

/// <summary>An axis-aligned rectangle: (X, Y) is the minimum corner, W and H the size.</summary>
public struct Rect : IEquatable<Rect>
{
    /// <summary>
    /// Changing X or Y moves the whole rectangle; W and H may be negative.
    /// </summary>
    public float X, Y, W, H;

    public Rect(float x, float y, float w, float h) { X = x; Y = y; W = w; H = h; }

    public readonly float XMax => X + W;
    public readonly float YMax => Y + H;
    public readonly Vector2 Min => new(X, Y);
    public readonly Vector2 Max => new(X + W, Y + H);
    public readonly Vector2 Size => new(W, H);
    public readonly Vector2 Center => new(X + W * 0.5f, Y + H * 0.5f);

    /// <summary>True when the point lies inside or on the edge.</summary>
    public readonly bool Contains(Vector2 p) => p.X >= X && p.X <= X + W && p.Y >= Y && p.Y <= Y + H;

    /// <summary>
    /// Corners are not sorted: (2, 3) and (5, 7) give Rect(2, 3, 3, 4), but swapped they give size
    /// (-3, -4), and Contains is then false for every point.
    /// </summary>
    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>
    /// Compares exactly, without tolerance; a NaN field makes a rectangle unequal even to itself.
    /// </summary>
    public readonly bool Equals(Rect o) => X == o.X && Y == o.Y && W == o.W && H == o.H;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, W, H);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    /// <summary>
    /// The invariant culture keeps a decimal point, so fractions don't blend with the separating
    /// commas.
    /// </summary>
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"Rect({X}, {Y}, {W}, {H})");
}
