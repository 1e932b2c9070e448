using Elementa.AssetGen.Art;
using Elementa.AssetGen.Sound;

// Draws every picture and synthesises every sound the game uses into one output folder
// (by default the game's Content/Generated). Usage: Elementa.AssetGen --out DIR [--only art|sound]
string outDir = Path.Combine("src", "Elementa.Game", "Content", "Generated");
string? only = null;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--out" && i + 1 < args.Length) outDir = args[++i];
    else if (args[i] == "--only" && i + 1 < args.Length) only = args[++i];
}
Directory.CreateDirectory(outDir);
if (only is null or "art") ArtGenerator.Run(outDir);
if (only is null or "sound") SoundGenerator.Run(outDir);
Console.WriteLine($"assets written to {Path.GetFullPath(outDir)}");
