using System.Text;
using System.Text.Json;
using SkiaSharp;

namespace Elementa.AssetGen.Art;

/// <summary>Where a sprite landed in the atlas.</summary>
public readonly record struct PackedRect(int Page, int X, int Y, int W, int H);

/// <summary>Packs sprites into as few square pages as possible with a shelf packer (tallest first).
/// Every sprite gets <see cref="Padding"/> pixels of space on each side, filled by repeating its edge pixels,
/// so bilinear filtering at the sprite's border never picks up a neighbour.</summary>
public static class AtlasPacker
{
    public const int Padding = 2;

    public static List<PackedRect> Pack(IReadOnlyList<(int W, int H)> sizes, int pageSize, out int pageCount)
    {
        var result = new PackedRect[sizes.Count];
        var order = Enumerable.Range(0, sizes.Count)
            .OrderByDescending(i => sizes[i].H).ThenByDescending(i => sizes[i].W).ThenBy(i => i).ToList();
        pageCount = 0;
        int page = -1, x = 0, y = 0, shelf = 0;
        foreach (int i in order)
        {
            int w = sizes[i].W + Padding * 2, h = sizes[i].H + Padding * 2;
            if (w > pageSize || h > pageSize)
                throw new InvalidOperationException($"sprite {i} ({sizes[i].W}x{sizes[i].H}) is larger than an atlas page");
            if (page < 0) { page = 0; x = 0; y = 0; shelf = 0; }
            if (x + w > pageSize) { y += shelf; x = 0; shelf = 0; }
            if (y + h > pageSize) { page++; x = 0; y = 0; shelf = 0; }
            result[i] = new PackedRect(page, x + Padding, y + Padding, sizes[i].W, sizes[i].H);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        pageCount = page + 1;
        return result.ToList();
    }

    /// <summary>Copies a sprite into a page at (x, y) and extrudes its edge pixels into the padding.</summary>
    public static void Blit(SKBitmap page, SKBitmap sprite, int x, int y)
    {
        int pw = page.Width;
        var dst = page.GetPixelSpan();
        var src = sprite.GetPixelSpan();
        int sw = sprite.Width, sh = sprite.Height;
        for (int yy = -Padding; yy < sh + Padding; yy++)
        {
            int sy = Math.Clamp(yy, 0, sh - 1);
            int ty = y + yy;
            if (ty < 0 || ty >= page.Height) continue;
            for (int xx = -Padding; xx < sw + Padding; xx++)
            {
                int sx = Math.Clamp(xx, 0, sw - 1);
                int tx = x + xx;
                if (tx < 0 || tx >= pw) continue;
                int s = (sy * sw + sx) * 4, d = (ty * pw + tx) * 4;
                dst[d] = src[s]; dst[d + 1] = src[s + 1]; dst[d + 2] = src[s + 2]; dst[d + 3] = src[s + 3];
            }
        }
    }

    /// <summary>The atlas.json text for the packed sprites, names sorted so the file is stable.</summary>
    public static string Json(IReadOnlyList<SpriteDef> defs, IReadOnlyList<PackedRect> rects, int pageCount,
        IReadOnlyDictionary<string, string>? aliases = null)
    {
        // an alias is a second name for a drawn sprite: same page, rectangle, pivot and slice
        var entries = Enumerable.Range(0, defs.Count).Select(i => (Name: defs[i].Name, Index: i)).ToList();
        if (aliases != null)
            foreach (var (alias, target) in aliases)
            {
                int i = entries.FindIndex(e => e.Name == target);
                if (i < 0) throw new InvalidOperationException($"alias {alias} names a sprite that is not drawn: {target}");
                entries.Add((alias, entries[i].Index));
            }
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("pages");
            for (int p = 0; p < pageCount; p++) w.WriteStringValue($"atlas_{p}.png");
            w.WriteEndArray();
            w.WriteStartObject("sprites");
            foreach (var (name, i) in entries.OrderBy(e => e.Name, StringComparer.Ordinal))
            {
                var d = defs[i]; var r = rects[i];
                w.WriteStartObject(name);
                w.WriteNumber("page", r.Page);
                w.WriteNumber("x", r.X); w.WriteNumber("y", r.Y);
                w.WriteNumber("w", r.W); w.WriteNumber("h", r.H);
                w.WriteNumber("px", Math.Round(d.Px, 4)); w.WriteNumber("py", Math.Round(d.Py, 4));
                w.WriteNumber("ppu", Math.Round(d.Ppu, 4));
                if (d.Slice is null) w.WriteNull("slice");
                else
                {
                    w.WriteStartArray("slice");
                    foreach (int s in d.Slice) w.WriteNumberValue(s);
                    w.WriteEndArray();
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray()).Replace("\r\n", "\n") + "\n";
    }
}
