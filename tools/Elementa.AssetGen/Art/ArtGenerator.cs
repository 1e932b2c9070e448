namespace Elementa.AssetGen.Art;

/// <summary>Draws the sprite atlas and the large pictures.</summary>
public static class ArtGenerator
{
    public static void Run(string outDir)
    {
    }
}
