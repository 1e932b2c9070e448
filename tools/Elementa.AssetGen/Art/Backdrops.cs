/*
 * Paints full-screen landscape pictures back to front on a Skia canvas: sky first, then sun,
 * clouds and ridges, then foreground details and particles, so later shapes cover earlier ones.
 * All hands out one named definition per scene, and a scene is painted only when its stored
 * delegate is called with a canvas. The scenes share nothing but the size constants; random
 * placement comes from local generators with fixed seeds, so changing the number or order of draws
 * from one moves whatever it places afterwards. Objects that stand on a hill ask RidgeY for its
 * height and must pass the same numbers as the Layer call that painted the hill.
 */
using SkiaSharp;
using static Elementa.AssetGen.Art.Paint;
using static Elementa.AssetGen.Art.Landscape;

namespace Elementa.AssetGen.Art;

/// <summary>The eleven level backdrops (1920 × 1080): meadow, forest, mountain valley, canyon, snow peaks,
/// volcano, lava night, seashore, under the sea, crystal cave, night lake. The board covers the middle, so
/// the pictures keep their detail towards the edges and stay soft behind the board.</summary>
public static class Backdrops
{
    /// <summary>The size of a full-screen picture: the game's design canvas.</summary>
    public const int W = 1920, H = 1080;

    /// <summary>
    /// Yields lazily. The vignette is added in the wrapper after the scene has finished, so it
    /// darkens foreground and particles too and no scene has to call it.
    /// </summary>
    public static IEnumerable<PictureDef> All()
    {
        // Position decides the file name: index 0 becomes bk1 and index 10 becomes bk11. Inserting
        // or reordering entries therefore renames the pictures after that point.
        Action<SKCanvas>[] draws = { Meadow, Forest, Valley, Canyon, Snow, Volcano, LavaNight, Seashore, UnderSea, CrystalCave, NightLake };
        for (int i = 0; i < draws.Length; i++)
        {
            // The local copy gives each delegate its own scene. A lambda that read draws[i] itself
            // would see the final value of i when it runs later, which is past the end of the
            // array.
            var d = draws[i];
            yield return new PictureDef($"bk{i + 1}", W, H, c => { d(c); Vignette(c, W, H, 0.4f); });
        }
    }

    public static void Meadow(SKCanvas c)
    {
        // Far to near: sky, sun, clouds, blue ridge, haze, green hill with trees, front hill,
        // flowers. The haze lies between the two ridges so that it fades only the far one.
        Sky(c, W, H, Hex(0x5FB2F2), Hex(0xA8DCFF), Hex(0xE6F6FF));
        Sun(c, 1560, 190, 70, Hex(0xFFE98A));
        Cloud(c, 300, 200, 1.2f, Hex(0xFFFFFF), 1);
        Cloud(c, 1100, 140, 0.9f, Hex(0xFFFFFF), 2);
        Cloud(c, 1750, 380, 0.7f, Hex(0xF4FAFF), 3);
        Layer(c, W, H, 560, 220, 520, 11, Hex(0x9CB8E0), Hex(0xC4D8F0), sharp: 0.4f);
        Haze(c, W, 560, 80, Hex(0xFFFFFF, 120));
        Layer(c, W, H, 700, 140, 700, 12, Hex(0x8ED45A), Hex(0x5FA83A), 3);
        for (int i = 0; i < 9; i++)
        {
            // Gives x = 80, 350, 540, 810, 1000, 1270, 1460, 1730 and 1920. The test below drops
            // 810, 1000 and 1270, which leaves three trees on each side of the board.
            float x = 80 + i * 230 + (i % 2) * 40;
            if (x > 600 && x < 1320) continue;
            RoundTree(c, x, RidgeY(x, 700, 140, 700, 12, 3) + 26, 1.1f, Hex(0x4FAE3A), (uint)i + 5);
        }
        // Painted after the trees, so this nearer hill can overlap the lower parts of the hill
        // they stand on.
        Layer(c, W, H, 900, 90, 900, 13, Hex(0x6CC23A), Hex(0x3F8A26), 3);
        Flowers(c, 900, 40);
    }

    /// <summary>
    /// Scatters up to 90 five-petal flowers between y0 - 10 and the bottom edge. The same seed
    /// gives the same meadow.
    /// </summary>
    static void Flowers(SKCanvas c, float y0, uint seed)
    {
        var r = new Rand(seed);
        SKColor[] cols = { Hex(0xFFFFFF), Hex(0xFFD34A), Hex(0xFF8AB0), Hex(0xC08AF0) };
        for (int i = 0; i < 90; i++)
        {
            // Positions behind the board are skipped unless they lie at y 1000 or lower. A skipped
            // flower has used two random numbers but not the one for its size, so changing this
            // region also moves the flowers that follow.
            float x = r.Range(0, W), y = r.Range(y0 - 10, H);
            if (x > 560 && x < 1360 && y < 1000) continue;
            using var petal = Fill(cols[i % 4]);
            float s = r.Range(3, 7);
            for (int k = 0; k < 5; k++)
            {
                // Petals sit 72 degrees apart at distance s with radius 0.7 s. For s = 5 they
                // leave a gap of 1.5 px around the centre, which the core of radius 2.75 covers.
                float a = k * 72 * MathF.PI / 180f;
                c.DrawCircle(x + MathF.Cos(a) * s, y + MathF.Sin(a) * s, s * 0.7f, petal);
            }
            using var mid = Fill(Hex(0xF2A21A));
            c.DrawCircle(x, y, s * 0.55f, mid);
        }
    }

    public static void Forest(SKCanvas c)
    {
        // Light rays go on before the trees, so the trunks and crowns block them.
        Sky(c, W, H, Hex(0x3E8C7A), Hex(0x8CD0A8), Hex(0xD8F0C8));
        LightRays(c, 1500, -80, 1500, 9, Hex(0xFFF6C0), 21, 0.16f);
        var greens = new[] { Hex(0x8CC0A0), Hex(0x5E9E78), Hex(0x3C7A56), Hex(0x245A3C) };
        for (int layer = 0; layer < 4; layer++)
        {
            // From back to front the ground line drops through 620, 750, 880 and 1010 while the
            // scale grows through 0.9, 1.35, 1.8 and 2.25. The spacing between trees is multiplied
            // by the same scale, so near rows are sparser.
            float ground = 620 + layer * 130;
            float s = 0.9f + layer * 0.45f;
            // A generator per row keeps the rows independent: changing the spacing in one does not
            // move trees in the others.
            var r = new Rand((uint)(40 + layer));
            for (float x = -40; x < W + 80; x += r.Range(60, 110) * s)
            {
                // Only the two nearest rows leave the middle open; the two pale far rows run
                // across the whole width.
                if (layer >= 2 && x > 640 && x < 1280) continue;
                Pine(c, x, ground + r.Range(-20, 20), s * r.Range(0.8f, 1.2f), greens[layer]);
            }
            // The floor comes after the row's trees, so it cuts off whatever reaches below the
            // ground line and hides the uneven bases.
            using var floor = Fill(Dark(greens[layer], 0.1f));
            c.DrawRect(0, ground, W, H - ground, floor);
            Haze(c, W, ground - 30, 80, Hex(0xE8FFE8, 40));
        }
        var mr = new Rand(9);
        for (int i = 0; i < 26; i++) Glow(c, mr.Range(0, W), mr.Range(300, 1000), mr.Range(4, 9), Hex(0xF6FFA0), 0.9f);
    }

    public static void Valley(SKCanvas c)
    {
        Sky(c, W, H, Hex(0x4A9AE8), Hex(0x9ED0F8), Hex(0xF0F8FF));
        Sun(c, 340, 170, 60, Hex(0xFFF0A0));
        Cloud(c, 1400, 220, 1.1f, Hex(0xFFFFFF), 31);
        Layer(c, W, H, 640, 400, 520, 33, Hex(0x98AEDA), Hex(0xC8D6F0), 4, 0.5f);
        // Base, amplitude, wavelength, seed and sharpness repeat the Layer call above, and the
        // default of 4 octaves matches its octave count. If one differs, the snow no longer
        // follows the mountain's outline.
        SnowCaps(c, 640, 400, 520, 33, 0.5f, 330);
        Haze(c, W, 620, 90, Hex(0xFFFFFF, 110));
        Layer(c, W, H, 760, 300, 300, 34, Hex(0xC9725A), Hex(0x9A4A3A), 5, 0.7f);
        Layer(c, W, H, 900, 120, 800, 35, Hex(0x7CC24A), Hex(0x4A8A2E), 3);
        using var riverB = new SKPathBuilder();
        // The river is 40 px wide at y 860 and 300 px wide at the bottom edge, which gives the
        // perspective. It comes after the last hill because it runs over it.
        riverB.MoveTo(860, 860); riverB.CubicTo(900, 920, 700, 980, 760, 1080); riverB.LineTo(1060, 1080); riverB.CubicTo(980, 980, 1040, 920, 900, 860); riverB.Close();
        using var river = riverB.Detach();
        FillGradient(c, river, Hex(0x9EE0FF), Hex(0x4AA8E0));
    }

    /// <summary>
    /// Whitens the upper part of a ridge that is already painted. It builds a polygon from the top
    /// of the picture down to a wavy snow line and clips it to the same ridge shape, so the part
    /// that lies over the sky disappears.
    /// </summary>
    static void SnowCaps(SKCanvas c, float baseY, float amp, float wl, uint seed, float sharp, float snowLine, int octaves = 4)
    {
        using var ridge = Ridge(W, H, baseY, amp, wl, seed, octaves, sharp);
        // The saved state is restored after the fill; otherwise everything painted later would
        // stay clipped to this ridge.
        c.Save();
        c.ClipPath(ridge, antialias: true);
        using var snowB = new SKPathBuilder();
        snowB.MoveTo(0, 0);
        for (float x = 0; x <= W + 8; x += 8)
        {
            float y = RidgeY(x, baseY, amp, wl, seed, octaves, sharp);
            // The smaller y wins. Near a peak the snow reaches about 60 px below the ridge, but
            // never lower than a fixed height plus noise: for the valley that is 640 - 400 + 330 *
            // 0.55 = 421.5. Where the ridge itself lies below that height, the snow edge ends up
            // above it and the clip removes the snow.
            snowB.LineTo(x, MathF.Min(y + 60 + 25 * Fbm(x / 40f, seed + 5, 2), baseY - amp + snowLine * 0.55f + 20 * Fbm(x / 60f, seed + 9, 2)));
        }
        snowB.LineTo(W, 0); snowB.Close();
        using var sp = Fill(Hex(0xFFFFFF, 235));
        using var snow = snowB.Detach();
        c.DrawPath(snow, sp);
        c.Restore();
    }

    public static void Canyon(SKCanvas c)
    {
        Sky(c, W, H, Hex(0xF28A4A), Hex(0xFFC27A), Hex(0xFFE8B0));
        // Painted before the mesas so that they can cover the lower part of the sun.
        Sun(c, 960, 520, 110, Hex(0xFFD070), 3.5f);
        var reds = new[] { Hex(0xEDB08A), Hex(0xD0704E), Hex(0xA8452E), Hex(0x6A2418) };
        for (int i = 0; i < 4; i++)
        {
            // Four mesa rows with base lines at 560, 700, 840 and 980. The greatest cliff height
            // shrinks with each nearer row, from 160 to 85 px.
            float baseY = 560 + i * 140;
            using var mesaB = new SKPathBuilder();
            mesaB.MoveTo(0, H);
            var r = new Rand((uint)(50 + i));
            float x = 0, y = baseY - r.Range(0, 120);
            mesaB.LineTo(0, y);
            while (x < W)
            {
                // Each pass adds a flat top and then a steep step. The step ends 20 to 50 px
                // further on while x moves by 35; a run is at least 120, so the next flat top
                // still ends to the right of the step and the outline never doubles back inside
                // the loop.
                float run = r.Range(120, 360);
                mesaB.LineTo(x + run, y);
                x += run;
                float ny = baseY - r.Range(0, 160 - i * 25);
                mesaB.LineTo(x + r.Range(20, 50), ny);
                x += 35; y = ny;
            }
            mesaB.LineTo(W + 60, y); mesaB.LineTo(W + 60, H); mesaB.Close();
            using var mesa = mesaB.Detach();
            FillGradient(c, mesa, reds[i], Dark(reds[i], 0.25f));
            using var strata = Stroke(WithAlpha(Light(reds[i], 0.3f), 0.16f), 4f);
            // The rock layers are plain lines across the full width, sloping 10 px, and the clip
            // trims them to the mesa. Restore must follow before the next row is filled.
            c.Save(); c.ClipPath(mesa, antialias: true);
            for (float sy = baseY - 150; sy < H; sy += 48) c.DrawLine(0, sy, W, sy + 10, strata);
            c.Restore();
            if (i == 0) Haze(c, W, baseY, 60, Hex(0xFFE0B0, 60));
        }
    }

    public static void Snow(SKCanvas c)
    {
        Sky(c, W, H, Hex(0x8A7AD8), Hex(0xF0A8C8), Hex(0xFFE0D0));
        Sun(c, 1480, 430, 80, Hex(0xFFD8C0), 3f);
        // This ridge and the SnowCaps call below share their numbers, so that the snow sits on the
        // mountain.
        Layer(c, W, H, 560, 380, 560, 61, Hex(0x9A92CC), Hex(0xC4BCE8), 4, 0.45f);
        SnowCaps(c, 560, 380, 560, 61, 0.45f, 300);
        Haze(c, W, 560, 80, Hex(0xFFE8F0, 120));
        Layer(c, W, H, 760, 280, 620, 62, Hex(0xFFFFFF), Hex(0xC8D4F0), 4, 0.4f);
        Layer(c, W, H, 940, 140, 600, 63, Hex(0xF4F8FF), Hex(0xD0DCF4), 3);
        var r = new Rand(64);
        foreach (float x in new[] { 120f, 260f, 1640f, 1800f })
            Pine(c, x, RidgeY(x, 940, 140, 600, 63, 3) + 30, 1.3f, Hex(0x3A6A78));
        // Flakes are painted last, over mountains and trees alike, and are slightly see-through at
        // alpha 200.
        using var flake = Fill(Hex(0xFFFFFF, 200));
        for (int i = 0; i < 220; i++) c.DrawCircle(r.Range(0, W), r.Range(0, H), r.Range(1.5f, 4.5f), flake);
    }

    public static void Volcano(SKCanvas c)
    {
        Sky(c, W, H, Hex(0x3A2A5A), Hex(0xC8506A), Hex(0xFFA05A));
        Layer(c, W, H, 760, 160, 500, 71, Hex(0x6A3A5A), Hex(0x4A2A48), 4, 0.5f);
        using var coneB = new SKPathBuilder();
        // The cone's top edge runs from x 1400 to 1520 near y 325. The glow, the lava stream and
        // the first smoke puff are placed by hand around x 1460, so they must move together with
        // it.
        coneB.MoveTo(1180, 1080); coneB.LineTo(1400, 330); coneB.LineTo(1520, 320); coneB.LineTo(1760, 1080); coneB.Close();
        using var cone = coneB.Detach();
        FillGradient(c, cone, Hex(0x5A2A3A), Hex(0x2A1420));
        Glow(c, 1460, 320, 260, Hex(0xFF7A2A), 0.6f);
        using var lavaB = new SKPathBuilder();
        lavaB.MoveTo(1420, 330); lavaB.CubicTo(1440, 500, 1380, 600, 1420, 800); lavaB.LineTo(1450, 800); lavaB.CubicTo(1430, 600, 1490, 480, 1490, 330); lavaB.Close();
        using var lava = lavaB.Detach();
        FillGradient(c, lava, Hex(0xFFE070), Hex(0xFF5A1A));
        var r = new Rand(72);
        for (int i = 0; i < 14; i++)
        {
            // The smoke drifts up and to the right while it widens and fades: from y 300, radius
            // 40 and alpha 170 to y -64, radius 118 and alpha 53 at the fourteenth puff. Alpha
            // falls by 9 per puff and is cast to a byte, so the count must stay below 20.
            float y = 300 - i * 28, x = 1460 + i * 22 + r.Range(-20, 20);
            using var smoke = Blurred(Hex(0x4A3A4A, (byte)(170 - i * 9)), 18);
            c.DrawCircle(x, y, 40 + i * 6, smoke);
        }
        // The dark foreground comes after the volcano and covers the foot of the cone.
        Layer(c, W, H, 930, 120, 700, 73, Hex(0x3A2030), Hex(0x1E1018), 4);
        using var ember = Fill(Hex(0xFFB04A));
        for (int i = 0; i < 60; i++)
        {
            float x = r.Range(0, W), y = r.Range(100, H);
            Glow(c, x, y, r.Range(3, 8), Hex(0xFFB04A), 0.9f);
        }
    }

    public static void LavaNight(SKCanvas c)
    {
        Sky(c, W, H, Hex(0x140A1E), Hex(0x3A1428), Hex(0x7A2A2A));
        Stars(c, W, 500, 120, 81, 1.8f);
        // The distant volcano is painted before both ridges, so they hide its flat base; the glow
        // is centred on the middle of its top, at x 400.
        using (var cone = Poly(180, 700, 360, 380, 440, 380, 640, 700)) FillGradient(c, cone, Hex(0x3A1A2A), Hex(0x1A0A14));
        Glow(c, 400, 380, 200, Hex(0xFF5A1A), 0.5f);
        Layer(c, W, H, 620, 200, 400, 82, Hex(0x2A1420), Hex(0x1A0A14), 5, 0.6f);
        Layer(c, W, H, 820, 120, 600, 83, Hex(0x24121A), Hex(0x140A10), 4);
        var r = new Rand(84);
        for (int i = 0; i < 5; i++)
        {
            using var riverB = new SKPathBuilder();
            float x = r.Range(0, W), y = 820 + i * 50;
            riverB.MoveTo(x - 400, y);
            riverB.CubicTo(x - 200, y - 30, x, y + 40, x + 400, y + 10);
            // One path is stroked twice: a wide blurred orange band first, then a thin bright
            // core. In the opposite order the glow would tint the core.
            using var glow = Stroke(Hex(0xFF6A1A, 140), 50);
            glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 12);
            using var river = riverB.Detach();
            c.DrawPath(river, glow);
            using var core = Stroke(Hex(0xFFD060), 11);
            c.DrawPath(river, core);
        }
        for (int i = 0; i < 80; i++) Glow(c, r.Range(0, W), r.Range(200, H), r.Range(2, 7), Hex(0xFF9A3A), 0.9f);
    }

    public static void Seashore(SKCanvas c)
    {
        Sky(c, W, H, Hex(0x3AA0F0), Hex(0x8AD4FF), Hex(0xE0F6FF));
        Sun(c, 1600, 160, 64, Hex(0xFFF2B0));
        Cloud(c, 420, 180, 1.0f, Hex(0xFFFFFF), 91);
        Cloud(c, 1180, 300, 0.8f, Hex(0xFFFFFF), 92);
        Layer(c, W, H, 560, 80, 260, 93, Hex(0x6AA8C8), Hex(0x80B8D0), 4, 0.6f);
        // The water runs down to y 880 and the sand starts between about 820 and 900, so the sand
        // painted next overlaps its lower edge.
        Water(c, W, 560, 880, Hex(0x1E8AC8), Hex(0x6AC8F0), 94);
        using var sandB = new SKPathBuilder();
        sandB.MoveTo(0, 860); sandB.CubicTo(500, 820, 1300, 900, 1920, 840); sandB.LineTo(1920, 1080); sandB.LineTo(0, 1080); sandB.Close();
        using var sand = sandB.Detach();
        FillGradient(c, sand, Hex(0xFFE6A8), Hex(0xE8C078));
        using var foam = Stroke(Hex(0xFFFFFF, 220), 8);
        using var fpB = new SKPathBuilder();
        // This is the sand's upper curve moved down by 4 px. An 8 px stroke centred there begins
        // right at the sand's edge, for example covering y 860 to 868 at the left, so both curves
        // must be edited together.
        fpB.MoveTo(0, 864); fpB.CubicTo(500, 824, 1300, 904, 1920, 844);
        using var fp = fpB.Detach();
        c.DrawPath(fp, foam);
        var r = new Rand(95);
        for (int i = 0; i < 10; i++)
        {
            float x = r.Range(0, W);
            if (x > 600 && x < 1320) continue;
            using var shell = Star(x, r.Range(920, 1060), 10, 4, 5, r.Range(0, 90));
            Body(c, shell, i % 2 == 0 ? Hex(0xFFB4A0) : Hex(0xFFF0D0), 2f, shadow: 0.25f);
        }
    }

    public static void UnderSea(SKCanvas c)
    {
        Sky(c, W, H, Hex(0x48C8E8), Hex(0x1A78B8), Hex(0x0A2A5A));
        LightRays(c, 960, -200, 1400, 12, Hex(0xE0FFFF), 101);
        var r = new Rand(102);
        foreach (float x in new[] { 60f, 170f, 290f, 1620f, 1740f, 1860f })
        {
            using var weedB = new SKPathBuilder();
            float hgt = r.Range(260, 480);
            weedB.MoveTo(x, H);
            // Thirteen points sway up to 22 px to either side. Adding x to the angle gives each
            // plant a different phase, so they do not bend in step.
            for (int k = 0; k <= 12; k++) weedB.LineTo(x + MathF.Sin(k * 0.8f + x) * 22, H - hgt * k / 12f);
            using var wp = Stroke(Hex(0x2AA86A), 16);
            using var weed = weedB.Detach();
            c.DrawPath(weed, wp);
            using var hi = Stroke(Hex(0x7AE0A0, 150), 5);
            c.DrawPath(weed, hi);
        }
        // The sea floor comes after the weeds and hides where they start.
        Layer(c, W, H, 1000, 60, 400, 103, Hex(0xE0C890), Hex(0xA88A5A), 4);
        Bubbles(c, W, H, 60, 104);
        for (int i = 0; i < 6; i++)
        {
            float fx = r.Range(100, 1800), fy = r.Range(150, 800);
            // Fish in the middle are moved aside rather than skipped, so there are always six. The
            // left half goes to about 60 to 460 and the right half to 1460 to 1860, both inside
            // the picture and clear of the board.
            if (fx > 560 && fx < 1360) fx = fx < 960 ? fx - 500 : fx + 500;
            using var fishB = new SKPathBuilder();
            fishB.AddOval(new SKRect(fx - 26, fy - 12, fx + 26, fy + 12));
            // The tail lies on the right and the eye on the left, so the fish swim left. The body
            // is painted after the tail to cover the joint.
            using var tail = Poly(fx + 22, fy, fx + 42, fy - 14, fx + 42, fy + 14);
            var col = i % 2 == 0 ? Hex(0xFFB03A) : Hex(0xFF7AA8);
            Body(c, tail, Dark(col, 0.1f), 2f, shadow: 0.2f);
            using var fish = fishB.Detach();
            Body(c, fish, col, 2f, shadow: 0.2f);
            using var eye = Fill(Hex(0x1E1630));
            c.DrawCircle(fx - 14, fy - 2, 3, eye);
        }
    }

    public static void CrystalCave(SKCanvas c)
    {
        Sky(c, W, H, Hex(0x1A0E30), Hex(0x2E1A50), Hex(0x1A1030));
        Glow(c, 960, 540, 800, Hex(0x6A4AB0), 0.45f);
        using var ceilingB = new SKPathBuilder();
        ceilingB.MoveTo(0, 0);
        // Every third point hangs 60 px lower (x = 0, 120, 240 and so on), which turns the noisy
        // ceiling into a row of hanging spikes.
        for (float x = 0; x <= W; x += 40) ceilingB.LineTo(x, 80 + 110 * Fbm(x / 180f, 111) + ((int)(x / 40) % 3 == 0 ? 60 : 0));
        ceilingB.LineTo(W, 0); ceilingB.Close();
        using var ceiling = ceilingB.Detach();
        FillGradient(c, ceiling, Hex(0x0E0818), Hex(0x2A1A40));
        Layer(c, W, H, 930, 110, 500, 112, Hex(0x2A1A40), Hex(0x0E0818), 4);
        var r = new Rand(113);
        SKColor[] cols = { Hex(0xB45AE6), Hex(0x5CC8FF), Hex(0xFF8AD0), Hex(0x7AE0C8) };
        for (int i = 0; i < 22; i++)
        {
            float x = r.Range(0, W);
            if (x > 620 && x < 1300) continue;
            // Uses the cave floor's ridge numbers, then goes 30 px lower so that the crystals
            // appear rooted in the rock.
            float baseY = RidgeY(x, 930, 110, 500, 112, 4) + 30;
            Crystal(c, x, baseY, r.Range(90, 260), r.Range(30, 70), r.Range(-25, 25), cols[i % 4]);
        }
        for (int i = 0; i < 50; i++) Glow(c, r.Range(0, W), r.Range(0, H), r.Range(2, 6), cols[i % 4], 0.9f);
    }

    public static void NightLake(SKCanvas c)
    {
        Sky(c, W, H, Hex(0x0A1030), Hex(0x1E2A6A), Hex(0x4A4A9A));
        Stars(c, W, 620, 260, 121);
        Glow(c, 1500, 200, 220, Hex(0xF4F0D0), 0.3f);
        // The crescent is a circle of radius 62 minus one of radius 54 whose centre lies 35 px to
        // the upper right, so it is 43 px thick at its lower left. Op may return null, and then no
        // moon is painted.
        using (var disc = Circle(1500, 200, 62))
        using (var biteC = Circle(1530, 182, 54))
        using (var moon = disc.Op(biteC, SKPathOp.Difference))
            if (moon != null) { using var mp = Fill(Hex(0xFAF6DC)); c.DrawPath(moon, mp); }
        Layer(c, W, H, 640, 160, 420, 122, Hex(0x1A2050), Hex(0x141A40), 5, 0.5f);
        Water(c, W, 640, 1080, Hex(0x0E1A48), Hex(0x2A3A80), 123);
        Glow(c, 1500, 820, 120, Hex(0xF4F0D0), 0.25f);
        using var refl = Stroke(Hex(0xF4F0D0, 120), 4);
        // Ten broken lines of light under the moon, all below the shoreline at y 640. The two
        // remainders vary the ends, so the widths range from 100 down to 52 px around x 1500.
        for (int i = 0; i < 10; i++) c.DrawLine(1450 + (i % 3) * 14, 700 + i * 30, 1550 - (i % 2) * 20, 700 + i * 30, refl);
        foreach (float x in new[] { 80f, 200f, 1780f })
            Pine(c, x, 660, 1.4f, Hex(0x0E1430));
        var r = new Rand(124);
        for (int i = 0; i < 30; i++) Glow(c, r.Range(0, W), r.Range(500, 1000), r.Range(3, 6), Hex(0xD0FF8A), 0.8f);
    }
}
