using System.CommandLine;
using Elementa.AssetGen.Art;
using Elementa.AssetGen.Sound;

// Draws every picture and synthesises every sound the game uses into one output folder (a build output).
// Usage: Elementa.AssetGen --out DIR [--only art|sound]
//        Elementa.AssetGen --contact-sheet FILE [--max-width PX] [--only PREFIX]  (atlas sprites with names)
//        Elementa.AssetGen --preview-board FILE      (an odd-shaped board with its frame and tokens)
//        Elementa.AssetGen --picture-sheet FILE [--only PREFIX]  (the large pictures, scaled down)
var outOption = new Option<string>("--out") { Description = "the folder to write every picture and sound into (a build output)", HelpName = "DIR" };
var onlyOption = new Option<string>("--only") { Description = "with --out: art or sound only; with a sheet: sprites whose names start with PREFIX", HelpName = "art|sound|PREFIX" };
var contactOption = new Option<string>("--contact-sheet") { Description = "write the atlas sprites with their names as one PNG", HelpName = "FILE" };
var previewOption = new Option<string>("--preview-board") { Description = "write an odd-shaped board with its frame and tokens as a PNG", HelpName = "FILE" };
var pictureOption = new Option<string>("--picture-sheet") { Description = "write the large pictures, scaled down, as one PNG", HelpName = "FILE" };
var maxWidthOption = new Option<int>("--max-width")
{
    Description = "width limit of the contact sheet in pixels", HelpName = "PX",
    CustomParser = r =>
    {
        var v = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (int.TryParse(v, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n) && n >= 1) return n;
        r.AddError($"--max-width expects a number of pixels (1 or more), not \"{v}\"");
        return 0;
    },
};

var root = new RootCommand("Elementa AssetGen: draws the game's pictures and synthesises its sounds.")
{
    outOption, onlyOption, contactOption, previewOption, pictureOption, maxWidthOption,
};
root.Validators.Add(r =>
{
    bool sheet = r.GetResult(contactOption) != null || r.GetResult(previewOption) != null || r.GetResult(pictureOption) != null;
    if (!sheet && r.GetResult(outOption) == null)
        r.AddError("give --out DIR (or one of --contact-sheet, --preview-board, --picture-sheet)");
    else if (!sheet && r.GetValue(onlyOption) is { } only && only != "art" && only != "sound")
        r.AddError($"--only with --out is art or sound, not \"{only}\"");
});
root.SetAction(r =>
{
    string? only = r.GetValue(onlyOption);
    string? contactSheet = r.GetValue(contactOption), previewBoard = r.GetValue(previewOption), pictureSheet = r.GetValue(pictureOption);
    if (contactSheet != null || previewBoard != null || pictureSheet != null)
    {
        if (pictureSheet != null) Review.PictureSheet(pictureSheet, only);
        if (contactSheet != null) Review.ContactSheet(contactSheet, r.GetValue(maxWidthOption), only);
        if (previewBoard != null) Review.PreviewBoard(previewBoard);
        return 0;
    }
    // The output belongs in a build output folder (build/AssetGen.targets passes it), never in the sources.
    var outDir = r.GetValue(outOption)!;
    Directory.CreateDirectory(outDir);
    if (only is null or "art") ArtGenerator.Run(outDir);
    if (only is null or "sound") SoundGenerator.Run(outDir);
    Console.WriteLine($"assets written to {Path.GetFullPath(outDir)}");
    return 0;
});

var parsed = root.Parse(args);
if (parsed.Action is System.CommandLine.Invocation.ParseErrorAction bad)
{
    bad.ShowHelp = false;
    foreach (var e in parsed.Errors) Console.Error.WriteLine("AssetGen: " + e.Message);
    Console.Error.WriteLine("(try: --help)");
    return 1;
}
return parsed.Invoke();
