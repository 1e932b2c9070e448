using SkiaSharp;

namespace Elementa.AssetGen.Art;

/// <summary>A full picture written to Pictures/NAME.png.</summary>
public sealed record PictureDef(string Name, int W, int H, Action<SKCanvas> Draw);

/// <summary>Backdrops, the map tiles, story pictures, splash pictures and the logo.</summary>
public static class Pictures
{
    public static List<PictureDef> All() =>
        Backdrops.All().Concat(MapArt.All()).Concat(Story.All()).ToList();
}
