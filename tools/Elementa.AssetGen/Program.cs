using Elementa.AssetGen.Art;
using Elementa.AssetGen.Sound;

// Draws every picture and synthesises every sound the game uses into one output folder (a build output).
// Usage: Elementa.AssetGen --out DIR [--only art|sound]
//        Elementa.AssetGen --contact-sheet FILE [--max-width PX] [--only PREFIX]  (atlas sprites with names)
//        Elementa.AssetGen --preview-board FILE      (an odd-shaped board with its frame and tokens)
//        Elementa.AssetGen --picture-sheet FILE [--only PREFIX]  (the large pictures, scaled down)
string? outDir = null;
string? only = null, contactSheet = null, previewBoard = null, pictureSheet = null;
int maxWidth = 0;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--out" && i + 1 < args.Length) outDir = args[++i];
    else if (args[i] == "--only" && i + 1 < args.Length) only = args[++i];
    else if (args[i] == "--contact-sheet" && i + 1 < args.Length) contactSheet = args[++i];
    else if (args[i] == "--preview-board" && i + 1 < args.Length) previewBoard = args[++i];
    else if (args[i] == "--picture-sheet" && i + 1 < args.Length) pictureSheet = args[++i];
    else if (args[i] == "--max-width" && i + 1 < args.Length) maxWidth = int.Parse(args[++i]);
}
if (contactSheet != null || previewBoard != null || pictureSheet != null)
{
    if (pictureSheet != null) Review.PictureSheet(pictureSheet, only);
    if (contactSheet != null) Review.ContactSheet(contactSheet, maxWidth, only);
    if (previewBoard != null) Review.PreviewBoard(previewBoard);
    return 0;
}
if (outDir is null)
{
    // The output belongs in a build output folder (build/AssetGen.targets passes it), never in the sources.
    Console.Error.WriteLine("usage: Elementa.AssetGen --out DIR [--only art|sound] | --contact-sheet FILE | --preview-board FILE | --picture-sheet FILE");
    return 1;
}
Directory.CreateDirectory(outDir);
if (only is null or "art") ArtGenerator.Run(outDir);
if (only is null or "sound") SoundGenerator.Run(outDir);
Console.WriteLine($"assets written to {Path.GetFullPath(outDir)}");
return 0;
