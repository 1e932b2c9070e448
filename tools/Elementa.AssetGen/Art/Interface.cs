using SkiaSharp;
using static Elementa.AssetGen.Art.Paint;

namespace Elementa.AssetGen.Art;

/// <summary>The interface kit (design-canvas pixels, 1 texture pixel per unit).</summary>
public static class Interface
{
    public static IEnumerable<SpriteDef> All()
    {
        yield break;
    }
}
