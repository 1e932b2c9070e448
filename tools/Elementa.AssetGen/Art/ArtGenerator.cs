using System.Diagnostics;
using System.Security.Cryptography;
using SkiaSharp;

namespace Elementa.AssetGen.Art;

/// <summary>Draws the sprite atlas and the large pictures into an output folder:
/// <c>atlas.json</c> + <c>atlas_N.png</c>, and <c>Pictures/*.png</c> (+ <c>Pictures/map.json</c>).
/// Everything is drawn from code with fixed seeds, so the same build writes the same bytes.</summary>
public static class ArtGenerator
{
    public const int PageSize = 2048;

    /// <summary>Every sprite definition, in a fixed order.</summary>
    public static List<SpriteDef> Sprites() =>
        Tokens.All().Concat(BoardArt.All()).Concat(Effects.All()).Concat(Interface.All()).ToList();

    public static void Run(string outDir)
    {
        var sw = Stopwatch.StartNew();
        Directory.CreateDirectory(outDir);
        var atlas = BuildAtlas(out var defs, out var rects);
        for (int p = 0; p < atlas.Count; p++)
        {
            WritePng(atlas[p], Path.Combine(outDir, $"atlas_{p}.png"));
            atlas[p].Dispose();
        }
        File.WriteAllText(Path.Combine(outDir, "atlas.json"), AtlasPacker.Json(defs, rects, atlas.Count, SpriteNames.Aliases));
        Console.WriteLine($"art: {defs.Count} sprites on {atlas.Count} page(s) of {PageSize}px in {sw.ElapsedMilliseconds} ms");

        var pictures = Path.Combine(outDir, "Pictures");
        Directory.CreateDirectory(pictures);
        var list = Pictures.All();
        Parallel.ForEach(list, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Math.Min(4, Environment.ProcessorCount)) }, pic =>
        {
            using var bmp = new SKBitmap(new SKImageInfo(pic.W, pic.H, SKColorType.Rgba8888, SKAlphaType.Premul));
            using (var c = new SKCanvas(bmp))
            {
                c.Clear(SKColors.Transparent);
                pic.Draw(c);
            }
            WritePng(bmp, Path.Combine(pictures, pic.Name + ".png"));
        });
        File.WriteAllText(Path.Combine(pictures, "map.json"), MapArt.Json());
        Icons.Run(outDir);
        Console.WriteLine($"art: {list.Count} pictures, total {sw.ElapsedMilliseconds} ms");
    }

    /// <summary>Renders every sprite and packs them into pages (the caller owns the page bitmaps).</summary>
    public static List<SKBitmap> BuildAtlas(out List<SpriteDef> defs, out List<PackedRect> rects)
    {
        defs = Sprites();
        var dupes = defs.GroupBy(d => d.Name).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        if (dupes.Count > 0) throw new InvalidOperationException("sprite drawn twice: " + string.Join(", ", dupes));
        var bitmaps = new SKBitmap[defs.Count];
        var local = defs;
        Parallel.For(0, defs.Count, i => bitmaps[i] = local[i].Render());
        rects = AtlasPacker.Pack(bitmaps.Select(b => (b.Width, b.Height)).ToList(), PageSize, out int pages);
        var result = new List<SKBitmap>();
        for (int p = 0; p < pages; p++)
        {
            var page = new SKBitmap(new SKImageInfo(PageSize, PageSize, SKColorType.Rgba8888, SKAlphaType.Premul));
            page.Erase(SKColors.Transparent);
            result.Add(page);
        }
        for (int i = 0; i < defs.Count; i++)
        {
            AtlasPacker.Blit(result[rects[i].Page], bitmaps[i], rects[i].X, rects[i].Y);
            bitmaps[i].Dispose();
        }
        return result;
    }

    public static void WritePng(SKBitmap bmp, string path)
    {
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        using var fs = File.Create(path);
        data.SaveTo(fs);
    }

    /// <summary>A short hash of a file's bytes (used by the build stamp and by tests).</summary>
    public static string HashFile(string path) => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path)));
}
