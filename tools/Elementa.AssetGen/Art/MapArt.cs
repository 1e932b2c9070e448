namespace Elementa.AssetGen.Art;

public static class MapArt
{
    public static string Json() => "{}\n";
}
