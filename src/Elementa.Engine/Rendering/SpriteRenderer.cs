using System.Numerics;

namespace Elementa.Engine.Rendering;

public enum SpriteDrawMode { Simple, Sliced, Tiled }

/// <summary>
/// Draws one atlas sprite at its transform. Simple sprites take their size from the atlas (pixels ÷ ppu) times
/// the transform's scale; sliced and tiled sprites fill <see cref="Size"/> (world units). Drawn back to front by
/// sorting layer, then <see cref="SortingOrder"/>, then world z (higher z is further back).
/// </summary>
public class SpriteRenderer : Behaviour, IColorTarget, IAlphaTarget, ISortingInfo
{
    /// <summary>Atlas sprite name; null or "" draws nothing.</summary>
    public string? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    public string SortingLayer { get; set; } = "Default";
    public int SortingOrder { get; set; }
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    public SpriteDrawMode DrawMode { get; set; } = SpriteDrawMode.Simple;

    /// <summary>World size for sliced and tiled drawing.</summary>
    public Vector2 Size { get; set; } = new(44, 44);

    /// <summary>Adds its colour to what lies behind instead of covering it (glows, sparks).</summary>
    public bool Additive { get; set; }

    public int SortingLayerIndex => SortingLayers.IndexOf(SortingLayer);

    /// <summary>Whether the desktop should draw it now.</summary>
    public bool IsVisible => IsActiveAndEnabled && !string.IsNullOrEmpty(Sprite) && Color.A > 0f;

    /// <summary>Unscaled size in world units: the atlas size (or 44 × 44 for a missing sprite) or <see cref="Size"/>.</summary>
    public Vector2 LocalSize(SpriteAtlas atlas) =>
        DrawMode == SpriteDrawMode.Simple ? atlas.WorldSize(Sprite, new Vector2(44, 44)) : Size;

    /// <summary>Pivot (0..1 from the bottom-left) from the atlas; the centre for a missing sprite.</summary>
    public Vector2 Pivot(SpriteAtlas atlas) =>
        atlas.TryGet(Sprite, out var info) ? new Vector2(info.PivotX, info.PivotY) : new Vector2(0.5f, 0.5f);
}
