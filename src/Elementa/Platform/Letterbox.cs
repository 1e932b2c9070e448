namespace Elementa.Desktop;

/// <summary>
/// Fits the fixed design canvas into a window of any size with one uniform scale, centred, with bars on the
/// two sides that do not fit. Window and design coordinates both have their origin top-left, y down.
/// </summary>
public readonly struct Letterbox
{
    public readonly int DesignWidth, DesignHeight;
    public readonly int WindowWidth, WindowHeight;
    /// <summary>Design pixels → window pixels.</summary>
    public readonly float Scale;
    /// <summary>The part of the window the canvas covers (window pixels).</summary>
    public readonly int X, Y, Width, Height;

    public Letterbox(int designWidth, int designHeight, int windowWidth, int windowHeight)
    {
        DesignWidth = Math.Max(1, designWidth);
        DesignHeight = Math.Max(1, designHeight);
        // A minimised window can report 0×0: keep a 1×1 area so nothing divides by zero.
        WindowWidth = Math.Max(1, windowWidth);
        WindowHeight = Math.Max(1, windowHeight);
        Scale = Math.Min(WindowWidth / (float)DesignWidth, WindowHeight / (float)DesignHeight);
        Width = Math.Max(1, (int)MathF.Round(DesignWidth * Scale));
        Height = Math.Max(1, (int)MathF.Round(DesignHeight * Scale));
        X = (WindowWidth - Width) / 2;
        Y = (WindowHeight - Height) / 2;
    }

    /// <summary>A window pixel to a design pixel. Points on the bars map outside 0..Design (not clamped).</summary>
    public System.Numerics.Vector2 WindowToDesign(float wx, float wy)
        => new((wx - X) * DesignWidth / (float)Width, (wy - Y) * DesignHeight / (float)Height);

    public System.Numerics.Vector2 DesignToWindow(float dx, float dy)
        => new(X + dx * Width / (float)DesignWidth, Y + dy * Height / (float)DesignHeight);
}
