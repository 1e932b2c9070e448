/*
 * Paints scenery directly onto the caller's canvas, in pixels with y growing downwards. The
 * methods share no state: what they scatter comes from a Rand seeded by an argument, so equal
 * arguments give the same picture, while adding or reordering random draws shifts what follows.
 * Ridge is the one method that hands back an object, a path its caller must dispose; Layer
 * combines it with FillGradient. Colours, paints, simple shapes and glows come from Paint, and
 * later calls cover earlier ones.
 */
using SkiaSharp;
using static Elementa.AssetGen.Art.Paint;

namespace Elementa.AssetGen.Art;

/// <summary>Building blocks for the large pictures: skies, ridgelines, hills, trees, clouds, water, stars.</summary>
public static class Landscape
{
    public static void Sky(SKCanvas c, float w, float h, params SKColor[] stops)
    {
        // Spreads the stops evenly from top to bottom: three land at 0, 0.5 and 1. At least two
        // are needed, because the spacing divides by the count minus one.
        var pos = Enumerable.Range(0, stops.Length).Select(i => (float)i / (stops.Length - 1)).ToArray();
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h), stops, pos, SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = shader };
        c.DrawRect(0, 0, w, h, p);
    }

    public static void Sun(SKCanvas c, float x, float y, float r, SKColor col, float glow = 4f)
    {
        // The halo goes first so the disc covers its bright middle. It reaches r * glow, so a sun
        // of radius 50 glows out to 200 by default.
        Glow(c, x, y, r * glow, col, 0.45f);
        using var disc = Fill(Light(col, 0.5f));
        c.DrawCircle(x, y, r, disc);
    }

    /// <summary>A ridge: the area below a noisy line, filled with a vertical gradient from top to bottom colour.</summary>
    public static SKPath Ridge(float w, float h, float baseY, float amp, float wavelength, uint seed, int octaves = 5, float sharp = 0f)
    {
        using var pB = new SKPathBuilder();
        pB.MoveTo(0, h);
        // Samples every 8 pixels and runs past w, so the line meets the right edge even when w is
        // no multiple of 8: for w = 100 the last sample is at 104.
        for (float x = 0; x <= w + 8; x += 8)
        {
            float n = Fbm(x / wavelength, seed, octaves);
            // Folds the noise so that 0.5 becomes a crest and 0 or 1 a valley, then narrows the
            // crests with the power. With sharp = 1, n = 0.75 folds to 0.5 and ends at 0.25.
            if (sharp > 0) n = MathF.Pow(1f - MathF.Abs(n * 2 - 1), 1 + sharp) ;
            // Noise lies in 0..1, so the line stays between baseY - amp and baseY.
            pB.LineTo(x, baseY - n * amp);
        }
        pB.LineTo(w, h);
        pB.Close();
        var p = pB.Detach();
        return p;
    }

    /// <summary>
    /// Gives the height of the line Ridge draws, for standing things on it. Pass the same
    /// arguments, and keep both formulas identical or objects will float or sink. Between Ridge's
    /// samples the path is a straight chord, so tiny differences remain.
    /// </summary>
    public static float RidgeY(float x, float baseY, float amp, float wavelength, uint seed, int octaves = 5, float sharp = 0f)
    {
        float n = Fbm(x / wavelength, seed, octaves);
        if (sharp > 0) n = MathF.Pow(1f - MathF.Abs(n * 2 - 1), 1 + sharp);
        return baseY - n * amp;
    }

    public static void FillGradient(SKCanvas c, SKPath path, SKColor top, SKColor bottom)
    {
        // The gradient spans the path's own bounds, so the top colour sits at the highest point of
        // the shape, wherever that is on the canvas.
        var b = path.Bounds;
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, b.Top), new SKPoint(0, b.Bottom),
            new[] { top, bottom }, SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = shader, IsAntialias = true };
        c.DrawPath(path, p);
    }

    public static void Layer(SKCanvas c, float w, float h, float baseY, float amp, float wavelength, uint seed,
        SKColor top, SKColor bottom, int octaves = 5, float sharp = 0f, SKColor? rim = null)
    {
        using var r = Ridge(w, h, baseY, amp, wavelength, seed, octaves, sharp);
        FillGradient(c, r, top, bottom);
        if (rim is SKColor rc)
        {
            using var line = Stroke(rc, 3f);
            // The clip is set before the shift, so it stays on the true ridge. The 3 px line then
            // runs 2 px lower, just inside the edge, and whatever leaves the shape is cut off.
            c.Save(); c.ClipPath(r, antialias: true); c.Translate(0, 2); c.DrawPath(r, line); c.Restore();
        }
    }

    public static void Haze(SKCanvas c, float w, float y, float height, SKColor col)
    {
        // Height is measured to each side of y, so 140 paints a band 280 tall. The middle stop
        // restores the colour's own alpha; both edges fade to nothing.
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, y - height), new SKPoint(0, y + height),
            new[] { WithAlpha(col, 0), WithAlpha(col, col.Alpha / 255f), WithAlpha(col, 0) }, SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = shader };
        c.DrawRect(0, y - height, w, height * 2, p);
    }

    public static void Cloud(SKCanvas c, float x, float y, float s, SKColor col, uint seed)
    {
        var r = new Rand(seed);
        using var shadow = Blurred(WithAlpha(Dark(col, 0.25f), 0.5f), 6 * s);
        using var body = Blurred(col, 1.5f * s);
        // The puffs are collected first because they are drawn twice, shadows and then bodies.
        var puffs = new List<(float X, float Y, float R)>();
        for (int i = 0; i < 6; i++)
        {
            // Centres run from -95 to 95 around x at scale 1, before a jitter of up to 10.
            float px = x + (i - 2.5f) * 38 * s + r.Range(-10, 10) * s;
            // The outer puffs are smaller: at scale 1 the ends get a radius of 16.5 to 42.5 and
            // the middle two 30.5 to 56.5.
            float pr = (34 + r.Range(0, 26) - MathF.Abs(i - 2.5f) * 7) * s;
            // Raising the centre by 0.4 of the radius lets big puffs tower upwards while their
            // undersides stay near the base.
            puffs.Add((px, y - pr * 0.4f + r.Range(-6, 6) * s, pr));
        }
        // All shadows come before any body, so no puff is darkened by its neighbour's shadow.
        foreach (var p in puffs) c.DrawCircle(p.X, p.Y + 10 * s, p.R, shadow);
        foreach (var p in puffs) c.DrawCircle(p.X, p.Y, p.R, body);
        using var flat = Fill(col);
        // The slab closes the gaps between the round undersides and gives the cloud a flat base.
        c.DrawRoundRect(new SKRect(x - 110 * s, y - 6 * s, x + 110 * s, y + 22 * s), 14 * s, 14 * s, flat);
    }

    public static void RoundTree(SKCanvas c, float x, float groundY, float s, SKColor leaf, uint seed)
    {
        using var trunk = RoundRect(x - 7 * s, groundY - 46 * s, x + 7 * s, groundY + 4, 4 * s);
        Body(c, trunk, Hex(0x8A5A34), 2f * s, shadow: 0, gloss: 0, outlineColor: Hex(0x4A2A14));
        var r = new Rand(seed);
        for (int i = 0; i < 3; i++)
        {
            // The middle puff sits 22 higher and is 8 larger than its neighbours, which makes the
            // crown domed. The crown is drawn after the trunk and hides its top.
            float px = x + (i - 1) * 18 * s + r.Range(-4, 4) * s, py = groundY - (62 + (i == 1 ? 22 : 0)) * s;
            using var puff = Circle(px, py, (28 + (i == 1 ? 8 : 0)) * s);
            Body(c, puff, Mix(leaf, Hex(0xFFFFFF), r.Range(0, 0.12f)), 2.5f * s, shadow: 0.2f, gloss: 0.35f, outlineColor: Dark(leaf, 0.45f));
        }
    }

    public static void Pine(SKCanvas c, float x, float groundY, float s, SKColor col)
    {
        using var trunk = Fill(Dark(col, 0.6f));
        c.DrawRect(x - 5 * s, groundY - 20 * s, 10 * s, 22 * s, trunk);
        for (int i = 0; i < 3; i++)
        {
            // Tiers are stacked from the ground up, each narrower and overlapping the tip below.
            // At scale 1 the first spans 12 to 70 above ground and the second 44 to 104.
            float top = groundY - (70 + i * 34) * s, half = (44 - i * 10) * s, bottom = groundY - (12 + i * 32) * s;
            using var tri = RoundPoly(5 * s, x, top, x + half, bottom, x - half, bottom);
            FillGradient(c, tri, Light(col, 0.15f), Dark(col, 0.2f));
        }
    }

    public static void Stars(SKCanvas c, float w, float h, int n, uint seed, float maxR = 2.2f)
    {
        var r = new Rand(seed);
        using var p = Fill(SKColors.White);
        for (int i = 0; i < n; i++)
        {
            float x = r.Range(0, w), y = r.Range(0, h), rad = r.Range(0.6f, maxR);
            // One paint is recoloured for each star. Only blue drops below 255, which gives a
            // faint warm tint, and the alpha varies the brightness.
            p.Color = new SKColor(255, 255, (byte)r.Range(200, 255), (byte)r.Range(120, 255));
            c.DrawCircle(x, y, rad, p);
            // Only the largest stars get a halo: with maxR = 2.2 the limit is 1.87, about a fifth
            // of them.
            if (rad > maxR * 0.85f) Glow(c, x, y, rad * 5, Hex(0xFFFFFF), 0.35f);
        }
    }

    public static void Water(SKCanvas c, float w, float top, float bottom, SKColor near, SKColor far, uint seed)
    {
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom),
            new[] { far, near }, SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = shader };
        c.DrawRect(0, top, w, bottom - top, p);
        var r = new Rand(seed);
        using var line = Stroke(Hex(0xFFFFFF, 90), 2.5f);
        for (int i = 0; i < 70; i++)
        {
            // The power crowds the glints towards the far edge at the top: a draw of 0.5 lands at
            // about 0.33 of the height. Bottom must be below top, since the next steps divide by
            // the difference.
            float y = top + (bottom - top) * MathF.Pow(r.Float(), 1.6f);
            // Length and thickness grow towards the viewer, from 20 long and 1.5 thick at the top
            // to 65..128 long and 4.5 thick at the bottom.
            float len = 20 + (y - top) / (bottom - top) * 90 * r.Range(0.5f, 1.2f);
            float x = r.Range(0, w);
            line.StrokeWidth = 1.5f + (y - top) / (bottom - top) * 3;
            c.DrawLine(x, y, x + len, y, line);
        }
    }

    public static void Vignette(SKCanvas c, float w, float h, float strength = 0.45f)
    {
        // The radius is half the diagonal, so full strength is reached exactly in the corners, and
        // the inner 60% stays clear.
        using var shader = SKShader.CreateRadialGradient(new SKPoint(w / 2, h / 2), MathF.Sqrt(w * w + h * h) / 2,
            new[] { Hex(0x000000, 0), Hex(0x000000, 0), WithAlpha(Hex(0x0A0A20), strength) }, new[] { 0f, 0.6f, 1f }, SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = shader };
        c.DrawRect(0, 0, w, h, p);
    }

    public static void LightRays(SKCanvas c, float x, float y, float len, int n, SKColor col, uint seed, float alpha = 0.35f)
    {
        var r = new Rand(seed);
        for (int i = 0; i < n; i++)
        {
            // Angles fan from 60 degrees towards 120, where 90 is straight down because y grows
            // downwards. Six rays start at 60, 70 .. 110, each moved by up to 3 degrees. Spread is
            // half the ray's width in radians.
            float a = (60 + i * (60f / n) + r.Range(-3, 3)) * MathF.PI / 180f, spread = r.Range(0.02f, 0.05f);
            using var ray = Poly(x, y, x + MathF.Cos(a - spread) * len, y + MathF.Sin(a - spread) * len,
                x + MathF.Cos(a + spread) * len, y + MathF.Sin(a + spread) * len);
            // Centred on the source with the ray's length as radius, so each ray has faded out
            // where its polygon ends.
            using var shader = SKShader.CreateRadialGradient(new SKPoint(x, y), len,
                new[] { WithAlpha(col, alpha), WithAlpha(col, 0) }, SKShaderTileMode.Clamp);
            using var p = new SKPaint { Shader = shader, IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6) };
            c.DrawPath(ray, p);
        }
    }

    public static void Crystal(SKCanvas c, float x, float baseY, float hgt, float wid, float tilt, SKColor col)
    {
        c.Save();
        // Moving the origin to the foot before rotating makes the crystal tilt about its base; a
        // positive tilt leans it right. The coordinates below are local, with negative y upwards.
        c.Translate(x, baseY);
        c.RotateDegrees(tilt);
        using var body = Poly(-wid / 2, 0, -wid / 2, -hgt * 0.75f, 0, -hgt, wid / 2, -hgt * 0.75f, wid / 2, 0);
        Glow(c, 0, -hgt * 0.5f, hgt * 0.8f, col, 0.3f);
        FillGradient(c, body, Light(col, 0.5f), Dark(col, 0.25f));
        using var facet = Fill(WithAlpha(SKColors.White, 0.3f));
        // Covers the left half of the body, so one side looks lit. The edge is stroked afterwards
        // to stay crisp on top.
        using var f = Poly(-wid / 2, -hgt * 0.75f, 0, -hgt, 0, 0, -wid / 2, 0);
        c.DrawPath(f, facet);
        using var edge = Stroke(Dark(col, 0.5f), 2.5f);
        c.DrawPath(body, edge);
        c.Restore();
    }

    public static void Bubbles(SKCanvas c, float w, float h, int n, uint seed)
    {
        var r = new Rand(seed);
        using var ring = Stroke(Hex(0xFFFFFF, 110), 2f);
        using var dot = Fill(Hex(0xFFFFFF, 160));
        for (int i = 0; i < n; i++)
        {
            float x = r.Range(0, w), y = r.Range(0, h), rad = r.Range(4, 16);
            c.DrawCircle(x, y, rad, ring);
            // The highlight sits up and to the left, about half a radius out, and with its size of
            // 0.22 it stays inside the ring.
            c.DrawCircle(x - rad * 0.35f, y - rad * 0.35f, rad * 0.22f, dot);
        }
    }
}
