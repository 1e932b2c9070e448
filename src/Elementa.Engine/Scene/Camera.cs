using System.Numerics;

namespace Elementa.Engine;

public enum CameraClearFlags { SolidColor, Nothing }

/// <summary>
/// An orthographic camera looking along +z from its transform's position (camera rotation is not used).
/// <see cref="OrthographicSize"/> is half the visible height in world units; the width follows the
/// 1920 × 1080 design aspect and the viewport. Screen coordinates are design pixels, origin top-left, y down.
/// </summary>
public sealed class Camera : Behaviour
{
    public bool Orthographic => true;
    public float OrthographicSize { get; set; } = 5.4f;
    /// <summary>Cameras draw from low to high depth; the highest is hit first by the pointer.</summary>
    public float Depth { get; set; }
    public Color BackgroundColor { get; set; } = new(0.1f, 0.1f, 0.15f, 1f);
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    /// <summary>Bit mask of the object layers this camera sees (all by default).</summary>
    public int CullingLayers { get; set; } = -1;
    /// <summary>Normalised viewport (0..1), origin bottom-left like canvas space.</summary>
    public Rect Viewport { get; set; } = new(0, 0, 1, 1);

    private const float DesignW = DesignSize.Width, DesignH = DesignSize.Height;

    /// <summary>The camera tagged "MainCamera", else the first live camera.</summary>
    public static Camera? Main => Runtime.Current.MainCamera;

    public bool Sees(GameObject go) => (CullingLayers & (1 << (go.Layer & 31))) != 0;

    /// <summary>Half the visible width in world units.</summary>
    public float HalfWidth => OrthographicSize * (Viewport.W * DesignW) / Math.Max(1e-6f, Viewport.H * DesignH);

    /// <summary>The viewport in design pixels (y up).</summary>
    public Rect PixelRect => new(Viewport.X * DesignW, Viewport.Y * DesignH, Viewport.W * DesignW, Viewport.H * DesignH);

    public Vector2 WorldToScreen(Vector3 world)
    {
        var c = Transform.Position;
        var px = PixelRect;
        float nx = (world.X - c.X) / (2f * HalfWidth) + 0.5f;
        float ny = (world.Y - c.Y) / (2f * OrthographicSize) + 0.5f;
        return new Vector2(px.X + nx * px.W, DesignH - (px.Y + ny * px.H));
    }

    /// <summary>The world point under a screen point, with z = 0 (depth does not change an orthographic view).</summary>
    public Vector3 ScreenToWorld(Vector2 screen)
    {
        var c = Transform.Position;
        var px = PixelRect;
        float nx = (screen.X - px.X) / Math.Max(1e-6f, px.W);
        float ny = (DesignH - screen.Y - px.Y) / Math.Max(1e-6f, px.H);
        return new Vector3(c.X + (nx - 0.5f) * 2f * HalfWidth, c.Y + (ny - 0.5f) * 2f * OrthographicSize, 0f);
    }

    /// <summary>True when the screen point falls inside this camera's viewport.</summary>
    public bool ViewportContains(Vector2 screen) => PixelRect.Contains(new Vector2(screen.X, DesignH - screen.Y));

    /// <summary>The visible world rectangle.</summary>
    public Rect WorldRect
    {
        get { var c = Transform.Position; float hw = HalfWidth; return new Rect(c.X - hw, c.Y - OrthographicSize, 2 * hw, 2 * OrthographicSize); }
    }

    internal override void EngineEnable() => Runtime.Cameras.Add(this);
    internal override void EngineDisable() => Runtime.Cameras.Remove(this);
}
