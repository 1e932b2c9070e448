using SkiaSharp;
using static Elementa.AssetGen.Art.Paint;

namespace Elementa.AssetGen.Art;

/// <summary>Particles and break effects, score popup back, power-up icons, charge particles and wands.</summary>
public static class Effects
{
    public static IEnumerable<SpriteDef> All()
    {
        yield break;
    }
}
