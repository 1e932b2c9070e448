using SkiaSharp;

namespace Elementa.AssetGen.Art;

/// <summary>One atlas sprite: its pixel size, how many texture pixels make one world unit, its pivot
/// (0..1 from the bottom left), optional 9-slice insets (left, top, right, bottom in pixels) and the code
/// that draws it onto a transparent canvas of exactly W × H pixels (y grows downwards).</summary>
public sealed record SpriteDef(string Name, int W, int H, float Ppu, Action<SKCanvas> Draw,
    float Px = 0.5f, float Py = 0.5f, int[]? Slice = null)
{
    public SKBitmap Render()
    {
        var bmp = new SKBitmap(new SKImageInfo(W, H, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Transparent);
        Draw(canvas);
        canvas.Flush();
        return bmp;
    }
}
