/*
 * Paints the whole campaign map into one bitmap, cuts it into tile pictures and writes the
 * matching positions as JSON. Road is the common source: the drawn line, the markers and the test
 * that keeps scenery clear of the road derive from it, so changing its formula moves them
 * together. The tile callbacks from All read the bitmap in Full, which DrawFull paints on first
 * use in a fixed order of regions, cloud bands, road and vignette. Json needs only Markers and the
 * constants, so it works without painting anything. Seeds are fixed, so the scenery repeats from
 * run to run.
 */
using System.Text;
using System.Text.Json;
using SkiaSharp;
using static Elementa.AssetGen.Art.Paint;
using static Elementa.AssetGen.Art.Landscape;

namespace Elementa.AssetGen.Art;

/// <summary>The campaign map: one tall picture (1920 × 6480, written as four 1920 × 1620 tiles "map_0" (top)
/// .. "map_3" (bottom)) with a winding road that climbs from the forest at the bottom through the mountains
/// and the volcano to the sea at the top, and <c>map.json</c> with the 110 level marker positions on it.</summary>
public static class MapArt
{
    /// <summary>
    /// H must stay divisible by Tiles, or the integer division drops rows at the bottom. DrawFull
    /// assigns a scene to each of four tiles by number, so changing Tiles means changing it too.
    /// </summary>
    public const int W = 1920, H = 6480, Tiles = 4, TileH = H / Tiles, Levels = 110;

    /// <summary>Regions from the bottom of the map upwards: element name and first level.</summary>
    public static readonly (string Element, int FirstLevel)[] Regions = { ("Tree", 1), ("Mountain", 29), ("Fire", 56), ("Water", 84) };

    /// <summary>
    /// Drawn once, on first use, and shared by the tiles. The lazy mode lets one thread paint while
    /// others wait for the result. At 4 bytes a pixel the bitmap takes about 50 MB and stays in
    /// memory for as long as the process runs.
    /// </summary>
    static readonly Lazy<SKBitmap> Full = new(DrawFull, LazyThreadSafetyMode.ExecutionAndPublication);

    public static IEnumerable<PictureDef> All()
    {
        for (int t = 0; t < Tiles; t++)
        {
            // The callback runs later, when the loop variable has moved on, so each tile needs its
            // own copy. Capturing t itself would make late callbacks see 4.
            int k = t;
            yield return new PictureDef($"map_{k}", W, TileH, c =>
                c.DrawBitmap(Full.Value, new SKRect(0, k * TileH, W, (k + 1) * TileH), new SKRect(0, 0, W, TileH), SKSamplingOptions.Default));
        }
    }

    /// <summary>The road's centre line: x swings side to side while y climbs from the bottom to the top.</summary>
    static SKPoint Road(float t)
    {
        // Runs from y = 6330 at t = 0 to y = 170 at t = 1, which leaves room at both ends of the
        // map.
        float y = H - 150 - t * (H - 320);
        // Six and a half full swings about the middle. The second factor varies the reach between
        // 0.7 and 1 of 560, so x stays within 400..1520.
        float x = W / 2f + 560 * MathF.Sin(t * MathF.PI * 2 * 6.5f) * (0.85f + 0.15f * MathF.Sin(t * 17));
        return new SKPoint(x, y);
    }

    /// <summary>The 110 marker positions, equally spaced along the road, level 1 first (at the bottom).</summary>
    public static List<SKPoint> Markers()
    {
        // Equal steps in t are not equal distances, because the road moves faster sideways in
        // mid-swing than at the bends. So the road is cut into short chords, their lengths are
        // summed, and the markers are placed by length.
        const int samples = 20000;
        var pts = new SKPoint[samples + 1];
        var len = new float[samples + 1];
        for (int i = 0; i <= samples; i++)
        {
            pts[i] = Road((float)i / samples);
            // Running length up to each sample; the first entry keeps its default of 0.
            if (i > 0) len[i] = len[i - 1] + SKPoint.Distance(pts[i], pts[i - 1]);
        }
        var result = new List<SKPoint>();
        // Never reset, because the targets grow with m: the search goes over the samples just once
        // for all markers.
        int j = 0;
        for (int m = 0; m < Levels; m++)
        {
            // Spreads the markers from 1% to 99% of the length, which keeps them off the road's
            // ends. The search therefore stops before the last sample, and j + 1 below is a valid
            // index.
            float target = len[samples] * (0.01f + 0.98f * m / (Levels - 1));
            while (j < samples && len[j + 1] < target) j++;
            // Share of the chord that lies before the target: with chord ends at lengths 100 and
            // 102, a target of 101 gives 0.5. The lower limit prevents division by zero on a chord
            // without length.
            float f = (target - len[j]) / MathF.Max(1e-3f, len[j + 1] - len[j]);
            // Rounded to whole pixels, so the integer casts in Json lose nothing and the islands
            // in Sea sit exactly on the published positions.
            result.Add(new SKPoint(MathF.Round(pts[j].X + (pts[j + 1].X - pts[j].X) * f), MathF.Round(pts[j].Y + (pts[j + 1].Y - pts[j].Y) * f)));
        }
        return result;
    }

    static SKBitmap DrawFull()
    {
        // Not disposed here, as it is returned and kept by Full; only the canvas is released.
        var bmp = new SKBitmap(new SKImageInfo(W, H, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(bmp);
        // the four regions, bottom (forest) to top (sea), each one tile high
        Region(c, 3, Forest);
        Region(c, 2, Mountains);
        Region(c, 1, Volcano);
        Region(c, 0, Sea);
        // The bands at y = 1620, 3240 and 4860 hide the hard seams between regions. They need the
        // regions finished beneath them, and they come before the road so that it stays visible
        // through the clouds.
        for (int t = 1; t < Tiles; t++) CloudBand(c, t * TileH, (uint)t);
        DrawRoad(c);
        // Comes last so that it darkens the road and clouds together with the land.
        Vignette(c, W, H, 0.15f);
        return bmp;
    }

    static void Region(SKCanvas c, int tile, Action<SKCanvas, float, float> draw)
    {
        c.Save();
        // Keeps a scene inside its own tile, so the regions cannot paint over each other.
        c.ClipRect(new SKRect(0, tile * TileH, W, (tile + 1) * TileH));
        // The scene is told it is 120 px taller at both ends, so objects standing just outside
        // still show the part that reaches in. Tile 2 is clipped to 3240..4860 but drawn for
        // 3120..4980.
        draw(c, tile * TileH - 120, (tile + 1) * TileH + 120);
        c.Restore();
    }

    static void Forest(SKCanvas c, float top, float bottom)
    {
        using var g = SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom),
            new[] { Hex(0x7ACB54), Hex(0x5EAE3E), Hex(0x4A9A34) }, SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = g };
        c.DrawRect(0, top, W, bottom - top, p);
        Meadow(c, top, bottom, 301, Hex(0x8ED860, 120));
        var r = new Rand(302);
        var trees = new List<(float X, float Y, float S, int I)>();
        for (int i = 0; i < 140; i++)
        {
            // Position is drawn before the road test, so rejected candidates use up random numbers
            // too and later ones do not depend on the outcome.
            float px = r.Range(0, W), py = r.Range(top + 80, bottom);
            if (!NearRoad(px, py, 150)) trees.Add((px, py, 0, i));
        }
        // Painted from the top down, so trees standing lower on the map overlap those behind them.
        // The size is drawn here, in sorted order, and the tuple's third slot is unused.
        foreach (var (x, y, _, i) in trees.OrderBy(q => q.Y))
        {
            if (i % 3 == 0) Pine(c, x, y, r.Range(0.7f, 1.1f), Hex(0x2E7A3A));
            else RoundTree(c, x, y, r.Range(0.7f, 1.1f), Hex(0x3FA03A), (uint)i);
        }
        // Continues the same random sequence, so changing the number of trees also moves the pond.
        Pond(c, r, top, bottom);
    }

    static void Meadow(SKCanvas c, float top, float bottom, uint seed, SKColor patch)
    {
        var r = new Rand(seed);
        using var pp = Blurred(patch, 30);
        // The var pattern always matches; it merely names the random size so that OvalAt can
        // centre it on a random point. The order of draws is width, height, x, y.
        for (int i = 0; i < 30; i++) c.DrawOval(new SKRect(0, 0, r.Range(160, 420), r.Range(80, 200)) is var o ? OvalAt(o, r.Range(0, W), r.Range(top, bottom)) : default, pp);
    }

    /// <summary>
    /// Only the width and height of size count. A 300 × 150 size at (500, 400) gives 350..650 by
    /// 325..475.
    /// </summary>
    static SKRect OvalAt(SKRect size, float x, float y) => new(x - size.Width / 2, y - size.Height / 2, x + size.Width / 2, y + size.Height / 2);

    static void Pond(SKCanvas c, Rand r, float top, float bottom)
    {
        // Takes the first spot with enough distance from the road. If 40 tries find none, the
        // forest has no pond.
        for (int tries = 0; tries < 40; tries++)
        {
            float x = r.Range(200, W - 200), y = r.Range(top + 300, bottom - 300);
            if (NearRoad(x, y, 320)) continue;
            using var pondB = new SKPathBuilder();
            pondB.AddOval(OvalAt(new SKRect(0, 0, 300, 150), x, y));
            using var pond = pondB.Detach();
            Body(c, pond, Hex(0x5CC8F0), 4f, outlineColor: Hex(0x2A7A50), lightBias: 0.6f);
            return;
        }
    }

    static void Mountains(SKCanvas c, float top, float bottom)
    {
        using var g = SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom),
            new[] { Hex(0xD8C0A8), Hex(0xC09A7A), Hex(0x9AB45A) }, new[] { 0f, 0.7f, 1f }, SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = g };
        c.DrawRect(0, top, W, bottom - top, p);
        var r = new Rand(401);
        var peaks = new List<(float X, float Y, float S, int I)>();
        // Stops at 70 peaks or after 220 tries, whichever comes first, so a crowded road cannot
        // make the loop endless.
        for (int i = 0; i < 220 && peaks.Count < 70; i++)
        {
            float px = r.Range(-50, W + 50), py = r.Range(top + 150, bottom - 40), ps = r.Range(0.5f, 1.2f);
            // The foot is at py but the peak rises 230 * ps above it, so the test point lies 90 *
            // ps higher, within the body. The margin grows with size: 210 px at scale 1.
            if (!NearRoad(px, py - 90 * ps, 150 * ps + 60)) peaks.Add((px, py, ps, i));
        }
        // Sorted by foot, so nearer peaks cover those behind. The index kept from the search picks
        // one of two rock colours.
        foreach (var (x, y, s, i) in peaks.OrderBy(q => q.Y))
        {
            using var peak = RoundPoly(10, x - 150 * s, y, x - 20 * s, y - 230 * s, x + 30 * s, y - 200 * s, x + 160 * s, y);
            Body(c, peak, i % 2 == 0 ? Hex(0xC9725A) : Hex(0xA86A5A), 4f, shadow: 0.35f, outlineColor: Hex(0x5A2A1E), lightBias: 0.35f);
            using var cap = Poly(x - 60 * s, y - 132 * s, x - 20 * s, y - 228 * s, x + 30 * s, y - 198 * s, x + 56 * s, y - 150 * s, x + 10 * s, y - 160 * s, x - 20 * s, y - 140 * s);
            using var snow = Fill(Hex(0xFFFFFF, 235));
            // The cap is a rough zigzag polygon; clipping it to the peak keeps snow from spilling
            // over the rounded summit and slopes.
            c.Save(); c.ClipPath(peak, antialias: true); c.DrawPath(cap, snow); c.Restore();
        }
        // Small pines and rocks come after the peaks and may stand closer to the road, 70 px
        // instead of the peaks' wider margin.
        for (int i = 0; i < 160; i++)
        {
            float x = r.Range(0, W), y = r.Range(top, bottom);
            if (NearRoad(x, y, 70)) continue;
            if (i % 3 == 0) { Pine(c, x, y, r.Range(0.45f, 0.7f), Hex(0x3A6A50)); continue; }
            using var rock = RoundPoly(4, x - 16, y, x - 10, y - 14, x + 8, y - 18, x + 18, y);
            Body(c, rock, Hex(0x9DA3AD), 2f, shadow: 0.3f, outlineColor: Hex(0x3F434C));
        }
    }

    static void Volcano(SKCanvas c, float top, float bottom)
    {
        using var g = SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom),
            new[] { Hex(0x4A2A3A), Hex(0x6A3A3A), Hex(0x8A5A48) }, SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = g };
        c.DrawRect(0, top, W, bottom - top, p);
        var r = new Rand(501);
        for (int i = 0; i < 50; i++)
        {
            float sx = r.Range(0, W), sy = r.Range(top, bottom);
            if (NearRoad(sx, sy, 110)) continue;
            using var spire = RoundPoly(5, sx - 26, sy, sx - 8, sy - 70, sx + 6, sy - 60, sx + 24, sy);
            Body(c, spire, Hex(0x4A2430), 3f, shadow: 0.35f, outlineColor: Hex(0x1E0A10), lightBias: 0.3f);
        }
        using var crack = Stroke(Hex(0xFF8A2A, 200), 5);
        crack.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.5f);
        for (int i = 0; i < 30; i++)
        {
            float x = r.Range(0, W), y = r.Range(top, bottom);
            if (NearRoad(x, y, 140)) continue;
            using var cpB = new SKPathBuilder();
            cpB.MoveTo(x, y);
            // Wanders right in four steps, 80 to 200 px in all. Only the starting point was tested
            // against the road, which is painted later and covers what runs beneath it.
            for (int k = 0; k < 4; k++) { x += r.Range(20, 50); y += r.Range(-25, 25); cpB.LineTo(x, y); }
            using var cp = cpB.Detach();
            c.DrawPath(cp, crack);
        }
        for (int i = 0; i < 26; i++)
        {
            float x = r.Range(0, W), y = r.Range(top, bottom);
            if (NearRoad(x, y, 170)) continue;
            using var poolB = new SKPathBuilder();
            poolB.AddOval(OvalAt(new SKRect(0, 0, r.Range(70, 160), r.Range(30, 60)), x, y));
            // The glow goes under the pool, so it shows as light around the rim.
            Glow(c, x, y, 90, Hex(0xFF6A1A), 0.4f);
            using var pool = poolB.Detach();
            Body(c, pool, Hex(0xFFA03A), 3f, shadow: 0, outlineColor: Hex(0x3A1410), lightBias: 0.7f);
        }
        // Three hand-placed cones, given by foot position and scale. Offsets count from top, which
        // starts 120 px above the tile.
        foreach (var (x, y, s) in new[] { (300f, top + 700, 1.2f), (1600f, top + 1300, 1f), (1500f, top + 500, 0.8f) })
        {
            if (NearRoad(x, y, 200)) continue;
            using var cone = RoundPoly(12, x - 260 * s, y, x - 60 * s, y - 320 * s, x + 60 * s, y - 320 * s, x + 260 * s, y);
            Body(c, cone, Hex(0x5A2A3A), 4f, outlineColor: Hex(0x1E0A10), lightBias: 0.25f);
            // Centred on the cone's flat summit, and drawn after the cone but before the lava so
            // that the stream stays bright.
            Glow(c, x, y - 320 * s, 160 * s, Hex(0xFF7A2A), 0.7f);
            using var lava = Poly(x - 40 * s, y - 318 * s, x + 40 * s, y - 318 * s, x + 10 * s, y - 120 * s, x - 10 * s, y - 160 * s);
            FillGradient(c, lava, Hex(0xFFE070), Hex(0xFF5A1A));
        }
        // Sparks are scattered last and without a road test, so they float over everything in this
        // region.
        for (int i = 0; i < 90; i++) Glow(c, r.Range(0, W), r.Range(top, bottom), r.Range(3, 8), Hex(0xFFB04A), 0.9f);
    }

    static void Sea(SKCanvas c, float top, float bottom)
    {
        // The first colour is the near one, at the bottom, and the second the far one, at the top.
        Water(c, W, top, bottom, Hex(0x2A8AD0), Hex(0x1A5AA8), 601);
        var r = new Rand(602);
        // the road crosses the sea on a string of sandy islands
        var marks = Markers();
        // Uses the same positions as Json, so every level marker in this region has an island
        // under it. The blurred shallows are wider than the sand and are drawn first, leaving a
        // pale ring around it.
        foreach (var m in marks.Where(m => m.Y > top - 60 && m.Y < bottom + 60))
        {
            using var isleB = new SKPathBuilder();
            isleB.AddOval(OvalAt(new SKRect(0, 0, 230, 150), m.X, m.Y));
            using var shallow = Blurred(Hex(0x7AE0F0, 170), 14);
            c.DrawOval(OvalAt(new SKRect(0, 0, 300, 210), m.X, m.Y), shallow);
            using var isle = isleB.Detach();
            Body(c, isle, Hex(0xFFE2A0), 3f, shadow: 0.2f, outlineColor: Hex(0xC8A060), gloss: 0.2f);
        }
        for (int i = 0; i < 40; i++)
        {
            float x = r.Range(0, W), y = r.Range(top, bottom);
            if (NearRoad(x, y, 200)) continue;
            using var wave = Stroke(Hex(0xFFFFFF, 140), 4);
            using var wpB = new SKPathBuilder();
            // Two humps side by side, 60 px wide, with x in the middle.
            wpB.MoveTo(x - 30, y); wpB.QuadTo(x - 15, y - 12, x, y); wpB.QuadTo(x + 15, y - 12, x + 30, y);
            using var wp = wpB.Detach();
            c.DrawPath(wp, wave);
        }
    }

    static void CloudBand(SKCanvas c, float y, uint seed)
    {
        // Haze softens the seam over 280 px before the clouds are laid on top.
        Haze(c, W, y, 140, Hex(0xFFFFFF, 150));
        var r = new Rand(700 + seed);
        // Starts left of the map and ends beyond its right side, so no edge is left bare. The
        // steps are close to a cloud's width, which forms a nearly closed row.
        for (float x = -80; x < W + 120; x += r.Range(160, 260))
            Cloud(c, x, y + r.Range(-60, 60), r.Range(0.8f, 1.3f), Hex(0xFFFFFF), (uint)(x + seed * 1000));
    }

    static bool NearRoad(float x, float y, float dist)
    {
        // Tests a square around each sample, not a circle: with dist 150 a point counts as near if
        // both x and y differ by less than 150. Samples are at most about 30 px apart, well below
        // the smallest distance used, 70, so points cannot slip between them. Each call may
        // compute the road 801 times.
        for (int i = 0; i <= 800; i++)
        {
            var p = Road(i / 800f);
            if (MathF.Abs(p.Y - y) < dist && MathF.Abs(p.X - x) < dist) return true;
        }
        return false;
    }

    static void DrawRoad(SKCanvas c)
    {
        using var pathB = new SKPathBuilder();
        // Steps of a few pixels make the straight pieces look like a smooth curve.
        for (int i = 0; i <= 4000; i++)
        {
            var p = Road(i / 4000f);
            if (i == 0) pathB.MoveTo(p); else pathB.LineTo(p);
        }
        // Four strokes of the same path, from wide to narrow: a blurred shadow moved 8 px down,
        // the brown edge, the sand and the dashes. The edge shows as 5 px on each side, half of 60
        // minus 50.
        using var shadow = Stroke(Hex(0x000000, 70), 66);
        shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 8);
        using var path = pathB.Detach();
        c.Save(); c.Translate(0, 8); c.DrawPath(path, shadow); c.Restore();
        using var edge = Stroke(Hex(0x8A5A2A), 60);
        c.DrawPath(path, edge);
        using var road = Stroke(Hex(0xF2D49A), 50);
        c.DrawPath(path, road);
        using var dash = Stroke(Hex(0xFFFFFF, 170), 7);
        // The round caps add 3.5 px to each end, so dashes look about 29 long with gaps of about
        // 19.
        dash.PathEffect = SKPathEffect.CreateDash(new[] { 22f, 26f }, 0);
        c.DrawPath(path, dash);
    }

    public static string Json()
    {
        var marks = Markers();
        using var ms = new MemoryStream();
        // The writer has its own block so that it is flushed and closed before the stream is read
        // below; otherwise buffered text would be lost.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("width", W);
            w.WriteNumber("height", H);
            w.WriteString("origin", "top-left, y down, pixels of the whole map");
            w.WriteStartArray("tiles");
            for (int t = 0; t < Tiles; t++)
            {
                w.WriteStartObject();
                w.WriteString("picture", $"map_{t}");
                w.WriteNumber("y", t * TileH);
                w.WriteNumber("h", TileH);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteString("marker", "map_marker");
            w.WriteString("markerDone", "map_marker_done");
            w.WriteString("head", "map_head");
            w.WriteString("particle", "map_particle");
            w.WriteStartArray("regions");
            for (int i = 0; i < Regions.Length; i++)
            {
                w.WriteStartObject();
                w.WriteString("element", Regions[i].Element);
                w.WriteNumber("first", Regions[i].FirstLevel);
                // A region ends one level before the next begins, and the last one ends at Levels:
                // 1..28, 29..55, 56..83 and 84..110. Regions must therefore stay in ascending
                // order.
                w.WriteNumber("last", i + 1 < Regions.Length ? Regions[i + 1].FirstLevel - 1 : Levels);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("levels");
            for (int i = 0; i < marks.Count; i++)
            {
                w.WriteStartObject();
                w.WriteNumber("level", i + 1);
                w.WriteNumber("x", (int)marks[i].X);
                w.WriteNumber("y", (int)marks[i].Y);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray()) + "\n";
    }
}
