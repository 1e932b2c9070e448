using System.Numerics;

namespace Elementa.Engine;

/// <summary>
/// The fixed design canvas every screen is laid out and drawn in, whatever the window: 1920 × 1080 pixels,
/// letterboxed into the window by the host.
/// </summary>
public static class DesignSize
{
    /// <summary>Width of the design canvas in pixels.</summary>
    public const int Width = 1920;
    /// <summary>Height of the design canvas in pixels.</summary>
    public const int Height = 1080;
    /// <summary>The canvas size as a vector.</summary>
    public static Vector2 Vector => new(Width, Height);
}
