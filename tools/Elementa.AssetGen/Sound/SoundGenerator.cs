namespace Elementa.AssetGen.Sound;

/// <summary>Synthesises the sound effects and music loops.</summary>
public static class SoundGenerator
{
    public static void Run(string outDir)
    {
    }
}
